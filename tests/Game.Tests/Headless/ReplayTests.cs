/*
 * Builds input recordings, plays them back through Program.Run and compares the outcome with what
 * was recorded. In the main path a scripted headless run supplies state hashes, RecordingOf turns
 * the same script and hashes into a recording file, and the replay must reach those hashes again.
 * This works only if RecordingOf steps its clock and hands out events exactly as the headless run
 * does, with the same seed and length. Exit code 0 stands for a match, 1 for a replay that ended
 * differently and 2 for a refused recording. The last test checks recorder and parser against each
 * other in memory, without the program.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Headless;

/// <summary>
/// Recordings played back headless: frame for frame to the same state hashes as the run that made
/// them, byte-identical every time, and refused with one line when made on other levels or by another build.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-replay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    private static string Script(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Scripts", name));

    /// <summary>
    /// Normal output is thrown away; these tests judge by the exit code, the error text and the
    /// report file.
    /// </summary>
    private static (int Code, string Err) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = Program.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }

    /// <summary>
    /// The recording a window would have made of <paramref name="script"/> played on a fixed 1/60 s
    /// clock: the same clock readings and the same events before the same frames as the headless run,
    /// with the state hashes that run took.
    /// </summary>
    private string RecordingOf(string script, int seed, double seconds, IReadOnlyList<JsonNode?> checks, string? version = null, string? levelsHash = null)
    {
        var events = PointerScript.Load(script);
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        // The two optional arguments let a test spoil exactly one header field. Left null, they
        // become this build's version and the hash of the default levels, which a replay accepts.
        var header = new ReplayHeader
        {
            Version = version ?? ReplayHeader.GameVersion,
            Seed = seed,
            Settings = new GameSettings(),
            LevelsHash = levelsHash ?? ReplayHeader.HashLevels(levels),
            Store = new Dictionary<string, int>(),
        };
        var text = new StringWriter();
        // The recorder is disposed before the text is read below, so whatever it still has to
        // write on closing is included.
        using (var recorder = new InputRecorder(text, header.ToJson()))
        {
            var clock = new ManualClock();
            int next = 0;
            long frames = 0;
            // At least one frame is recorded, whatever the length. The small tolerance in the
            // loop's condition keeps rounding from adding a frame: at 1/60 s a frame, 3 seconds
            // give exactly 180.
            do
            {
                clock.Advance(HeadlessRun.FrameSeconds);
                // The frame is written before the events that fall due at its time, and the
                // recorder attaches noted events to the next frame. An event at 0.5 s is due at
                // frame 30 and so is stored with frame 31.
                recorder.Frame(clock.Now);
                frames++;
                double now = frames * HeadlessRun.FrameSeconds;
                // The tolerance makes an event that falls exactly on a frame count as due despite
                // rounding. Several events can be due in one frame, so this loops, and next keeps
                // them in script order.
                while (next < events.Count && events[next].Time <= now + 1e-9)
                {
                    var e = events[next++];
                    // A recording holds canvas positions with y pointing up, while the script's y
                    // points down from the top.
                    var at = e.CanvasPoint(1920f);
                    recorder.Note(new InputEvent(e.Action switch
                    {
                        PointerAction.Press => InputKind.PointerDown,
                        PointerAction.Drag => InputKind.PointerMove,
                        _ => InputKind.PointerUp,
                    }, at));
                }
            }
            while (frames * HeadlessRun.FrameSeconds + 1e-9 < seconds);
            // Each check carries its own frame number, so they can all be written together after
            // the frames.
            foreach (var c in checks) recorder.Check((long)c!["frame"]!, (string)c["what"]!, (string)c["hash"]!);
        }
        var path = P("session.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private JsonObject Report(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    [Fact]
    public void A_replay_reaches_every_state_hash_of_the_run_it_records_and_ten_replays_are_byte_identical()
    {
        var script = GameWorld.SolutionScript(0);
        Assert.Equal(0, Run("--headless", "--script", script, "--report", P("scripted.json"), "--seed", "5", "--max-seconds", "40").Code);
        var scripted = Report(P("scripted.json"));
        var checks = scripted["stateHashes"]!.AsArray();
        // Makes sure the run got as far as deciding a level; without this, matching hashes might
        // only cover an undecided game.
        Assert.Contains(checks, c => ((string)c!["what"]!).EndsWith("-decision", StringComparison.Ordinal));
        // Seed and length must repeat the 5 and 40 of the scripted run above, or the hashes would
        // belong to a different game.
        var recording = RecordingOf(script, 5, 40, [.. checks]);

        var reports = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var (code, err) = Run("--headless", "--replay", recording, "--report", P("replay.json"));
            Assert.Equal((0, ""), (code, err));
            reports.Add(File.ReadAllText(P("replay.json")));
        }
        // Ten equal texts collapse to one distinct entry.
        Assert.Single(reports.Distinct());
        var replayed = Report(P("replay.json"));
        Assert.True((bool)replayed["replay"]!["matches"]!);
        // Compares the hash lists directly, so the test does not rest on the replay's own verdict
        // alone.
        Assert.Equal(checks.ToJsonString(), replayed["stateHashes"]!.ToJsonString());
        Assert.Equal(scripted["levels"]!.ToJsonString(), replayed["levels"]!.ToJsonString());
    }

    [Fact]
    public void A_compressed_recording_replays_alike()
    {
        var script = GameWorld.SolutionScript(0);
        Assert.Equal(0, Run("--headless", "--script", script, "--report", P("scripted.json"), "--seed", "2", "--max-seconds", "3").Code);
        var checks = Report(P("scripted.json"))["stateHashes"]!.AsArray();
        var plain = RecordingOf(script, 2, 3, [.. checks]);
        // The stream must be closed before the replay starts: disposing it writes the end of the
        // gzip data and closes the file underneath.
        using (var gz = new System.IO.Compression.GZipStream(File.Create(P("session.txt.gz")), System.IO.Compression.CompressionLevel.Fastest))
        {
            gz.Write(File.ReadAllBytes(plain));
        }

        Assert.Equal((0, ""), Run("--headless", "--replay", P("session.txt.gz"), "--report", P("replay.json")));
        Assert.Equal(checks.ToJsonString(), Report(P("replay.json"))["stateHashes"]!.ToJsonString());
    }

    [Fact]
    public void A_replay_that_ends_elsewhere_says_where_and_exits_1()
    {
        // Three seconds make 180 frames, so the check names the true last frame and only its hash
        // can disagree.
        var recording = RecordingOf(GameWorld.SolutionScript(0), 5, 3, [JsonNode.Parse("""{ "frame": 180, "what": "end", "hash": "0x0000000000000001" }""")]);
        var (code, err) = Run("--headless", "--replay", recording, "--report", P("replay.json"));
        Assert.Equal(1, code);
        Assert.Contains("the replay did not end as the recording did: recorded end at frame 180 with 0x0000000000000001", Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
        // A mismatch still produces a report, unlike a refused recording, so the run can be
        // examined afterwards.
        Assert.False((bool)Report(P("replay.json"))["replay"]!["matches"]!);
    }

    [Theory]
    [InlineData("version", "recorded by version 0.0.1-elsewhere, this is")]
    [InlineData("levels", "recorded on other level files (levels hash 0123456789abcdef")]
    public void A_recording_from_another_build_or_other_levels_is_refused_with_one_line(string which, string expected)
    {
        // One second and no checks are enough, because the header is refused before the recorded
        // input matters.
        var recording = which == "version"
            ? RecordingOf(GameWorld.SolutionScript(0), 1, 1, [], version: "0.0.1-elsewhere")
            : RecordingOf(GameWorld.SolutionScript(0), 1, 1, [], levelsHash: "0123456789abcdef");
        var (code, err) = Run("--headless", "--replay", recording, "--report", P("replay.json"));
        Assert.Equal(2, code);
        Assert.Contains(expected, Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
        // The refusal comes before the report is written.
        Assert.False(File.Exists(P("replay.json")));
    }

    [Theory]
    [InlineData("not a header\nf 0.1\n", ":1: not a recording")]
    [InlineData("{}\nf 0.1 d 1\n", ":2: pointer event 'd' needs an x and a y")]
    [InlineData("{}\nf 0.2\nf 0.1\n", ":3: '0.1' is not a clock reading at or after the previous frame's")]
    [InlineData("{}\nf 0.1 z\n", ":2: 'z' is not an event")]
    [InlineData("{}\ng\n", ":2: 'g' is not a frame line")]
    [InlineData("{}\ne u 1 2\nf 0.1\n", ":3: a line after the input that came after the last frame")]
    [InlineData("{}\nf 0.1\n", "not a recording of this game")]
    public void A_damaged_recording_is_refused_with_its_line(string text, string expected)
    {
        File.WriteAllText(P("bad.txt"), text);
        var (code, err) = Run("--headless", "--replay", P("bad.txt"), "--report", P("replay.json"));
        Assert.Equal(2, code);
        Assert.Contains(expected, Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
    }

    [Fact]
    public void Recorded_numbers_and_keys_read_back_to_the_same_bits()
    {
        var text = new StringWriter();
        using (var r = new InputRecorder(text, "{}"))
        {
            r.Start(0.25);
            // Events noted before a Frame call belong to that frame, so these three come back in
            // Frames[0].
            r.Note(new InputEvent(InputKind.PointerDown, new Vector2(0.1f, 1919.99994f)));
            r.Note(new InputEvent(InputKind.KeyDown, default, "T"));
            // The space in the key name comes back as an underscore, since spaces separate the
            // fields of a frame line.
            r.Note(new InputEvent(InputKind.KeyUp, default, "Left Shift"));
            // 0.1 + 0.2 is 0.30000000000000004 as a double, and 1/3 has no finite decimal form, so
            // shortened digits would not read back equal.
            r.Frame(0.1 + 0.2);
            r.Frame(1.0 / 3.0);
            r.Check(2, "end", "0xABC");
            r.Note(new InputEvent(InputKind.PointerUp, new Vector2(3, 4)));
        }
        var back = InputRecording.Parse("mem", text.ToString());
        Assert.Equal(0.25, back.Start);
        // Exact equality without a tolerance is the point here: a replay repeats a run only if it
        // gets the same clock values.
        Assert.Equal([0.1 + 0.2, 1.0 / 3.0], back.Frames.Select(f => f.Now));
        Assert.Equal([new InputEvent(InputKind.PointerDown, new Vector2(0.1f, 1919.99994f)), new InputEvent(InputKind.KeyDown, default, "T"), new InputEvent(InputKind.KeyUp, default, "Left_Shift")], back.Frames[0].Events);
        Assert.Equal([new RecordedCheck(2, "end", "0xABC")], back.Checks);
        // A release after the last frame (the window closing) is kept, with no frame of its own.
        Assert.Equal(2, back.Frames.Count);
        Assert.Equal([new InputEvent(InputKind.PointerUp, new Vector2(3, 4))], back.Trailing);
    }
}
