using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Desktop.Tests;

/// <summary>The walker round in a real window, played with the mouse as a newcomer plays it.</summary>
[Collection(OneWindow.Name)]
public class WalkerRoundWindowTests
{
    private const string Level = """
        { "name": "Round", "pieces": [ { "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 3 } ] }
        """;

    private static readonly GameSettings Settings = new() { TuteRound = true };

    /// <summary>Where the first row, the side row and the start-action button show in a 540 × 960 window (half the canvas, y down).</summary>
    private static (Vector2 Row, Vector2 Side, Vector2 Button) Targets(IReadOnlyList<Prefab> levels)
    {
        using var host = new HeadlessHost(7);
        var parts = MainScene.Build(host.Scene, Settings, levels);
        host.Step();
        var plate = parts.LevelLogic.levelCont!.board!.Transform.Find("Board")!;
        Vector2 Window(Vector3 world)
        {
            var p = parts.Camera.WorldToScreenPoint(world);
            return new Vector2(p.X / 2f, (1920f - p.Y) / 2f);
        }
        return (Window(plate.Find("Row0")!.Position), Window(plate.Find("SideRow")!.Position), new Vector2(270f, (1920f - 420f) / 2f));
    }

    [InputFact]
    public void Clicks_on_two_rows_and_PLAY_bring_the_walkers_to_the_flag_and_the_drop_begins()
    {
        var levels = LevelSet.Prefabs([LevelFile.Parse("level0.json", Level)]);
        var (row, side, button) = Targets([.. levels, .. levels, .. levels]);
        string title = $"CrowdDrop round {Guid.NewGuid():N}";
        bool done = false;
        int exit = -1;
        var run = new HostRun(new DesktopOptions { Width = 540, Height = 960, Title = title, ExitWhen = _ => done },
            scene => MainScene.Build(scene, Settings, [.. levels, .. levels, .. levels])).Start();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => run.Log.Contains("StartTuteRound "), 60000), "the round did not start");
            string window = Environments.FindWindow();
            Assert.NotEmpty(window);
            // Clicks before the first frame is on screen can be lost on a busy machine.
            Assert.True(SpinWait.SpinUntil(() => run.Log.Lines.Any(l => l.StartsWith("First frame shown", StringComparison.Ordinal)), 60000), "no frame was shown");
            Thread.Sleep(500);
            foreach (var at in new[] { row, side, button })
            {
                Assert.Equal(0, Environments.Run("xdotool", $"mousemove --window {window} {at.X:0} {at.Y:0} click 1").ExitCode);
                Thread.Sleep(250);
            }
            Assert.True(SpinWait.SpinUntil(() => run.Log.Contains("Walker round won: the drop begins"), 40000),
                "the walkers did not reach the flag: " + string.Join(" | ", run.Log.Lines.TakeLast(20)));
            Assert.False(run.Log.Contains("Begin gameManager"), "a click missed the board and skipped the round");
        }
        finally
        {
            // The window closes before the test ends, pass or fail: the next window test must not
            // find it still open (raylib has one window per process).
            done = true;
            exit = run.Wait();
        }
        Assert.Equal(0, exit);
    }
}
