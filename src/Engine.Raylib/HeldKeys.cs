using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The keyboard's steering keys and the first gamepad, as key names for the scene. A key's first
/// press comes from raylib's key queue (the host reads it); this adds what the queue does not give:
/// steering that repeats while a key, the d-pad or the stick is held, the pad's buttons as "Pad…"
/// names, and the stick as d-pad steps.
/// </summary>
internal sealed class HeldKeys
{
    /// <summary>Held this long, a steering key starts repeating, this many times a second.</summary>
    public const float RepeatDelay = 0.3f;
    public const float RepeatRate = 14f;

    private static readonly (KeyboardKey Key, string Name)[] SteeringKeys =
    [
        (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.A, "A"), (KeyboardKey.D, "D"),
    ];

    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
    ];

    private readonly Repeater[] _keys = new Repeater[SteeringKeys.Length];
    private Repeater _padLeft, _padRight;
    private readonly StickSteps _stick = new();

    /// <summary>The scene's name for a pad button ("PadA" is the bottom face button), or null for one the game does not use.</summary>
    public static string? PadName(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceLeft => "PadLeft",
        GamepadButton.LeftFaceRight => "PadRight",
        GamepadButton.LeftFaceUp => "PadUp",
        GamepadButton.LeftFaceDown => "PadDown",
        GamepadButton.RightFaceDown => "PadA",
        GamepadButton.RightFaceRight => "PadB",
        GamepadButton.RightFaceLeft => "PadX",
        GamepadButton.RightFaceUp => "PadY",
        GamepadButton.MiddleRight => "PadStart",
        GamepadButton.MiddleLeft => "PadBack",
        _ => null,
    };

    /// <summary>Raises this frame's repeats and pad presses; <paramref name="dt"/> is the frame's wall time.</summary>
    public void Pump(Action<string> raise, float dt)
    {
        for (int i = 0; i < SteeringKeys.Length; i++)
        {
            if (_keys[i].Held(IsKeyDown(SteeringKeys[i].Key), dt, firstCounts: false)) raise(SteeringKeys[i].Name);
        }
        if (!IsGamepadAvailable(0)) return;
        foreach (var b in PadButtons)
        {
            if (IsGamepadButtonPressed(0, b) && PadName(b) is { } name) raise(name);
        }
        if (_padLeft.Held(IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), dt, firstCounts: false)) raise("PadLeft");
        if (_padRight.Held(IsGamepadButtonDown(0, GamepadButton.LeftFaceRight), dt, firstCounts: false)) raise("PadRight");
        int step = _stick.Update(GetGamepadAxisMovement(0, GamepadAxis.LeftX), dt);
        if (step < 0) raise("PadLeft");
        else if (step > 0) raise("PadRight");
    }

    /// <summary>Counts how long something is held and says when it repeats.</summary>
    internal struct Repeater
    {
        private float _held;
        private float _next;

        /// <summary>True on the frames it fires: the first frame (when <paramref name="firstCounts"/>), then after the delay at the repeat rate.</summary>
        public bool Held(bool down, float dt, bool firstCounts)
        {
            if (!down)
            {
                _held = 0f;
                _next = 0f;
                return false;
            }
            bool first = _held == 0f;
            _held += MathF.Max(dt, 1e-4f);
            if (first)
            {
                _next = RepeatDelay;
                return firstCounts;
            }
            if (_held < _next) return false;
            _next += 1f / RepeatRate;
            return true;
        }
    }

    /// <summary>
    /// The stick as steps: pushed past 0.55 one way it steps that way (and repeats while held), and it
    /// must come back inside 0.35 before it counts as let go, so a stick resting near the edge does not chatter.
    /// </summary>
    internal sealed class StickSteps
    {
        public const float Enter = 0.55f;
        public const float Leave = 0.35f;

        private int _side;
        private Repeater _repeat;

        /// <summary>−1 or +1 on the frames the stick steps left or right, else 0.</summary>
        public int Update(float x, float dt)
        {
            if (_side == 0)
            {
                if (x <= -Enter) _side = -1;
                else if (x >= Enter) _side = 1;
            }
            else if (MathF.Abs(x) < Leave || MathF.Sign(x) != _side)
            {
                _side = 0;
            }
            return _repeat.Held(_side != 0, dt, firstCounts: true) ? _side : 0;
        }
    }
}
