using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Draws a mesh with a material at the object's placement.</summary>
public sealed class MeshRenderer : Component, IRenderListItem
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material? Material { get; set; }

    /// <summary>Extra local offset and scale of the mesh inside the object (lets one object carry a shaped mesh).</summary>
    public Vector3 MeshOffset { get; set; }
    public Vector3 MeshScale { get; set; } = Vector3.One;

    /// <summary>
    /// A detail's smallest size worth drawing: while the mesh is less than this many pixels across in
    /// the drawn picture the renderer leaves it out (0 draws it at any size).
    /// </summary>
    public float MinScreenSize { get; set; }

    /// <summary>Shown or hidden without touching the object's active flag.</summary>
    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    int IRenderListItem.RenderSlot { get; set; } = -1;

    /// <summary>
    /// Makes <paramref name="head"/> and the two eyes (renderers on the figure's head, any of them
    /// null) part of this figure's drawing. While the head is small on screen the renderer gives the
    /// figure a head of its own and paints the eyes onto it, so a person is one instance instead of
    /// four; only a head big on screen is drawn with its eyes as meshes of their own. A part drawn
    /// in the figure takes the figure's material and is left out with it.
    /// </summary>
    public void SetFace(MeshRenderer? head, MeshRenderer? leftEye, MeshRenderer? rightEye)
    {
        foreach (var old in (ReadOnlySpan<MeshRenderer?>)[FaceHead, FaceLeftEye, FaceRightEye])
        {
            if (old != null && old.FaceOf == this) old.FaceOf = null;
        }
        FaceHead = head;
        FaceLeftEye = leftEye;
        FaceRightEye = rightEye;
        foreach (var part in (ReadOnlySpan<MeshRenderer?>)[head, leftEye, rightEye])
        {
            if (part != null) part.FaceOf = this;
        }
    }

    /// <summary>The head drawn as part of this figure (see <see cref="SetFace"/>).</summary>
    public MeshRenderer? FaceHead { get; private set; }
    public MeshRenderer? FaceLeftEye { get; private set; }
    public MeshRenderer? FaceRightEye { get; private set; }

    /// <summary>The figure this renderer is a face part of; while that figure is shown it draws this one.</summary>
    public MeshRenderer? FaceOf { get; private set; }

    /// <summary>The animator that poses a figure; found on this object or above it.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator is { IsAlive: true }) return _animator;
            _animator = GameObject.GetComponentInParent<Animator>();
            return _animator;
        }
    }

    private Animator? _animator;

    /// <summary>Mesh placement in world space: the object's matrix with the mesh offset and scale in front (row vectors).</summary>
    public Matrix4x4 MeshToWorld
    {
        get
        {
            var world = Transform.LocalToWorldMatrix;
            if (MeshOffset == Vector3.Zero && MeshScale == Vector3.One) return world;
            return Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateTranslation(MeshOffset) * world;
        }
    }

    protected override void OnEnable() => Scene.Render.Meshes.Add(this);
    protected override void OnDisable() => Scene.Render.Meshes.Remove(this);
}
