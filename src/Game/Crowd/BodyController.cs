using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A person's body: two eyes that follow the scene's look-at point and change size with the person.</summary>
public sealed class BodyController : Component
{
    /// <summary>The eyes' up hint: the figure's eyes roll about this axis as the look-at point moves.</summary>
    private static readonly Vector3 EyeUp = new(-1f, 0f, 0f);

    public GuideManager? guideManager;
    public GameObject? eyeL, eyeR;
    public Vector3 eyeLstartScale, eyeRstartScale;
    public bool eyesActive;

    protected override void Start()
    {
        if (eyeL != null) eyeLstartScale = eyeL.Transform.LocalScale;
        if (eyeR != null) eyeRstartScale = eyeR.Transform.LocalScale;
        eyesActive = true;
    }

    // What the eyes were last aimed from: while neither the look-at point nor anything on the eyes'
    // chains has moved since, the aim still holds and is not worked out again.
    private long _aimedTarget = long.MinValue, _aimedL, _aimedR;

    /// <summary>How far around the head an eye can show, in the person's units.</summary>
    private const float ViewReach = 0.5f;

    protected override void Update()
    {
        if (!eyesActive) return;
        var target = guideManager?.eyesLookAt;
        if (target == null || !target.IsAlive) return;
        // Nobody sees the eyes of a person off screen: they are aimed once the person shows again
        // (whatever moved meanwhile has moved a version, so the check below lets the aim through).
        var cam = Scene.Render.MainCamera;
        if (cam != null && !cam.InView(Transform.Position, ViewReach * MathF.Abs(Transform.LossyScale.Y))) return;
        long tv = target.Transform.Version;
        if (tv == _aimedTarget && (eyeL?.Transform.Version ?? 0) == _aimedL && (eyeR?.Transform.Version ?? 0) == _aimedR) return;
        var p = target.Transform.Position;
        eyeL?.Transform.LookAt(p, EyeUp);
        eyeR?.Transform.LookAt(p, EyeUp);
        _aimedTarget = tv;
        _aimedL = eyeL?.Transform.Version ?? 0;
        _aimedR = eyeR?.Transform.Version ?? 0;
    }

    public void StopEyes()
    {
        eyesActive = false;
        SetEyeRotation(Quaternion.Identity);
    }

    public void ResetEyes()
    {
        eyesActive = false;
        SetEyeRotation(Quaternion.Identity);
        if (eyeL != null) eyeL.Transform.LocalScale = eyeLstartScale;
        if (eyeR != null) eyeR.Transform.LocalScale = eyeRstartScale;
    }

    /// <summary>The larger eyes of a shrink step.</summary>
    public void ScaleIn() => SetEyeScale(new Vector3(0.75f));

    /// <summary>The smaller eyes of a grow step.</summary>
    public void ScaleOut() => SetEyeScale(new Vector3(0.5f));

    public void SetBody(Vector3 incScale)
    {
        SetEyeScale(incScale);
        eyesActive = true;
    }

    public void SetBody(float incScale) => SetBody(new Vector3(incScale));

    private void SetEyeScale(Vector3 s)
    {
        if (eyeL != null) eyeL.Transform.LocalScale = s;
        if (eyeR != null) eyeR.Transform.LocalScale = s;
    }

    private void SetEyeRotation(Quaternion q)
    {
        if (eyeL != null) eyeL.Transform.LocalRotation = q;
        if (eyeR != null) eyeR.Transform.LocalRotation = q;
    }
}
