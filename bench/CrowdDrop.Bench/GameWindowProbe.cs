using System.Diagnostics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Bench;

/// <summary>
/// The frame a player gets with a big crowd (<c>-- game-window N [seconds]</c>): the real game in the
/// desktop window (540 × 960, drawn straight into it), on <see cref="GameCrowdScenario"/>'s level, the
/// crowd grown through the gate's dispenser and dropped as that scenario does, every frame its update,
/// its drawing and its swap as the host runs them. Prints the wall time a frame over each second of
/// game time from the crowd's drop on. <c>CROWD_SHOT</c> names a PNG for the last frame.
/// </summary>
public static class GameWindowProbe
{
    public static void Run(int crowd, double seconds)
    {
        var services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(null), NullLog.Instance);
        var prefabs = LevelSet.Prefabs(GameCrowdScenario.Files(crowd));
        MainSceneParts? parts = null;
        int grownAt = -1, frame = 0;
        var stamps = new List<long>();
        var options = new DesktopOptions
        {
            // A counted run steps 1/60 s a frame, as a headless run does, so both play the same game.
            Frames = 60 + (int)(seconds * 60),
            Title = "CrowdDrop crowd " + crowd,
            // To look at: the last frame's picture (such a run draws through the render texture).
            ScreenshotPath = Environment.GetEnvironmentVariable("CROWD_SHOT"),
            BeforeFrame = (scene, input) =>
            {
                frame++;
                if (grownAt < 0 && parts?.LevelLogic.levelCont != null)
                {
                    GameCrowdScenario.Grow(parts, crowd);
                    input.PointerDown(new System.Numerics.Vector2(540, 900));
                    input.PointerUp(new System.Numerics.Vector2(540, 900));
                    grownAt = frame;
                }
                if (grownAt >= 0) stamps.Add(Stopwatch.GetTimestamp());
            },
        };
        int exit = DesktopHost.Run(options, services, 3, scene => parts = MainScene.Build(scene, new GameSettings(), prefabs));
        if (exit != 0 || parts == null) throw new InvalidOperationException("The window run failed: " + exit);
        for (int from = 0; from + 60 < stamps.Count; from += 60)
        {
            double ms = Stopwatch.GetElapsedTime(stamps[from], stamps[from + 60]).TotalMilliseconds / 60;
            Console.WriteLine($"t={(from + 60) / 60.0,4:0}s frame={ms,7:0.00} ms");
        }
        Console.WriteLine($"in play at the end: {parts.Manager.allBalls.Count}");
    }
}
