namespace CrowdDrop.Game;

/// <summary>
/// What a build of the game sets in its scene (the tutorial switches, the session and haptics settings,
/// the camera mode and big-hand mode), and a run's own choice of a level to open.
/// </summary>
public sealed record GameSettings
{
    /// <summary>Every level opens with the walker round (needs <see cref="OrigTute"/>).</summary>
    public bool TuteRound { get; init; }

    /// <summary>
    /// The first level of the run opens with the walker round and later levels do not: what a first
    /// launch gets (needs <see cref="OrigTute"/>). The host decides it; the scene only follows it.
    /// </summary>
    public bool FirstLevelRound { get; init; }

    /// <summary>The tutorial prompts and the tap hand are shown.</summary>
    public bool OrigTute { get; init; } = true;

    /// <summary>Releasing a touch brings the system pointer back.</summary>
    public bool ShowHand { get; init; }

    /// <summary>Games played this session; the drag demonstration shows while it is at most 2.</summary>
    public int GamesInSession { get; init; }

    /// <summary>Haptics are allowed when this is 0 or 1.</summary>
    public int VibeConfig { get; init; }

    /// <summary>"FixedUpdate": the camera follows every physics step; "Update": every frame.</summary>
    public string CamType { get; init; } = "FixedUpdate";

    /// <summary>The big on-screen hand follows box moves and scaling swipes.</summary>
    public bool BigHandVideo { get; init; } = true;

    /// <summary>Opens this level (from 0, below the number of levels) for this run instead of the stored one; nothing is stored until a win.</summary>
    public int? StartLevel { get; init; }

    public static readonly string[] CamTypes = ["FixedUpdate", "Update"];

    /// <summary>The settings for a launch: <see cref="FirstLevelRound"/> holds only on a first launch.</summary>
    public static GameSettings ForLaunch(GameSettings settings, bool firstLaunch) =>
        settings.FirstLevelRound && !firstLaunch ? settings with { FirstLevelRound = false } : settings;
}
