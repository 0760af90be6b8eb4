using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The space a level's play happens in, measured from the level's own pieces the first time it
/// is asked. A person that falls below it or leaves it sideways is out of play: it is removed as a
/// "Delete" zone would remove it, so a lost person can never keep a level open.
/// </summary>
public sealed class LevelBounds : Component
{
    /// <summary>How far below the lowest piece the kill plane lies.</summary>
    public float belowMargin = 12f;

    /// <summary>How far beyond the outermost pieces a person may stray sideways or in depth.</summary>
    public float sideMargin = 20f;

    /// <summary>A fixed kill height from the level file; NaN measures it from the pieces.</summary>
    public float killY = float.NaN;

    private bool _measured;
    private Vector3 _min, _max;

    public Vector3 Min { get { Measure(); return _min; } }
    public Vector3 Max { get { Measure(); return _max; } }

    /// <summary>The height below which a person is out of play.</summary>
    public float KillHeight => float.IsNaN(killY) ? Min.Y - belowMargin : killY;

    public bool IsOutside(Vector3 p)
    {
        Measure();
        return p.Y < KillHeight
            || p.X < _min.X - sideMargin || p.X > _max.X + sideMargin
            || p.Z < _min.Z - sideMargin || p.Z > _max.Z + sideMargin;
    }

    /// <summary>Measures again (after the level changed shape).</summary>
    public void Remeasure() => _measured = false;

    private readonly List<Collider> _colliders = [];

    // The measure waits for the first ask (pieces may still move before the drop), but the list it
    // walks is sized now, while the level is set up.
    protected override void Start()
    {
        GameObject.GetComponentsInChildren(_colliders, includeInactive: true);
        _colliders.EnsureCapacity(_colliders.Count * 2);
        _colliders.Clear();
    }

    private void Measure()
    {
        if (_measured) return;
        _measured = true;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        _colliders.Clear();
        GameObject.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (var c in _colliders)
        {
            if (c.GetComponentInParent<GuideManager>() != null) continue;
            var m = c.Transform.LocalToWorldMatrix;
            var (center, h) = c switch
            {
                BoxCollider b => (b.Center, b.Size * 0.5f),
                SphereCollider sp => (sp.Center, new Vector3(sp.Radius)),
                CapsuleCollider cc => (cc.Center, new Vector3(cc.Radius, cc.Height / 2f, cc.Radius)),
                _ => (Vector3.Zero, new Vector3(0.5f)),
            };
            var wc = Vector3.Transform(center, m);
            var ext = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            Grow(wc - ext, wc + ext);
        }
        if (_min.X > _max.X)
        {
            var p = Transform.Position;
            _min = p;
            _max = p;
        }
        _colliders.Clear();
    }

    private void Grow(Vector3 a, Vector3 b)
    {
        _min = Vector3.Min(_min, a);
        _max = Vector3.Max(_max, b);
    }
}
