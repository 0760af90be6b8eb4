/*
 * Plays the walker round in a full scene whose levels each carry a demonstration strip. Left
 * alone, the walkers run into a spike and start over; a tap on the middle row leads them to the
 * end and wins the level; a press elsewhere ends the round and begins normal play. Taps are aimed
 * by projecting world positions through the camera, so tests that tap a row during the round first
 * let the camera settle. The last test runs the same round through the command line and reads its
 * report.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CrowdDrop.App;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>The walker round in the main scene, on levels that carry the demonstration strip.</summary>
public sealed class WalkerRoundTests
{
    /// <summary>The strip where a level puts it: 2 above its start box and 8 nearer the camera.</summary>
    private const string Strip = """, { "id": "strip", "type": "walkerStrip", "at": [0, 12, -8] }""";

    /// <summary>
    /// Three levels, so that winning the first has a next one to open.
    /// </summary>
    private static GameHarness Round(bool tuteRound = true) => GameHarness.Create(
        levels: [GameHarness.BoxLevel("L0", extraPieces: Strip), GameHarness.BoxLevel("L1", extraPieces: Strip), GameHarness.BoxLevel("L2", extraPieces: Strip)],
        settings: new GameSettings { TuteRound = tuteRound });

    /// <summary>The camera glides from where the scene puts it to the start box within this time.</summary>
    private const double CameraSettles = 3;

    /// <summary>
    /// Looks up the level in play on each call, so after a win it gives the new level's walkers,
    /// not the old ones.
    /// </summary>
    private static List<People> Walkers(GameHarness h) => h.Level.pplConts[0].people;

    /// <summary>
    /// Valid only for where the camera is now; a point taken while it still glides goes stale.
    /// </summary>
    private static Vector2 OnScreen(GameHarness h, Vector3 world)
    {
        var p = h.Parts.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static void Tap(GameHarness h, Vector2 at)
    {
        h.Press(at.X, at.Y);
        h.Release(at.X, at.Y);
    }

    /// <summary>
    /// Compares whole lines, so the trailing space in "StartTuteRound " has to be kept.
    /// </summary>
    private static int Lines(GameHarness h, string line) => h.Log.Lines.Count(l => l == line);

    [Fact]
    public void Left_alone_the_walkers_fail_on_the_spike_and_set_off_again_and_again_without_touching_progress()
    {
        using var h = Round();
        var first = Walkers(h)[0];
        // The weak tile lies on the walkers' way before the spike, so it tells how far a run has
        // come: 1 once trodden on, 0 again when mended.
        var weak = h.Level.rowConts[1].cells[1].GetComponent<CellController>()!;
        Assert.True(first.moveStarted);
        Assert.True(h.Manager.beginReady);

        Assert.True(h.Host.RunUntil(() => first.hasHit, 3));
        Assert.Equal(1, h.Sounds("Spike"));
        Assert.Equal(1, weak.fallSeq);
        // The first walker's hit stops the whole group, not only the walker that was hit.
        Assert.All(Walkers(h), p => Assert.False(p.moveStarted));

        // Stopped, put back, tiles mended, off again.
        Assert.True(h.Host.RunUntil(() => first.moveStarted, 3));
        Assert.Equal(0, weak.fallSeq);
        Assert.False(first.hasHit);
        h.RunFor(8);
        // The count includes the start made when the level opened, so four lines mean at least
        // three repeats.
        Assert.True(Lines(h, "StartTuteRound ") >= 4, "the demonstration keeps repeating");
        Assert.True(h.Sounds("Spike") >= 3);
        Assert.Equal(0, h.Sounds("Win"));
        Assert.Equal(0, h.Sounds("Walk"));
        Assert.Empty(h.GameManager.outcomes);
        Assert.Equal(0, h.Manager.level);
        // Either no level has been saved or the saved one is still 0; both mean that progress is
        // untouched.
        Assert.False(h.Store.HasKey("currentLevel") && h.Store.GetInt("currentLevel") != 0);
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void A_tap_on_the_middle_row_flips_it_and_the_walkers_reach_the_end_which_wins_the_level()
    {
        using var h = Round();
        // The walkers keep failing and restarting during this wait, which is why the spike sounds
        // are counted just before the tap and compared again after the win.
        h.RunFor(CameraSettles);
        var middle = h.Level.rowConts[1];
        int spikes = h.Sounds("Spike");
        Tap(h, OnScreen(h, middle.Transform.Position));

        Assert.True(middle.flipped);
        Assert.Equal(1, h.Sounds("Flip"));
        // No Begin sound: a tap on a row is used up by the flip and must not start normal play.
        Assert.Equal(0, h.Sounds("Begin"));
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.False(h.Parts.StartActionButton.GameObject.ActiveSelf);
        Assert.False(h.Level.rowConts[0].flipped || h.Level.rowConts[2].flipped);

        Assert.True(h.Host.RunUntil(() => h.GameManager.outcomes.Count == 1, 10));
        var outcome = h.GameManager.outcomes[0];
        Assert.True(outcome.Won);
        Assert.Equal(DecidedBy.Walker, outcome.DecidedBy);
        Assert.Equal(1, h.Sounds("Win"));
        // After the flip the walkers no longer meet the spike, so the count from before the tap
        // still holds.
        Assert.Equal(spikes, h.Sounds("Spike"));
        Assert.Equal(1, h.Manager.level);
        // The win is saved as well as counted, so a later start would find level 1.
        Assert.Equal(1, h.Store.GetInt("currentLevel"));

        // The next level opens with its own walker round.
        h.Step(2);
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.Equal("L1", h.Level.GameObject.Name);
        Assert.False(h.Level.rowConts[1].flipped);
        Assert.True(Walkers(h)[0].moveStarted);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void The_first_press_off_the_rows_begins_normal_play_and_the_walkers_stay_put_after()
    {
        using var h = Round();
        // Held from before the tap, to show later that no other level has taken its place.
        var level = h.Level;
        var first = Walkers(h)[0];
        var weak = level.rowConts[1].cells[1].GetComponent<CellController>()!;
        // A trodden weak tile means the run is close to the spike, which gives the tap its timing.
        Assert.True(h.Host.RunUntil(() => weak.fallSeq == 1, 3));
        // The first walker meets the spike a moment after this tap, before the walkers are stopped.
        h.RunFor(0.1);
        // Guards the set-up: if the hit came before the tap, the case of a run still under way
        // would not be tested.
        Assert.False(first.hasHit);
        Tap(h, new Vector2(540f, 250f));
        Assert.Equal(1, h.Sounds("Begin"));
        Assert.False(h.Manager.tuteRound);
        // The run is not cut off by the press; it still reaches the spike, and this late hit must
        // not count as a lost level.
        Assert.True(h.Host.RunUntil(() => first.hasHit, 0.2));
        h.RunFor(0.3);

        // That run decided nothing: the level the player began is still the one in play.
        Assert.Same(level, h.Level);
        Assert.DoesNotContain(h.Host.Analytics.Events, e => e.Event == "level_complete");
        Assert.Empty(h.GameManager.outcomes);
        Assert.All(Walkers(h), p =>
        {
            Assert.False(p.moveStarted);
            // Walkers are put back where they were built, measured within their parent, which is
            // tilted along with the strip.
            Assert.Equal(p.origLocalPosition, p.Transform.LocalPosition);
        });
        Assert.Equal(0, weak.fallSeq);
        Assert.True(h.Manager.allowShot);

        // From here a press on a row is an ordinary press: its release drops the crowd.
        var middle = level.rowConts[1];
        // The same tap flips this row during the round, so the result depends on the round being
        // over, not on where the press lands.
        Tap(h, OnScreen(h, middle.Transform.Position));
        Assert.False(middle.flipped);
        Assert.False(h.Manager.firstDrop);
        Assert.True(h.Manager.followPerson);
        h.RunFor(3);
        Assert.All(Walkers(h), p => Assert.False(p.moveStarted));
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void Without_the_walker_round_the_walkers_stand_still_and_rows_ignore_taps()
    {
        using var h = Round(tuteRound: false);
        h.RunFor(2);
        Assert.All(Walkers(h), p => Assert.False(p.moveStarted));
        Assert.DoesNotContain("StartTuteRound ", h.Log.Lines);
        Tap(h, OnScreen(h, h.Level.rowConts[1].Transform.Position));
        Assert.False(h.Level.rowConts[1].flipped);
    }

    [Fact]
    public void The_strip_is_in_view_above_the_box_when_the_level_opens()
    {
        using var h = Round();
        h.RunFor(CameraSettles);
        var strip = h.Level.GameObject.Transform.Find("WalkerStrip")!;
        var points = new List<Vector3>();
        foreach (var row in h.Level.rowConts) points.AddRange(row.cells.Select(c => c.Transform.Position));
        // The walkers are on the move by now, so their heads are worked out from the starting
        // places: the built local position plus the walker's height, taken to world space through
        // the parent.
        points.AddRange(Walkers(h).Select(p => p.Transform.Parent!.TransformPoint(p.origLocalPosition + new Vector3(0f, WalkerPieces.WalkerHeight, 0f))));
        points.Add(strip.Find("Board")!.Find("End")!.Position);
        // Canvas y grows upwards, so the top of the box is the lower limit for everything on the
        // strip.
        float boxTop = OnScreen(h, h.Box.Transform.Position + new Vector3(0f, 2f, 0f)).Y;
        foreach (var p in points)
        {
            var s = OnScreen(h, p);
            Assert.InRange(s.X, 40f, 1040f);
            Assert.InRange(s.Y, boxTop, 1880f);
        }
    }

    [Fact]
    public void The_command_line_walker_round_repeats_until_the_first_tap_begins_play()
    {
        var dir = Directory.CreateTempSubdirectory("crowddrop-walkers").FullName;
        try
        {
            // Writes one file for each default level, under the name the level set gives that
            // index.
            for (int i = 0; i < Manager.DefaultLevelCount; i++)
                File.WriteAllText(Path.Combine(dir, LevelSet.FileName(i)), GameHarness.BoxLevel("L" + i, extraPieces: Strip));
            // The tap comes at 5 seconds, late enough for a failed run and a restart before it.
            // The limit of 7 seconds leaves time afterwards in which a wrong restart would show.
            File.WriteAllText(Path.Combine(dir, "s.txt"), "5.0 press 540 1700\n5.1 release 540 1700\n");
            var report = Path.Combine(dir, "r.json");
            var output = new StringWriter();
            var error = new StringWriter();
            int code = Program.Run(
                ["--headless", "--tute-round", "--levels", dir, "--script", Path.Combine(dir, "s.txt"), "--report", report, "--max-seconds", "7"],
                output, error);

            // Compared as a pair, so a failure also shows what was written to the error output.
            Assert.Equal((0, ""), (code, error.ToString()));
            var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
            var log = json["log"]!.AsArray().Select(l => (string)l!).ToList();
            // IndexOf gives -1 when the line is missing, which the next check turns into a clear
            // message.
            int begin = log.IndexOf("Begin gameManager");
            Assert.True(begin > 0, "the tap began play");
            // One start alone would only show that the round began; the second shows that it
            // repeats.
            Assert.True(log.Take(begin).Count(l => l == "StartTuteRound ") >= 2, "the walkers set off again after a failed run");
            Assert.DoesNotContain("StartTuteRound ", log.Skip(begin));
            Assert.True((int)json["sounds"]!["Spike"]! >= 1);
            Assert.Empty(json["errors"]!.AsArray());
        }
        finally
        {
            // Runs even when a check above fails, so no level folder is left behind.
            Directory.Delete(dir, true);
        }
    }
}
