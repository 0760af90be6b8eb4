using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Desktop.Tests;

/// <summary>The real game in a visible window, played through the X server with keys and the mouse.</summary>
[Collection(OneWindow.Name)]
public sealed class GameWindowTests
{
    [InputFact]
    public void Esc_opens_the_menu_the_mouse_resumes_keys_steer_and_the_menu_quits()
    {
        var title = $"CrowdDrop menu {Guid.NewGuid():N}";
        var levels = LevelSet.Prefabs(LevelSet.LoadAndValidate(LevelSet.DefaultDirectory));
        Scene? scene = null;
        MainSceneParts? parts = null;
        var run = new HostRun(new DesktopOptions { Width = 540, Height = 960, Title = title }, s =>
        {
            scene = s;
            parts = MainScene.Build(s, new GameSettings { OrigTute = false }, levels);
        }).Start();
        Assert.True(SpinWait.SpinUntil(() => scene != null && scene.Time.FrameCount > 10, 20000), "the game did not start");
        string window = Environments.FindWindow("Level 1");
        Assert.True(window.Length > 0, "no window titled with the level");
        void Do(params string[] commands)
        {
            foreach (var c in commands)
            {
                Assert.Equal(0, Environments.Run("xdotool", c.Replace("$W", window, StringComparison.Ordinal)).ExitCode);
                Thread.Sleep(150);
            }
        }

        Do("windowfocus --sync $W", "key Escape");
        var menu = scene!.FindComponent<PauseMenu>()!;
        Assert.True(SpinWait.SpinUntil(() => scene.App.Paused, 3000), "Esc did not open the menu");
        double pausedAt = scene.Time.TimeAsDouble;
        Thread.Sleep(200);
        Assert.Equal(pausedAt, scene.Time.TimeAsDouble);

        // Resume sits at canvas (540, 1290): window (270, 315) at half size.
        Do("mousemove --window $W 270 315", "click 1");
        Assert.True(SpinWait.SpinUntil(() => !scene.App.Paused, 3000), "a click on Resume did not resume");
        Assert.True(parts!.Manager.firstDrop);

        float x0 = parts.Manager.boxConc!.Transform.Position.X;
        Do("key Left", "key Left");
        Assert.True(SpinWait.SpinUntil(() => parts.Manager.boxConc!.Transform.Position.X < x0 - 0.4f, 3000), "the keys did not steer the box");

        Do("key Escape", "key Up", "key Return");
        Assert.Equal(0, run.Wait(10000));
        Assert.True(menu.IsOpen);
    }

    [DisplayFact]
    public void A_game_waiting_for_the_player_draws_its_frames_without_making_anything()
    {
        // The crowd sits in its box until the player drops it: the window, the game's update and its
        // drawing run every frame with nothing new to make. Frames are counted from a second and a
        // half on: the first second holds the window's opening and everything's first use, and the
        // physics puts the resting crowd to sleep at its end.
        var levels = LevelSet.Prefabs(LevelSet.LoadAndValidate(LevelSet.DefaultDirectory));
        var allocated = new List<long>(200);
        int exit = HostRun.RunToEnd(new DesktopOptions
        {
            Width = 540,
            Height = 960,
            Hidden = true,
            Frames = 180,
            BeforeFrame = (_, _) => allocated.Add(GC.GetAllocatedBytesForCurrentThread()),
        }, s => MainScene.Build(s, new GameSettings { OrigTute = false }, levels), out _);
        Assert.Equal(0, exit);
        var perFrame = allocated.Skip(90).Zip(allocated.Skip(91), (a, b) => b - a).ToList();
        Assert.True(perFrame.Count > 80);
        Assert.All(perFrame, bytes => Assert.Equal(0, bytes));
    }
}
