/*
 * Looks for prompts and hands drawn over something the player has to read. The main test replays
 * each level's pointer script at two pixel sizes and, after every step, collects the rectangles of
 * prompts, HUD, world labels and big hand, then tests them in pairs with PromptLayout.Overlap. The
 * second test covers timing instead: the scaling prompt must stay away until somebody in the crowd
 * is scalable. Clear and Deliver serve the main test, one for its failure message and one for its
 * input.
 */
using System.Runtime.CompilerServices;
using CrowdDrop.App;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests.Ui;

/// <summary>
/// Nothing the player must read is covered: through each shipped level, played well, no two drawn
/// rectangles of prompt text or hand overlap each other, the HUD or a label in the world, with the
/// camera drawing at 540 × 960 and at 1080 × 1920.
/// </summary>
public sealed class PromptLayoutTests
{
    private static string ScriptPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Scripts", name);

    /// <summary>
    /// Three levels at two sizes make six cases, so a failure names both the level and the
    /// resolution.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int level in new[] { 0, 1, 2 })
        {
            data.Add(level, 540, 960);
            data.Add(level, 1080, 1920);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Prompts_and_hands_never_cover_each_other_the_hud_or_a_label(int level, int width, int height)
    {
        var events = PointerScript.Load(GameWorld.SolutionScript(level));
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        using var w = GameWorld.Full(null, LevelSet.Prefabs(levels), new GameSettings { StartLevel = level }, seed: 7);
        // The pixel size is set before the first step, so that no frame is laid out for another
        // size.
        w.Camera.PixelWidth = width;
        w.Camera.PixelHeight = height;
        var layout = w.Parts.Hand.GetComponent<PromptLayout>()!;
        var hud = w.GameManager.hud!;
        // Scripted points are converted with the canvas's reference height and not the pixel
        // height, so the same script gives the same input at both sizes.
        float canvasHeight = w.Parts.Canvas.ReferenceResolution.Y;
        var labels = new List<Rect>();
        int next = 0, promptFrames = 0;
        // Stops at the first outcome, or at the frame limit if the level is never decided.
        for (int frame = 0; frame < 60 * 30 && w.GameManager.outcomes.Count == 0; frame++)
        {
            // As the window does: the input that came in, then the frame, then what is drawn.
            double due = w.Scene.Time.TimeAsDouble;
            while (next < events.Count && events[next].Time <= due + 1e-9) Deliver(w.Scene, events[next++], canvasHeight);
            w.Step();
            double now = w.Scene.Time.TimeAsDouble;

            var drawn = layout.DrawnPromptRects().ToList();
            labels.Clear();
            PromptLayout.WorldLabelRects(w.Scene, labels);
            // Checked before the early continue below, because the big hand can be up in a frame
            // that draws no prompt.
            if (layout.BigHandDrawn)
                foreach (var l in labels)
                    Assert.False(PromptLayout.Overlap(layout.bigHand!.CanvasRect, l), $"at {now:F2} s the big hand covers {l}");
            if (drawn.Count == 0) continue;
            promptFrames++;
            labels.Clear();
            PromptLayout.WorldLabelRects(w.Scene, labels);
            // Gathers what a prompt may not touch. The prompts themselves are left out, since a
            // rectangle compared with itself would count as an overlap.
            var others = hud.DrawnRects().Concat(labels).ToList();
            if (layout.BigHandDrawn) others.Add(layout.bigHand!.CanvasRect);
            for (int i = 0; i < drawn.Count; i++)
            {
                // Starting at i + 1 takes each pair once and never sets a prompt against itself.
                for (int j = i + 1; j < drawn.Count; j++)
                    Assert.False(PromptLayout.Overlap(drawn[i], drawn[j]), $"at {now:F2} s two prompts overlap: {drawn[i]} and {drawn[j]}");
                foreach (var o in others)
                    Assert.False(PromptLayout.Overlap(drawn[i], o), $"at {now:F2} s a prompt {drawn[i]} covers {o} (band {layout.PromptY}, clear {Clear(layout)})");
            }
        }
        // Frames without prompts check no prompt at all, so a layout that hid them throughout
        // would pass without this minimum.
        Assert.True(promptFrames > 30, "the prompts were hardly shown");
        Assert.Empty(w.Scene.Errors);
    }

    [Fact]
    public void The_scaling_prompt_waits_until_the_crowd_can_be_sized()
    {
        // A box above a doubling gate: nobody is scalable until the lead passes the gate.
        var level = GameWorld.BoxLevel("Gate", people: 4, followLast: true, extraPieces:
            """, { "id": "x2", "type": "doublingGate", "at": [0, 2, 0], "size": [13.4, 0.8, 3] }""" + GameWorld.GoalPiece)
            .Replace("\"scalable\": true", "\"scalable\": false", StringComparison.Ordinal);
        // The replacement above turns the box's scalable flag off, which leaves the gate as the
        // thing that can make people scalable.
        using var w = GameWorld.Full(null, [level], new GameSettings { StartLevel = 0 }, seed: 7);
        var hand = w.Parts.Hand;
        w.RunFor(1.0);
        // A short tap drops the crowd. The checks that follow must come before the lead reaches
        // the gate, hence the brief waits.
        w.Press(540, 1020);
        w.RunFor(0.2);
        w.Release(540, 1020);
        w.RunFor(0.3);
        Assert.All(w.Crowd, p => Assert.False(p.scalable));
        Assert.Equal(0f, hand.tapAndDragText!.Alpha); // the box prompt went with the drop, nothing yet replaced it
        // Gives the crowd up to five seconds to pass the gate; a timeout fails here, and not later
        // with a confusing text mismatch.
        Assert.True(w.Host.RunUntil(() => w.Crowd.Any(p => p.scalable), 5));
        // Leaves the prompt time to appear, since the alpha below must be exactly 1.
        w.RunFor(0.3);
        Assert.Equal(HandController.SlideToScale, hand.tapAndDragText.Text);
        Assert.Equal(1f, hand.tapAndDragText.Alpha);
    }

    /// <summary>
    /// Lists the layout's keep-clear rectangles as x,y,width,height in whole units, separated by
    /// semicolons, to show in a failure message what the prompt had to avoid.
    /// </summary>
    private static string Clear(PromptLayout l)
    {
        var list = new List<Rect>();
        l.KeepClearRects(list);
        return string.Join(";", list.Select(r => $"{r.X:F0},{r.Y:F0},{r.Width:F0},{r.Height:F0}"));
    }

    /// <summary>
    /// Passes one scripted event to the scene's pointer handlers at its canvas position; anything
    /// other than a press or a drag ends the touch.
    /// </summary>
    private static void Deliver(Scene scene, PointerEvent e, float height)
    {
        var p = e.CanvasPoint(height);
        if (e.Action == PointerAction.Press) scene.Events.PointerDown(p);
        else if (e.Action == PointerAction.Drag) scene.Events.PointerMove(p);
        else scene.Events.PointerUp(p);
    }
}
