/*
 * Tests the pause menu from outside, by raising keys, tapping button centres or calling Click, and
 * then reading the menu, the paused flag, the store and the log. Most tests run in a full
 * GameWorld found through Menu. The mute test instead opens several hosts one after another on the
 * same data directory, with Build making the main scene in each. Restarting is checked against
 * values captured before the menu opens, so anything the restart stores or reports shows as a
 * difference.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests;

/// <summary>The pause menu, the sound switches it shares with M, and the restart that is neither a win nor a loss.</summary>
public sealed class PauseMenuTests
{
    private static PauseMenu Menu(GameWorld w) => w.Scene.FindComponent<PauseMenu>()!;

    /// <summary>The canvas point at the centre of a button, for a tap.</summary>
    private static Vector2 Centre(Button b)
    {
        // The rectangle gives a corner and a size, so half the size is added: x 100 with width 200
        // gives 300 as the right edge and 200 as the centre.
        var r = b.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void Esc_and_a_lost_focus_open_it_and_pause_play_and_Esc_resumes()
    {
        using var w = GameWorld.Full();
        var menu = Menu(w);
        Assert.False(menu.IsOpen);
        w.Scene.Events.RaiseKey("Escape");
        Assert.True(menu.IsOpen);
        Assert.True(w.Scene.App.Paused);
        Assert.Equal(PauseMenu.ResumeLabel, menu.menu!.SelectedButton!.GetComponentInChildren<UiText>()!.Text);
        w.Scene.Events.RaiseKey("Escape");
        Assert.False(menu.IsOpen);
        Assert.False(w.Scene.App.Paused);

        // Losing focus opens the menu by itself, and the pad's B button closes it just as Escape
        // does.
        w.Scene.App.LoseFocus();
        Assert.True(menu.IsOpen);
        w.Scene.Events.RaiseKey("PadB");
        Assert.False(w.Scene.App.Paused);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pointer")]
    public void Restart_level_starts_the_level_over_and_stores_and_reports_nothing(string by)
    {
        var store = new MemoryStore();
        using var w = GameWorld.Full(store);
        // The crowd is dropped and falls for two seconds first, so the restart has a changed level
        // to undo.
        w.Press(540, 900);
        w.Release(540, 900);
        w.RunFor(2.0);
        var oldLevel = w.Level;
        int people = w.Crowd.Count;
        // The snapshot and the event count are taken just before the menu opens. Taken earlier,
        // they could include changes made by ordinary play.
        var before = store.Snapshot();
        int reports = w.Host.Analytics.Events.Count;

        var menu = Menu(w);
        w.Scene.Events.RaiseKey("Escape");
        if (by == "keys")
        {
            // The menu opens with Resume selected, so one Down reaches Restart.
            w.Scene.Events.RaiseKey("Down");
            w.Scene.Events.RaiseKey("Enter");
        }
        else
        {
            var at = Centre(menu.restart!);
            w.Press(at.X, at.Y);
            w.Release(at.X, at.Y);
        }
        Assert.False(menu.IsOpen);
        Assert.False(w.Scene.App.Paused);
        // The menu closes at once, but the new level is given a few frames to replace the old one.
        w.Step(3);

        // The old level must be gone and not merely hidden, and the new one must be another object
        // with its first drop still to come.
        Assert.False(oldLevel.IsAlive);
        Assert.NotSame(oldLevel, w.Level);
        Assert.True(w.Manager.firstDrop);
        Assert.True(w.Manager.allowShot);
        Assert.Equal(people, w.Crowd.Count);
        Assert.Equal(before, store.Snapshot());
        // An empty outcome list shows that the restart counted as neither a win nor a loss.
        Assert.Empty(w.GameManager.outcomes);
        // On failure the message lists the events and the last 15 log lines, so that the extra
        // report can be found.
        Assert.True(reports == w.Host.Analytics.Events.Count, string.Join(",", w.Host.Analytics.Events) + " / " + string.Join(" | ", w.Log.Lines.TakeLast(15)));
        Assert.True(w.Logged("Level restarted"));
        // And the fresh level plays: a tap drops it again.
        w.Press(540, 900);
        w.Release(540, 900);
        Assert.False(w.Manager.firstDrop);
        Assert.Empty(w.Scene.Errors);
    }

    [Fact]
    public void R_restarts_but_not_while_a_level_is_closing()
    {
        using var w = GameWorld.Full();
        var first = w.Level;
        w.Scene.Events.RaiseKey("R");
        w.Step(2);
        Assert.NotSame(first, w.Level);

        // Finishing starts the closing of the level. RestartLevel then answers false, and the
        // caller can tell that nothing was restarted.
        w.GameManager.FinishLevel(true);
        Assert.False(w.GameManager.RestartLevel());
        Assert.Empty(w.Scene.Errors);
    }

    [Fact]
    public void The_menu_works_with_the_keyboard_up_and_down_wrapping_and_the_pointer_selects_what_it_hovers()
    {
        using var w = GameWorld.Full();
        var menu = Menu(w);
        var list = menu.menu!;
        w.Scene.Events.RaiseKey("Escape");
        w.Scene.Events.RaiseKey("Up");
        // Fullscreen cannot be switched by a headless host, so the wrap from Resume skips to Quit.
        Assert.Same(menu.quit, list.SelectedButton);
        w.Scene.Events.RaiseKey("Up");
        Assert.Same(menu.hapticsButton, list.SelectedButton);
        Assert.False(menu.fullscreenButton!.Interactable);

        var at = Centre(menu.restart!);
        // A move without a press acts as hovering: it selects the entry under the pointer and
        // takes the selection away from the last one, so only one is marked.
        w.Drag(at.X, at.Y);
        Assert.Same(menu.restart, list.SelectedButton);
        Assert.True(menu.restart!.IsSelected);
        Assert.False(menu.hapticsButton!.IsSelected);

        // From Restart the entries go on to Sound and then Haptics, so two Downs land there, and
        // Space presses it like Enter. The store and the label must both change at once.
        w.Scene.Events.RaiseKey("Down");
        w.Scene.Events.RaiseKey("Down");
        w.Scene.Events.RaiseKey("Space");
        Assert.Equal(0, w.Store.GetInt("vibe"));
        Assert.Equal("Haptics: off", menu.hapticsButton.GetComponentInChildren<UiText>()!.Text);
    }

    [Fact]
    public void In_the_walker_round_there_is_no_level_to_restart_and_the_keys_pass_over_the_entry()
    {
        using var w = GameWorld.Full(settings: new GameSettings { TuteRound = true });
        Assert.True(w.Manager.beginReady);
        var menu = Menu(w);
        w.Scene.Events.RaiseKey("Escape");
        Assert.False(menu.restart!.Interactable);
        // With Restart switched off, one Down from Resume goes straight to Sound.
        w.Scene.Events.RaiseKey("Down");
        Assert.Same(menu.soundButton, menu.menu!.SelectedButton);
        // beginReady still being true after R shows that the restart key also does nothing in this
        // round.
        w.Scene.Events.RaiseKey("R");
        Assert.True(w.Manager.beginReady);
        Assert.Equal(PauseMenu.KeyHint, menu.hint!.Text);
        // The menu is closed and opened again with pad buttons, after which its hint names the pad
        // controls.
        w.Scene.Events.RaiseKey("PadB");
        w.Scene.Events.RaiseKey("PadStart");
        Assert.Equal(PauseMenu.PadHint, menu.hint.Text);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_the_run_and_fullscreen_asks_it_to_switch()
    {
        using var w = GameWorld.Full();
        var menu = Menu(w);
        // The headless host cannot switch to fullscreen by itself, so the ability is set here
        // before the menu opens, to make the button usable.
        w.Scene.App.CanFullscreen = true;
        w.Scene.Events.RaiseKey("Escape");
        menu.fullscreenButton!.Click();
        Assert.True(w.Scene.App.TakeFullscreenRequest());
        // Quit is checked before and after its own click, so the fullscreen click cannot be what
        // set it.
        Assert.False(w.Scene.App.QuitRequested);
        menu.quit!.Click();
        Assert.True(w.Scene.App.QuitRequested);
    }

    [Fact]
    public void Mute_holds_across_launches_and_the_menu_switches_it_back()
    {
        // A new name for each run keeps the saved settings of parallel or earlier runs out of the
        // test.
        var dir = Path.Combine(Path.GetTempPath(), "crowddrop-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each host is disposed before the next one opens the same directory, so the setting
            // can only have travelled through the saved data. The three launches cover switching
            // off, finding it off and switching on, and finding it on.
            using (var host = HeadlessHost.WithDataDirectory(dir))
            {
                Build(host);
                Assert.False(host.Scene.Audio.Backend.Muted);
                host.Scene.Events.RaiseKey("M");
                Assert.Equal(0, host.Store.GetInt("sfx"));
                Assert.True(host.Scene.Audio.Backend.Muted);
            }
            using (var host = HeadlessHost.WithDataDirectory(dir))
            {
                var parts = Build(host);
                Assert.Equal(0, host.Store.GetInt("sfx"));
                Assert.True(host.Scene.Audio.Backend.Muted);
                // A muted game does not even start the sound, so IsPlaying is false. The same call
                // in the last launch must give true.
                parts.Audio.Play("Begin");
                Assert.False(parts.Audio.IsPlaying("Begin"));

                host.Scene.Events.RaiseKey("Escape");
                var menu = host.Scene.FindComponent<PauseMenu>()!;
                Assert.Equal("Sound: off", menu.soundButton!.GetComponentInChildren<UiText>()!.Text);
                menu.soundButton.Click();
                Assert.Equal("Sound: on", menu.soundButton.GetComponentInChildren<UiText>()!.Text);
            }
            using (var host = HeadlessHost.WithDataDirectory(dir))
            {
                var parts = Build(host);
                Assert.Equal(1, host.Store.GetInt("sfx"));
                Assert.False(host.Scene.Audio.Backend.Muted);
                parts.Audio.Play("Begin");
                Assert.True(parts.Audio.IsPlaying("Begin"));
            }
        }
        finally
        {
            // Runs even when a check above fails, so no directory is left behind. The hosts are
            // already disposed by then.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static MainSceneParts Build(HeadlessHost host)
    {
        var texts = new[] { GameWorld.BoxLevel("L0") };
        // Each level slot gets the same small box level, because the mute test needs a complete
        // set but does not care what is in it.
        var files = Enumerable.Range(0, Manager.DefaultLevelCount).Select(i => LevelFile.Parse($"level{i}.json", texts[0])).ToList();
        var parts = MainScene.Build(host.Scene, new GameSettings(), LevelSet.Prefabs(files));
        host.Step();
        return parts;
    }
}
