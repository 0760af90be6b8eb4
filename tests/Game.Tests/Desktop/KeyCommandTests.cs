/*
 * Proves that keyboard and gamepad input drives the game through the same commands as the pointer.
 * Play runs a whole level headless with a manual clock, delivers timed inputs between frames, and
 * returns the result, a hash of the bodies and the number in the cup. Pointer and Key build those
 * inputs, so two plays can be compared as plain values. The remaining tests use a full GameWorld
 * and raise single keys to check box steps, pausing, key prompts and the window title.
 */
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>
/// Keys and pad buttons play through the same commands as the pointer: the same inputs at the same
/// moments give the same level, body for body.
/// </summary>
public sealed class KeyCommandTests
{
    /// <summary>
    /// Each play uses this seed, so two runs can differ only through their inputs.
    /// </summary>
    private const int Seed = 7;

    /// <summary>A moment of play: pointer events, or keys, delivered between frames as the headless run does.</summary>
    private sealed record Input(double Time, Action<Scene, float> Deliver);

    /// <summary>
    /// The canvas height is passed at delivery because CanvasPoint needs it to turn script
    /// coordinates into canvas ones. Any action that is not a press or a drag is delivered as a
    /// release.
    /// </summary>
    private static Input Pointer(PointerEvent e) => new(e.Time, (s, h) =>
    {
        var p = e.CanvasPoint(h);
        switch (e.Action)
        {
            case PointerAction.Press: s.Events.PointerDown(p); break;
            case PointerAction.Drag: s.Events.PointerMove(p); break;
            default: s.Events.PointerUp(p); break;
        }
    });

    private static Input Key(double time, string key) => new(time, (s, _) => s.Events.RaiseKey(key));

    /// <summary>Level 0's winning play: a drop at 1.2 s, then eight steps of growth from 3.3 s, 0.05 s apart.</summary>
    private static List<Input> WinningPointer()
    {
        // The drop happens on the release at 1.20, not on the press, which is why the key version
        // has a single input at that time.
        var lines = new List<string> { "1.00 press 540 900", "1.20 release 540 900", "3.20 press 100 1500" };
        // The invariant format keeps the decimal point under any system language. The moves run
        // from 3.30 at x 130 to 3.65 at x 340, so the release at 340 adds no further movement.
        for (int i = 0; i < 8; i++) lines.Add(FormattableString.Invariant($"{3.30 + 0.05 * i:0.00} drag {130 + 30 * i} 1500"));
        lines.Add("3.70 release 340 1500");
        return [.. PointerScript.Parse("winning", lines).Select(Pointer)];
    }

    /// <summary>
    /// Eight keys stand at the same times as the eight drags. The press at 3.20 and the release at
    /// 3.70 have no key of their own, because they cause no step.
    /// </summary>
    private static List<Input> WinningKeys(string tap, string right)
    {
        var keys = new List<Input> { Key(1.20, tap) };
        for (int i = 0; i < 8; i++) keys.Add(Key(3.30 + 0.05 * i, right));
        return keys;
    }

    private static (string Result, ulong Hash, int InCup) Play(IReadOnlyList<Input> inputs)
    {
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        using var run = PlatformServices.InMemory();
        var clock = new ManualClock();
        using var scene = new Scene(run.Services, clock, Seed);
        var parts = MainScene.Build(scene, new GameSettings { StartLevel = 0 }, LevelSet.Prefabs(levels));
        float height = parts.Canvas.ReferenceResolution.Y;
        int next = 0;
        long frames = 0;
        // Stops at the first decided level, or after 5400 frames so that a stuck play cannot run
        // forever. In that case the check for a single outcome below fails.
        while (parts.GameManager.outcomes.Count == 0 && frames < 60 * 90)
        {
            clock.Advance(HeadlessRun.FrameSeconds);
            scene.Frame();
            frames++;
            // Time is computed from the frame count instead of being summed, so rounding errors do
            // not pile up. The inputs must be sorted by time, since next only moves forward. The
            // 1e-9 keeps an input due exactly on a frame from slipping to the next one.
            double now = frames * HeadlessRun.FrameSeconds;
            while (next < inputs.Count && inputs[next].Time <= now + 1e-9) inputs[next++].Deliver(scene, height);
        }
        Assert.Empty(scene.Errors);
        var outcome = Assert.Single(parts.GameManager.outcomes);
        var hash = new StateHash();
        hash.AddBodies(scene);
        // The frame count goes into the hash too, so a play that ends a frame later does not match
        // even with equal bodies.
        hash.Add((int)frames);
        return (outcome.Won ? "won" : "lost", hash.Value, outcome.InCup);
    }

    [Theory]
    [InlineData("Space", "Right")]
    [InlineData("Enter", "D")]
    [InlineData("PadA", "PadRight")]
    public void Keys_and_pad_buttons_play_a_level_exactly_as_the_pointer_does(string tap, string right)
    {
        var pointer = Play(WinningPointer());
        // The win is checked first, so that two equal losses cannot pass as a match.
        Assert.Equal("won", pointer.Result);
        var keys = Play(WinningKeys(tap, right));
        Assert.Equal(pointer, keys);
    }

    [Fact]
    public void Steps_the_other_way_play_another_level_so_the_match_above_means_something()
    {
        // Both plays drop at the same time and take eight steps at the same moments. Only the
        // direction differs, so the hash must react to it.
        var grown = Play(WinningKeys("Space", "Right"));
        var shrunk = Play(WinningKeys("Space", "Left"));
        Assert.NotEqual(grown.Hash, shrunk.Hash);
    }

    [Fact]
    public void A_step_moves_the_box_as_one_drag_event_does_and_a_drop_key_drops_only_from_the_box()
    {
        using var w = GameWorld.Full();
        var box = w.Box;
        float x0 = box.Transform.Position.X;
        w.Scene.Events.RaiseKey("Right");
        w.Scene.Events.RaiseKey("Right");
        // A is the other key for left, so two steps right and one left leave the box one runSpeed
        // from its start.
        w.Scene.Events.RaiseKey("A");
        Assert.Equal(x0 + box.runSpeed, box.Transform.Position.X, 4);
        // firstDrop is true until the crowd has been dropped, so moving the box must leave it set.
        Assert.True(w.Manager.firstDrop);

        w.Scene.Events.RaiseKey("Down");
        Assert.False(w.Manager.firstDrop);
        w.Step(30);
        // Falling: Down drops nothing more and Left shrinks everyone a step.
        var person = w.Crowd[^1];
        float size = person.Transform.LocalScale.X;
        w.Scene.Events.RaiseKey("Down");
        w.Scene.Events.RaiseKey("Left");
        Assert.Equal(size - person.scaleIter, person.Transform.LocalScale.X, 4);
        Assert.Empty(w.Scene.Errors);
    }

    [Fact]
    public void Nothing_reaches_the_game_while_play_is_paused()
    {
        using var w = GameWorld.Full();
        float x0 = w.Box.Transform.Position.X;
        // The pause is set directly, without opening the menu, so the test covers the paused state
        // itself for both keys and pointer.
        w.Scene.App.Paused = true;
        w.Scene.Events.RaiseKey("Right");
        w.Scene.Events.RaiseKey("Space");
        w.Press(540, 900);
        w.Release(540, 900);
        Assert.Equal(x0, w.Box.Transform.Position.X);
        Assert.True(w.Manager.firstDrop);
        Assert.Empty(w.Scene.Errors);
    }

    [Fact]
    public void Prompts_name_the_keys_of_the_device_used_last()
    {
        using var w = GameWorld.Full();
        w.Step(30);
        var hints = w.Scene.FindComponent<KeyHints>()!;
        Assert.Equal(HandController.SwipeAndRelease, w.Parts.Hand.tapAndDragText!.Text);
        // Before any key is used the hint is fully transparent and only the gesture text shows.
        Assert.Equal(0f, hints.promptHint!.Alpha);

        w.Scene.Events.RaiseKey("Left");
        w.Step();
        Assert.Equal("← → to steer  ·  Space to drop", hints.promptHint.Text);
        // The key hint follows the fading of the gesture text, so the two are compared with each
        // other and not with a fixed value.
        Assert.Equal(w.Parts.Hand.tapAndDragText.Alpha, hints.promptHint.Alpha);
        Assert.True(hints.promptHint.Alpha > 0.5f);

        w.Scene.Events.RaiseKey("PadLeft");
        w.Step();
        Assert.Equal("D-pad ← → to steer  ·  A to drop", hints.promptHint.Text);

        // A touch hands the prompts back to the gesture alone.
        w.Press(540, 900);
        w.Step();
        Assert.Equal(0f, hints.promptHint.Alpha);
    }

    /// <summary>
    /// StartLevel counts from 0 and the title from 1, so 2 gives Level 3. With no start level, play
    /// begins at the first.
    /// </summary>
    [Theory]
    [InlineData(null, "CrowdDrop — Level 1")]
    [InlineData(2, "CrowdDrop — Level 3")]
    public void The_window_title_names_the_level_in_play(int? start, string title)
    {
        using var w = GameWorld.Full(settings: new GameSettings { StartLevel = start });
        Assert.Equal(title, w.Scene.App.Title);
    }

    [Fact]
    public void A_box_step_with_the_pointer_and_with_a_key_leave_the_same_box()
    {
        using var a = GameWorld.Full();
        using var b = GameWorld.Full();
        // A slide past the threshold and two more moves: three drag events to the right.
        a.Press(540, 900);
        // This slide is 110 long and the next two are 10 each, yet each moves the box by one
        // runSpeed. A box step depends on the number of drag events, not on their length.
        a.Drag(650, 900);
        a.Drag(660, 900);
        a.Drag(670, 900);
        for (int i = 0; i < 3; i++) b.Scene.Events.RaiseKey("Right");
        Assert.Equal(a.Box.Transform.Position, b.Box.Transform.Position);
        Assert.Equal(3 * a.Box.runSpeed, a.Box.Transform.Position.X, 4);
    }
}
