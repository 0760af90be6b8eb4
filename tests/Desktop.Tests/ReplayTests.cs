using System.Text.Json.Nodes;
using CrowdDrop.App;
using CrowdDrop.Game;

namespace CrowdDrop.Desktop.Tests;

/// <summary>A window session with real input through the X server, recorded, and its replay without a window.</summary>
[Collection(OneWindow.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-window-replay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    private static void Do(string window, int pauseMs, params string[] commands)
    {
        foreach (var c in commands)
        {
            var (code, _) = Environments.Run("xdotool", c.Replace("$W", window, StringComparison.Ordinal));
            Assert.True(code == 0, "xdotool " + c + " failed");
            Thread.Sleep(pauseMs);
        }
    }

    [InputFact]
    public void A_recorded_window_session_replays_headless_to_the_same_results_and_state_hashes()
    {
        var title = $"CrowdDrop replay {Guid.NewGuid():N}";
        var error = new StringWriter();
        int exit = -1;
        var host = new Thread(() => exit = WindowRun.Run(new WindowRunOptions
        {
            Settings = new GameSettings { StartLevel = 0 },
            LevelsDirectory = LevelSet.DefaultDirectory,
            Seed = 3,
            RecordPath = P("session.txt"),
            ReportPath = P("window.json"),
            DataDirectory = P("data"),
            Title = title,
        }, TextWriter.Null, error));
        host.Start();
        var w = Environments.FindWindow();
        Assert.True(w.Length > 0, "window not found: " + title);
        Thread.Sleep(800);

        // Steer the box right and drop, then swipe right twice to grow the falling crowd.
        Do(w, 60, "mousemove --window $W 270 700", "mousedown 1", "mousemove --window $W 300 700", "mousemove --window $W 340 700",
            "mousemove --window $W 380 700", "mouseup 1");
        Thread.Sleep(700);
        for (int i = 0; i < 2; i++)
            Do(w, 40, "mousemove --window $W 200 500", "mousedown 1", "mousemove --window $W 260 500", "mousemove --window $W 330 500", "mouseup 1");
        // The test panel's key, down and up, is input like the pointer's.
        Do(w, 300, "windowfocus --sync $W", "key t", "key t");
        Thread.Sleep(2500);
        // Esc opens the pause menu; its last entry quits.
        Do(w, 300, "windowfocus --sync $W", "key Escape", "key Down", "key Down", "key Down", "key Down", "key Down", "key Return");
        Assert.True(host.Join(20000), "the window did not close");
        // The terminal may say the machine has no sound device; nothing else is wrong with the session.
        var complaints = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("No sound device", StringComparison.Ordinal));
        Assert.Equal((0, ""), (exit, string.Join("\n", complaints)));

        var window = JsonNode.Parse(File.ReadAllText(P("window.json")))!.AsObject();
        var lines = File.ReadAllLines(P("session.txt"));
        Assert.Contains(lines, l => l.Contains(" k T", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" K T", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" d ", StringComparison.Ordinal));
        var replayError = new StringWriter();
        int code = Program.Run(["--headless", "--replay", P("session.txt"), "--report", P("replay.json")], new StringWriter(), replayError);
        Assert.Equal((0, ""), (code, replayError.ToString()));
        var replay = JsonNode.Parse(File.ReadAllText(P("replay.json")))!.AsObject();

        Assert.True((bool)replay["replay"]!["matches"]!);
        Assert.True(replay["stateHashes"]!.AsArray().Count >= 1);
        Assert.Equal(window["stateHashes"]!.ToJsonString(), replay["stateHashes"]!.ToJsonString());
        Assert.Equal(window["levels"]!.ToJsonString(), replay["levels"]!.ToJsonString());
        Assert.Equal(window["frames"]!.ToJsonString(), replay["frames"]!.ToJsonString());
        // The input reached the game: the box moved and the crowd was dropped.
        Assert.Contains("PackBox", window["sounds"]!.AsObject().Select(p => p.Key));
    }

    [DisplayFact]
    public void A_store_that_cannot_be_read_is_said_over_the_picture_and_left_untouched()
    {
        var data = P("data");
        Directory.CreateDirectory(data);
        // Reading this link fails with an I/O error, even for root.
        File.CreateSymbolicLink(Path.Combine(data, "store.json"), "/proc/self/mem");
        // Earlier sessions' recordings: the folder keeps only the newest few.
        var recordings = Directory.CreateDirectory(Path.Combine(data, WindowRun.RecordingsFolder)).FullName;
        for (int i = 0; i < WindowRun.KeptRecordings + 1; i++)
        {
            var old = Path.Combine(recordings, $"session-2020010{i}T000000Z.txt");
            File.WriteAllText(old, "{}\n");
            File.SetLastWriteTimeUtc(old, new DateTime(2020, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        var error = new StringWriter();
        int exit = WindowRun.Run(new WindowRunOptions
        {
            Settings = new GameSettings(),
            LevelsDirectory = LevelSet.DefaultDirectory,
            DataDirectory = data,
            Frames = 3,
            ScreenshotPath = P("shot.png"),
            Hidden = true,
            Title = "CrowdDrop notice",
        }, TextWriter.Null, error);

        Assert.Equal(0, exit);
        // The store's own warning reaches the terminal too; the player's notice is among the lines.
        Assert.Contains(error.ToString().Split('\n'), l => l.StartsWith("Progress can't be saved: store.json could not be read", StringComparison.Ordinal));
        Assert.Equal("/proc/self/mem", new FileInfo(Path.Combine(data, "store.json")).LinkTarget);
        // The notice's dark red bar along the top of the picture, over the sky.
        var pic = Picture.Load(P("shot.png"));
        var c = pic[pic.Width / 8, (int)(pic.Height * 0.07f)];
        Assert.True(c.R > c.B && c.R > c.G, $"no notice bar at the top: {c.R},{c.G},{c.B}");

        // The session was recorded into the data folder, and the oldest recordings made room for it.
        var kept = Directory.GetFiles(recordings).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(WindowRun.KeptRecordings, kept.Count);
        Assert.DoesNotContain("session-20200100T000000Z.txt", kept);
        Assert.DoesNotContain("session-20200101T000000Z.txt", kept);
        var newest = Path.Combine(recordings, kept[^1]!);
        Assert.StartsWith("{\"format\":\"crowddrop-recording\"", File.ReadLines(newest).First(), StringComparison.Ordinal);
        Assert.Equal(3, File.ReadLines(newest).Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
    }
}
