/*
 * Checks the figures and texts a player sees during a level and after it. The HUD test replays a
 * recorded pointer script on a real level and compares the HUD with the cup frame by frame. The
 * result tests use the small levels of GameWorld.FinishFlow, write the cup's count directly and
 * call FinishLevel, where true means a loss. A single step then brings up the result screen, and
 * RunFinish carries the flow on to the outcome, the stored stars and the next level.
 */
using System.Runtime.CompilerServices;
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Ui;

/// <summary>The HUD says what the cup says; the result screens say how the level went, long enough to read.</summary>
public sealed class HudAndResultTests
{
    private static string ScriptPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Scripts", name);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_hud_shows_the_cups_count_and_bar_on_every_frame_of_a_real_level(int level)
    {
        var events = PointerScript.Load(GameWorld.SolutionScript(level));
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        using var w = GameWorld.Full(null, LevelSet.Prefabs(levels), new GameSettings { StartLevel = level }, seed: 7);
        var hud = w.GameManager.hud!;
        float height = w.Parts.Canvas.ReferenceResolution.Y;
        int next = 0, checkedFrames = 0, peak = 0;
        w.Step();
        Assert.Equal("Level 1", hud.levelText!.Text); // a clean store: nothing won yet
        // Ends at the first outcome; the frame limit keeps a run that never decides from hanging
        // the test, and the Assert.Single below then fails it.
        for (int frame = 0; frame < 60 * 40 && w.GameManager.outcomes.Count == 0; frame++)
        {
            w.Step();
            var cup = hud.Cup;
            // Frames without a cup are passed over, which is why checkedFrames and peak are
            // asserted later: otherwise a run that compared nothing, or just zeros, would pass.
            if (cup != null)
            {
                Assert.Equal(cup.finishedText!.Text, hud.countText!.Text);
                // The share stops at 1, so a cup holding more than its target shows a full bar and
                // not one wider than BarWidth.
                float share = Math.Min(1f, cup.pplCounter / (float)cup.finishAmount);
                Assert.Equal(Hud.BarWidth * share, hud.barFill!.Rect.SizeDelta.X, 3);
                peak = Math.Max(peak, cup.pplCounter);
                checkedFrames++;
            }
            // Delivers the events that have come due, in script order and once each, for the next
            // step to act on. The small tolerance keeps rounding in the summed time from delaying
            // an event by a frame.
            double now = w.Scene.Time.TimeAsDouble;
            while (next < events.Count && events[next].Time <= now + 1e-9) Deliver(w.Scene, events[next++], height);
        }
        // Decided either way (how the crowd lands varies with the seed): the HUD kept pace with the cup.
        Assert.Single(w.GameManager.outcomes);
        Assert.True(peak > 0 && checkedFrames > 100);
        // The loop stops in the frame of the outcome, so one more step lets the HUD take up the
        // new level number.
        w.Step();
        Assert.Equal(w.GameManager.outcomes[0].Won ? "Level 2" : "Level 1", hud.levelText.Text); // one level won, or none
        Assert.Empty(w.Scene.Errors);
    }

    [Theory]
    // target 4 in the first small level: 4 → one star, 6 → two, 8 → three
    [InlineData(4, 1, "★☆☆", "1 star  (6 for two)")]
    [InlineData(5, 1, "★☆☆", "1 star  (6 for two)")]
    [InlineData(6, 2, "★★☆", "2 stars  (8 for three)")]
    [InlineData(9, 3, "★★★", "3 stars")]
    public void A_win_names_the_level_the_count_and_the_stars(int inCup, int stars, string signs, string detail)
    {
        using var w = GameWorld.FinishFlow();
        // Setting the count by hand stands in for people landing, so the stars depend on this
        // number alone.
        Cup(w).pplCounter = inCup;
        w.GameManager.FinishLevel(false);
        w.Step();
        var rs = w.GameManager.resultScreen!;
        Assert.True(rs.Showing);
        Assert.Equal("Level 1 complete", rs.title!.Text);
        Assert.Equal($"{inCup}/4", rs.count!.Text);
        Assert.Equal(signs, rs.stars!.Text);
        Assert.Equal(detail, rs.detail!.Text);

        // The screen is read before this call, since it is gone afterwards; the outcome and the
        // stored values are read once the finish has run.
        w.RunFinish();
        Assert.False(rs.Showing);
        Assert.Equal(stars, w.GameManager.outcomes[0].Stars);
        Assert.Equal(stars, w.Store.GetInt("stars.level0"));
        Assert.Equal(1, w.Store.GetInt(StarRating.LevelsWonKey));
    }

    /// <summary>
    /// The target is 4, so 3 in the cup lacks one and takes the singular wording, while 1 lacks
    /// three and takes the plural.
    /// </summary>
    [Theory]
    [InlineData(3, "1 more person needed in the cup")]
    [InlineData(1, "3 more people needed in the cup")]
    public void A_loss_says_try_again_and_what_was_missing(int inCup, string detail)
    {
        using var w = GameWorld.FinishFlow();
        Cup(w).pplCounter = inCup;
        w.GameManager.FinishLevel(true);
        w.Step();
        var rs = w.GameManager.resultScreen!;
        Assert.Equal("Try again", rs.title!.Text);
        Assert.Equal($"{inCup}/4", rs.count!.Text);
        Assert.Equal("", rs.stars!.Text);
        Assert.Equal(detail, rs.detail!.Text);
        w.RunFinish();
        Assert.Equal(0, w.GameManager.outcomes[0].Stars);
        // A loss must not even create the key; reading it as an int could not tell an absent key
        // from a stored zero.
        Assert.False(w.Store.HasKey(StarRating.LevelsWonKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_result_stays_up_at_least_a_second_and_a_half_before_the_fade(bool fail)
    {
        using var w = GameWorld.FinishFlow();
        var level = w.Level!;
        w.RunFor(0.5); // the first level's fade-in
        w.GameManager.FinishLevel(fail);
        double shown = -1;
        // Runs until the fade begins or the level is gone. shown keeps the time of the first frame
        // with the result up and stays -1 until then, so a hidden screen is accepted before that
        // moment and fails the test after it.
        while (w.Changer.Alpha == 0f && level.IsAlive)
        {
            w.Step();
            if (w.GameManager.resultScreen!.Showing) shown = shown < 0 ? w.Scene.Time.TimeAsDouble : shown;
            else Assert.True(shown < 0, "the result went away before the fade");
        }
        double fadeStart = w.Scene.Time.TimeAsDouble;
        Assert.True(shown >= 0);
        // The time is measured from the first frame shown, not from the FinishLevel call, so a
        // delay before the screen appears doesn't count towards the second and a half.
        Assert.True(fadeStart - shown >= 1.5, $"shown for {fadeStart - shown:F2} s");
    }

    [Fact]
    public void Each_level_keeps_its_best_stars_and_the_totals_add_up()
    {
        var store = new MemoryStore();
        using var w = GameWorld.FinishFlow(store);
        // Level 0 (target 4): two stars; level 1 (target 5): one; level 2 (target 6): three; level 0 again: one.
        foreach (int inCup in new[] { 6, 5, 12, 4 })
        {
            // The cup is looked up anew on each pass, because RunFinish has replaced the level and
            // its cup with the next one.
            Cup(w).pplCounter = inCup;
            w.GameManager.FinishLevel(false);
            w.RunFinish();
        }
        Assert.Equal(2, store.GetInt("stars.level0")); // the best, not the last
        Assert.Equal(1, store.GetInt("stars.level1"));
        Assert.Equal(3, store.GetInt("stars.level2"));
        // The sum of the best per level: 2 + 1 + 3. The repeat of level 0 with one star adds
        // nothing here.
        Assert.Equal(6, store.GetInt("stars"));
        // The sum over all four wins, repeats included: 2 + 1 + 3 + 1.
        Assert.Equal(7, store.GetInt("starsCollected"));
        Assert.Equal(4, store.GetInt(StarRating.LevelsWonKey));
        // The number shown is one more than the wins, so four wins give level 5.
        Assert.Equal(5, StarRating.LevelNumber(store));
    }

    /// <summary>
    /// Turns one scripted event into the matching pointer call, with its position converted to
    /// canvas units for the given height. Whatever is neither a press nor a drag counts as a
    /// release.
    /// </summary>
    private static void Deliver(Scene scene, PointerEvent e, float height)
    {
        var p = e.CanvasPoint(height);
        if (e.Action == PointerAction.Press) scene.Events.PointerDown(p);
        else if (e.Action == PointerAction.Drag) scene.Events.PointerMove(p);
        else scene.Events.PointerUp(p);
    }

    /// <summary>
    /// Needs a loaded level with an EndController somewhere below it; without one the test stops
    /// here with an exception.
    /// </summary>
    private static EndController Cup(GameWorld w) => w.Level!.GetComponentInChildren<EndController>()!;
}
