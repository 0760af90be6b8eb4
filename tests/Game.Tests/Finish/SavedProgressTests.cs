using System.Text.Json.Nodes;
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Finish;

/// <summary>Progress that reaches the disk whole, and a run that says so when it does not.</summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-save").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Writes down each change the game makes to the store.</summary>
    private sealed class WriteLog : IKeyValueStore
    {
        private readonly MemoryStore _inner = new();
        public List<string> Writes { get; } = [];
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key) => _inner.GetInt(key);
        public void SetInt(string key, int value)
        {
            Writes.Add($"{key}={value}");
            _inner.SetInt(key, value);
        }
        public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
        {
            Writes.Add(string.Join(" ", values.Select(v => $"{v.Key}={v.Value}")));
            foreach (var (k, v) in values) _inner.SetInt(k, v);
        }
        public IReadOnlyDictionary<string, int> Snapshot() => _inner.Snapshot();
    }

    [Fact]
    public void A_win_stores_its_three_counters_as_one_change_in_the_order_of_the_rules()
    {
        var store = new WriteLog();
        using var w = GameWorld.FinishFlow(store);
        store.Writes.Clear();

        w.GameManager.FinishLevel(false);
        w.RunFinish();

        // The stars and the count of levels won go in the same write, after the counters.
        var write = Assert.Single(store.Writes);
        Assert.StartsWith("realLevel=1 currentLevel=1 interLevel=0 ", write, StringComparison.Ordinal);
    }

    [Fact]
    public void First_launch_creates_the_missing_keys_in_one_write()
    {
        var store = new WriteLog();
        using var w = GameWorld.FinishFlow(store);
        Assert.Equal("sfx=1 vibe=1 bestScore=0 character=0 stars=0 currentLevel=0 realLevel=0 interLevel=0 carLevel=0 starsCollected=0", store.Writes[0]);
    }

    private static string GoodScript => GameWorld.SolutionScript(0);

    private static string Script(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Scripts", name));

    private (int Code, string Err, JsonObject? Report) Win(string data)
    {
        var report = Path.Combine(_dir, "r.json");
        var error = new StringWriter();
        int code = Program.Run(["--headless", "--script", GoodScript, "--report", report, "--data-dir", data, "--seed", "0", "--no-tute-round"], new StringWriter(), error);
        return (code, error.ToString(), File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null);
    }

    [Fact]
    public void A_save_that_fails_is_counted_in_the_report_told_on_stderr_and_exits_1()
    {
        var data = Path.Combine(_dir, "data");
        // Where the temp file of every write goes there is a folder: nothing can be saved. (A fresh data
        // folder is a first launch, which opens with the walker round: the script plays the drop.)
        Directory.CreateDirectory(Path.Combine(data, PlatformServices.StoreFileName + ".tmp"));

        var (code, err, report) = Win(data);

        Assert.Equal(1, code);
        Assert.Equal("won", (string)report!["levels"]!.AsArray()[0]!["result"]!);
        Assert.True((int)report["saveErrors"]! >= 2, "the first-launch keys and the win");
        Assert.Contains("Progress can't be saved: store.json could not be written", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, PlatformServices.StoreFileName)));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_runs_on_memory_and_leaves_the_first_ones_files_alone()
    {
        var data = Path.Combine(_dir, "data");
        using var first = PlatformServices.Open(data);
        first.Store.SetInt("currentLevel", 2);
        // The store is written behind the game: on disk once its writer is done.
        ((JsonFileStore)first.Store).Flush();
        var before = File.ReadAllText(Path.Combine(data, PlatformServices.StoreFileName));

        var (code, err, report) = Win(data);

        Assert.Equal(1, code);
        Assert.Contains("Progress can't be saved: another CrowdDrop is running on this data folder", err, StringComparison.Ordinal);
        // It read the first game's progress (level 2) but wrote nothing of its own.
        Assert.Equal(2, (int)report!["levels"]!.AsArray()[0]!["index"]!);
        Assert.Equal(before, File.ReadAllText(Path.Combine(data, PlatformServices.StoreFileName)));
        Assert.False(File.Exists(Path.Combine(data, PlatformServices.AnalyticsFileName)));
        Assert.True(first.HoldsFolder);
    }
}
