using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The camera rig: glides after the gate it is told to concentrate on, the box in play, or the lead
/// person, by exponential smoothing towards an aim point plus <see cref="offsetIs"/>. While it follows
/// people it never climbs back up: <see cref="lastY"/> is the lowest aim height reached this level.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>Aim height that means "no floor line yet".</summary>
    public const float NoFloor = 20000f;

    public const string FixedUpdateMode = "FixedUpdate";
    public const string UpdateMode = "Update";

    /// <summary>The camera object under the rig; shakes act on it. It rests at the rig's origin.</summary>
    public GameObject? mainCamGO;

    /// <summary>Offset from the aim point to the rig's position.</summary>
    public Vector3 offsetIs;

    public float posIsX;
    public float posIsY;
    public float posIsZ;

    /// <summary>The floor line: the lowest aim height reached while following people.</summary>
    public float lastY = NoFloor;

    /// <summary>Smoothing rate of the per-frame mode, per second.</summary>
    public float smoothSpeed = 1.5f;

    /// <summary>The side-focus sequence; held from its start until a box or people step, or <see cref="Reset"/>, releases it.</summary>
    public Routine? DelSideFocus;

    /// <summary>Seconds the glide between a walker board and the level takes.</summary>
    public const float BoardGlideSeconds = 1f;

    /// <summary>The walker board the camera frames, or last framed while it glides back to the level.</summary>
    public WalkerBoard? framedBoard;

    // 1 while a board is framed, 0 while the level is followed; in between the camera is on its way.
    private float _boardWeight;
    private bool _framing;

    private Manager? M => Scene.Singleton<Manager>();

    /// <summary>The camera the view operations act on: the rig's own, else the scene's main camera.</summary>
    public Camera? MainCamera => mainCamGO?.GetComponent<Camera>() ?? Scene.Render.MainCamera;

    protected override void FixedUpdate()
    {
        var m = M;
        if (m == null || !m.cameraStarted || m.camType != FixedUpdateMode) return;
        StepFixed(m);
    }

    protected override void Update()
    {
        var m = M;
        if (m == null || !m.cameraStarted || m.camType != UpdateMode) return;
        StepFrame();
    }

    /// <summary>One physics-step follow: pick the aim by focus priority, then glide towards it.</summary>
    internal void StepFixed(Manager m)
    {
        if (m.concentrateOnApp && Alive(framedCup))
        {
            // The level is decided: the cup and its count sit in the lower part of the picture,
            // under the result, and the camera goes with the cup as it drives off.
            var cup = framedCup!.Transform.Position;
            posIsY = cup.Y + CupFrameHeight;
            posIsX = cup.X;
        }
        else if (m.concentrateOnApp)
        {
            AimAtGate(m.appConc);
        }
        else if (m.concentrateOnBox)
        {
            ReleaseSideFocus();
            if (Alive(m.boxConc)) posIsY = m.boxConc!.Transform.Position.Y;
            posIsX = 0f;
        }
        else
        {
            ReleaseSideFocus();
            var lead = m.leadBall;
            if (Alive(lead))
            {
                var p = lead!.Transform.Position;
                posIsY = p.Y + 2f;
                if (m.followPersonCentered) posIsX = 0f;
                else if (m.panOn) posIsX = p.X;
            }
            ApplyFloorLine();
        }

        AdvanceBoardWeight(Time.FixedDeltaTime);
        MoveTowardsAim(Time.FixedDeltaTime * m.smoothSpeed);
    }

    /// <summary>One per-frame follow: straight at the lead person, floor line kept, no gate or box focus.</summary>
    internal void StepFrame()
    {
        AdvanceBoardWeight(Time.DeltaTime);
        var lead = M?.leadBall;
        if (Alive(lead))
        {
            var p = lead!.Transform.Position;
            posIsX = p.X;
            posIsZ = p.Z;
            posIsY = p.Y;
            ApplyFloorLine();
        }
        else if (_boardWeight <= 0f)
        {
            return;
        }
        MoveTowardsAim(smoothSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// Frames <paramref name="board"/> from its camera spot, or with none glides back to what the rig
    /// follows over <see cref="BoardGlideSeconds"/>. With <paramref name="snap"/> the rig is there at once.
    /// </summary>
    public void FrameBoard(WalkerBoard? board, bool snap = false)
    {
        if (board != null) framedBoard = board;
        _framing = board != null && board.ViewPosition != null;
        if (!snap) return;
        _boardWeight = _framing ? 1f : 0f;
        if (_framing) Transform.Position = board!.ViewPosition!.Value;
    }

    /// <summary>How far the camera is on its way to the framed board: 1 there, 0 back on the level.</summary>
    public float BoardWeight => _boardWeight;

    private void AdvanceBoardWeight(float dt)
    {
        float step = dt / BoardGlideSeconds;
        _boardWeight = _framing ? MathF.Min(1f, _boardWeight + step) : MathF.Max(0f, _boardWeight - step);
    }

    private void AimAtGate(ApparController? gate)
    {
        // A gate destroyed with its level leaves the aim where it was.
        if (!Alive(gate)) return;
        if (gate!.endAppar)
        {
            posIsY = gate.Transform.Position.Y + 5f;
            return;
        }
        if (gate.toBox && DelSideFocus == null) DelSideFocus = StartRoutine(DelSideFocusRout());
        posIsY = gate.Transform.Position.Y;
    }

    private void ApplyFloorLine()
    {
        if (posIsY <= lastY) lastY = posIsY;
        else posIsY = lastY;
    }

    private void MoveTowardsAim(float factor)
    {
        factor = Math.Clamp(factor, 0f, 1f);
        var target = new Vector3(posIsX, posIsY, posIsZ) + offsetIs;
        if (_boardWeight > 0f)
        {
            if (framedBoard != null && framedBoard.IsAlive && framedBoard.ViewPosition is { } spot)
            {
                // Eased at both ends, so the glide neither jerks away from the board nor bumps into the level.
                float w = _boardWeight * _boardWeight * (3f - 2f * _boardWeight);
                target = Vector3.Lerp(target, spot, w);
            }
            else
            {
                // The board went with its level: nothing to glide from.
                _boardWeight = 0f;
                _framing = false;
            }
        }
        var current = Transform.Position;
        Transform.Position = current + (target - current) * factor;
    }

    private IEnumerator<Wait> DelSideFocusRout()
    {
        yield return Wait.Seconds(0.5f);
        Log("Setting the focus X ---- ");
        var box = M?.appConc?.boxIs;
        if (Alive(box)) posIsX = box!.Transform.Position.X;
    }

    private void ReleaseSideFocus()
    {
        if (DelSideFocus == null) return;
        DelSideFocus.Stop();
        DelSideFocus = null;
    }

    /// <summary>Before a new level: clears the floor line, releases the side focus, records the view to zoom back to.</summary>
    /// <summary>The decided level's cup, which the camera frames until the next level; none before a decision.</summary>
    public EndController? framedCup;

    /// <summary>How far above the cup the camera aims so the cup shows in the lower third, clear of the bottom edge.</summary>
    public const float CupFrameHeight = 9f;

    /// <summary>Frames <paramref name="cup"/> from now until the next level's reset.</summary>
    public void FrameCup(EndController cup)
    {
        framedCup = cup;
        posIsX = cup.Transform.Position.X;
    }

    public void Reset()
    {
        framedCup = null;
        posIsX = 0f;
        lastY = NoFloor;
        ReleaseSideFocus();
        framedBoard = null;
        _framing = false;
        _boardWeight = 0f;
        var cam = MainCamera;
        var m = M;
        if (cam != null && m != null)
        {
            m.captureFieldDist = cam.FieldOfView;
            m.captureFieldOrthDist = cam.OrthographicSize;
        }
    }

    public void ChangeSmoothSpeed(float speedIs) => smoothSpeed = speedIs;

    /// <summary>Raises the per-frame smoothing rate gradually, 0.1 a frame, until it reaches <paramref name="speedIs"/>.</summary>
    public void UpdateSmoothSpeed(float speedIs) => StartRoutine(UpdateRout(speedIs));

    public IEnumerator<Wait> UpdateRout(float endSpeed)
    {
        while (smoothSpeed < endSpeed)
        {
            yield return Wait.NextFrame;
            smoothSpeed += 0.1f;
        }
    }

    /// <summary>Jitters the camera object's local position around the rig's origin; the caller starts it.</summary>
    public IEnumerator<Wait> Shake(float duration, float magnitude)
    {
        if (mainCamGO == null) yield break;
        var t = mainCamGO.Transform;
        var original = t.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float x = Scene.Random.Range(-1f, 1f) * magnitude;
            float y = Scene.Random.Range(-1f, 1f) * magnitude;
            t.LocalPosition = new Vector3(x, y, 0f);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t.LocalPosition = original;
    }

    /// <summary>Jitters the camera object's world rotation (yaw and roll), keeping its pitch; the caller starts it.</summary>
    public IEnumerator<Wait> Rotate(float duration, float magnitude)
    {
        if (mainCamGO == null) yield break;
        var t = mainCamGO.Transform;
        var original = t.EulerAngles;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float y = Scene.Random.Range(-1f, 1f) * magnitude;
            float z = Scene.Random.Range(-1f, 1f) * magnitude;
            t.EulerAngles = new Vector3(t.EulerAngles.X, y, z);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t.EulerAngles = original;
    }

    /// <summary>True when the two rotations are within <paramref name="precision"/> of each other (either sign).</summary>
    public static bool isApproximate(Quaternion q1, Quaternion q2, float precision) =>
        MathF.Abs(Quaternion.Dot(q1, q2)) >= 1f - precision;

    private static bool Alive(Component? c) => c != null && c.IsAlive;
}
