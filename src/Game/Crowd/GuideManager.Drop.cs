using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class GuideManager
{
    /// <summary>Local height a person is put to when packed into a box (or less, if it already sits lower).</summary>
    public const float BoxSeatHeight = 0.545f;

    /// <summary>Local height of a person standing in the goal cup.</summary>
    public const float CupHeight = 0.339f;

    /// <summary>The drop: the person leaves its box and falls.</summary>
    public void DumpInParent()
    {
        if (psTrail != null)
        {
            psTrail.Clear();
            psTrail.Play();
        }
        hitBox = false;
        isFirst = true;
        Transform.SetParent(startParent, worldPositionStays: true);
        MakeDynamic();
    }

    /// <summary>
    /// Lets the body fall from rest. A kinematic body that was carried (by its box, a tween) has the
    /// speed of that carrying; it must not fly off with it.
    /// </summary>
    private void MakeDynamic()
    {
        if (rb == null) return;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Packs the person into <see cref="Manager.boxConc"/>.</summary>
    public void DumpInBox()
    {
        psTrail?.Stop();
        var box = M?.boxConc;
        if (box != null) Transform.SetParent(box.Transform, worldPositionStays: true);
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        var lp = Transform.LocalPosition;
        if (lp.Y > BoxSeatHeight) Transform.LocalPosition = new Vector3(0f, BoxSeatHeight, lp.Z);
    }

    /// <summary>Removes the person from play and destroys it.</summary>
    public void Delete()
    {
        Log("Delete person --- ");
        var m = M;
        if (m != null)
        {
            m.allBalls.Remove(this);
            m.pplOut--;
        }
        GameObject.Destroy();
    }

    /// <summary>Freezes the person for display in the goal cup.</summary>
    public void HitCup()
    {
        psTrail?.Stop();
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        scalable = false;
        if (rb != null) rb.Constraints = Free;
        constantForceLeft = false;
        if (cf != null) cf.Force = Vector3.Zero;
        walking = false;
        bouncerAm = origBouncerAm;
        SetMass(origMass);
        Transform.LocalScale = origLocalScale;
        SetFigureMaterial(normalMat);
        bodyController?.StopEyes();
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X, CupHeight, lp.Z);
        bodyController?.ResetEyes();
    }

    public void SetCupPos(Vector3 cupPos) => Transform.LocalPosition = cupPos;

    public void SetCupPos(float x, float y, float z) => SetCupPos(new Vector3(x, y, z));

    /// <summary>The person runs out of the cup and away along −z.</summary>
    public void Ending(Vector3 cupStrucLocalPos) => StartRoutine(EndingRout(cupStrucLocalPos));

    private IEnumerator<Wait> EndingRout(Vector3 cupStrucLocalPos)
    {
        if (rb != null) rb.IsKinematic = true;
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        charAnimator?.Play("Running");
        yield return Wait.Seconds(1f);
        if (M != null) M.cameraStarted = false;
        var p = Transform.Position;
        Tweens.MoveAxes(GameObject, Axes.Y | Axes.Z, new Vector3(0f, cupStrucLocalPos.Y + 1f, p.Z - 1f), 0.5f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.5f);
        Tweens.MoveZ(GameObject, Transform.Position.Z - 30f, 9f).SetEase(Ease.Linear);
    }

    /// <summary>A short hop, then the fall.</summary>
    public void Drop()
    {
        ReturnFacingRout?.Stop();
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, 180f, e.Z);
        charAnimator?.Play("JumpingUp");
        var lp = Transform.LocalPosition;
        Tweens.MoveLocalOnce(GameObject, new Vector3(lp.X, lp.Y + 2f, -0.5f), 0.1f, Ease.Linear);
        _fall.Restart();
        Log("Dropping here adding the ball ");
    }

    private void Fall()
    {
        MakeDynamic();
        Scene.Singleton<AudioManager>()?.Play("FirstFall");
    }
}
