namespace CrowdDrop.Engine;

/// <summary>Plays a figure's animation states by name; the renderer poses the figure from the state and its time.</summary>
public sealed class Animator : Component
{
    public string State { get; private set; } = "IdleStance";

    /// <summary>Seconds since the state started.</summary>
    public float StateTime { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Shifts this figure's cycle so that a crowd playing the same state does not move in lockstep.</summary>
    public float TimeOffset { get; set; }

    /// <summary>Plays the state from its beginning (also when it is already playing).</summary>
    public void Play(string state)
    {
        State = state;
        StateTime = 0f;
    }

    /// <summary>The posture now.</summary>
    public FigurePose Pose => FigurePose.Evaluate(State, StateTime + TimeOffset);

    protected override void Update() => StateTime += Time.DeltaTime * Speed;
}
