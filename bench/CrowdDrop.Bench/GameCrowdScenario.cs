using System.Globalization;
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.Bench;

/// <summary>
/// The real game on a headless host with a level made to grow a big crowd: a start box of
/// <see cref="StartPeople"/>, a wide multiplying gate that adds a batch for each of them, then
/// staggered ramps and blocks the crowd tumbles over on its way down to a wide cup.
/// </summary>
public sealed class GameCrowdScenario : IDisposable
{
    public const int StartPeople = 16;

    /// <summary>Seconds after the drop the measured frames begin: the crowd has grown and is spread from the gate to the cup.</summary>
    public const double SettleSeconds = 3.0;

    private GameCrowdScenario(HeadlessHost host, MainSceneParts parts)
    {
        Host = host;
        Parts = parts;
    }

    public HeadlessHost Host { get; }
    public MainSceneParts Parts { get; }
    public int InPlay => Parts.Manager.allBalls.Count;

    /// <summary>
    /// The level: a start box of 16, a small doubling gate off to the side (its dispenser makes the
    /// rest of the crowd), staggered ramps and posts between two walls, and a wide cup that never fills.
    /// </summary>
    public static string Level(int crowd)
    {
        string s(float v) => v.ToString(CultureInfo.InvariantCulture);
        var pieces = new List<string>
        {
            $$"""{ "id": "box", "type": "startBox", "at": [0, 12, 0], "people": {{StartPeople}}, "followLast": true }""",
            """{ "id": "spawner", "type": "doublingGate", "at": [14, 40, 0], "size": [1, 0.5, 1] }""",
        };
        // Ledges staggered left and right, so the crowd lands, slides and falls again.
        for (int i = 0; i < 4; i++)
        {
            float y = -4f - i * 6f;
            float x = i % 2 == 0 ? -3.5f : 3.5f;
            float angle = i % 2 == 0 ? -20f : 20f;
            pieces.Add($$"""{ "id": "ramp{{i}}", "type": "ramp", "at": [{{s(x)}}, {{s(y)}}, 0], "angle": {{s(angle)}}, "length": 9, "depth": 4 }""");
            pieces.Add($$"""{ "id": "post{{i}}", "type": "block", "at": [{{s(-x * 0.9f)}}, {{s(y - 2f)}}, 0], "size": [1, 1, 3] }""");
        }
        pieces.Add("""{ "id": "wallL", "type": "block", "at": [-10, 0, 0], "size": [1, 100, 4] }""");
        pieces.Add("""{ "id": "wallR", "type": "block", "at": [10, 0, 0], "size": [1, 100, 4] }""");
        pieces.Add($$"""{ "id": "goal", "type": "goal", "at": [0, -34, 0], "finishAmount": {{Manager.MaxPeopleInPlay}}, "width": 18, "depth": 4 }""");
        return "{ \"name\": \"Crowd " + crowd + "\", \"pieces\": [\n" + string.Join(",\n", pieces) + "\n] }";
    }

    /// <summary>
    /// Builds the main scene with the level, adds people through the gate's dispenser (as a gate adds
    /// them) on a grid above the ramps until the crowd is <paramref name="crowd"/>, drops the start
    /// box and plays <paramref name="seconds"/> of game time.
    /// </summary>
    public static GameCrowdScenario Start(int crowd, double seconds = SettleSeconds, int seed = 3)
    {
        var files = Files(crowd);
        var host = new HeadlessHost(seed);
        var parts = MainScene.Build(host.Scene, new GameSettings(), LevelSet.Prefabs(files));
        var run = new GameCrowdScenario(host, parts);
        // The level is set up on the first frames (a fade in leads it).
        for (int f = 0; f < 30 && parts.LevelLogic.levelCont == null; f++) host.Step();
        if (parts.LevelLogic.levelCont == null) throw new InvalidOperationException("No level after 30 frames:\n" + string.Join("\n", host.Log.Lines) + string.Join("\n", host.Scene.Errors));
        Grow(parts, crowd);
        host.Press(540, 900);
        host.Release(540, 900);
        host.RunFor(seconds);
        return run;
    }

    /// <summary>Level files that all hold the crowd level, for a game started on any of them.</summary>
    public static List<LevelFile> Files(int crowd)
    {
        var text = Level(crowd);
        return Enumerable.Range(0, Manager.DefaultLevelCount).Select(i => LevelFile.Parse($"level{i}.json", text)).ToList();
    }

    /// <summary>
    /// Adds people through the gate's dispenser (as a gate adds them) on a grid above the ramps until
    /// the crowd is <paramref name="crowd"/>; the level must be set up.
    /// </summary>
    public static void Grow(MainSceneParts parts, int crowd)
    {
        parts.Manager.peopleLimit = Math.Max(Manager.MaxPeopleInPlay, crowd);
        var dispensers = new List<BallDispenser>();
        parts.LevelLogic.levelCont!.GameObject.GetComponentsInChildren(dispensers);
        var spawner = dispensers.Single(d => d.ballPre != null);
        // Three rows in depth, 17 across, rows 2.4 apart: a column of people that streams down for a few seconds.
        for (int i = 0; i < crowd - StartPeople; i++)
        {
            int z = i % 3, x = i / 3 % 17, row = i / 51;
            var p = spawner.DispenseBall(true, true, false, null)!;
            p.Transform.Position = new Vector3(-8f + x + (row % 2) * 0.4f, 20f + row * 2.4f, z - 1f);
        }
    }

    public void Dispose() => Host.Dispose();
}
