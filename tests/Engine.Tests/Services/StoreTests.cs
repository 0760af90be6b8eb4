using System.Text.Json;

namespace CrowdDrop.Engine.Tests.Services;

public sealed class StoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly CaptureLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File("store.json");

    private sealed class SimulatedCrash : Exception
    {
        public SimulatedCrash() : base("power cut") { }
    }

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_zero()
    {
        var store = new JsonFileStore(StorePath, _log);
        Assert.False(store.HasKey("currentLevel"));
        Assert.Equal(0, store.GetInt("currentLevel"));

        store.SetInt("currentLevel", 2);
        store.SetInt("sfx", 0);
        store.SetInt("bestScore", -7);
        store.SetInt("currentLevel", 3);

        var reopened = new JsonFileStore(StorePath, _log);
        Assert.True(reopened.HasKey("sfx"));
        Assert.Equal(3, reopened.GetInt("currentLevel"));
        Assert.Equal(0, reopened.GetInt("sfx"));
        Assert.Equal(-7, reopened.GetInt("bestScore"));
        Assert.Equal(0, reopened.GetInt("stars"));
        Assert.Equal(3, reopened.Snapshot().Count);
        // Plain JSON a player could read.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(StorePath))!;
        Assert.Equal(3, onDisk["currentLevel"]);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_previous_file_whole()
    {
        var store = new JsonFileStore(StorePath, _log);
        store.SetInt("currentLevel", 1);
        store.SetInt("realLevel", 4);
        var before = File.ReadAllBytes(StorePath);

        store.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.SetInt("currentLevel", 2));

        // The new content was written in full, but only beside the store; the store is untouched.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        var afterRestart = new JsonFileStore(StorePath, _log);
        Assert.Equal(1, afterRestart.GetInt("currentLevel"));
        Assert.Equal(4, afterRestart.GetInt("realLevel"));
        Assert.Empty(_log.Lines);

        // The leftover temp file does not get in the way of the next write.
        afterRestart.SetInt("currentLevel", 5);
        Assert.Equal(5, new JsonFileStore(StorePath, _log).GetInt("currentLevel"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"currentLevel\": 2")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"currentLevel\": 1.5}")]
    [InlineData("{\"currentLevel\": \"two\"}")]
    [InlineData("{\"currentLevel\": 99999999999}")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_game_goes_on_with_an_empty_store(string content)
    {
        File.WriteAllText(StorePath, content);

        var store = new JsonFileStore(StorePath, _log);

        Assert.Empty(store.Snapshot());
        Assert.False(store.HasKey("currentLevel"));
        Assert.Equal(0, store.GetInt("currentLevel"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        Assert.False(File.Exists(StorePath));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("moved aside", line, StringComparison.Ordinal);
        Assert.Contains(StorePath + ".corrupt", line, StringComparison.Ordinal);

        store.SetInt("sfx", 1);
        Assert.Equal(1, new JsonFileStore(StorePath, _log).GetInt("sfx"));
    }

    [Fact]
    public void A_write_that_cannot_happen_is_logged_and_the_value_kept_for_this_run()
    {
        // A directory where the store file should be: nothing can replace it.
        Directory.CreateDirectory(StorePath);
        var store = new JsonFileStore(StorePath, _log);

        store.SetInt("currentLevel", 2);

        Assert.Equal(2, store.GetInt("currentLevel"));
        Assert.Contains(_log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void The_memory_store_behaves_like_the_file_store()
    {
        IKeyValueStore store = new MemoryStore();
        Assert.False(store.HasKey("vibe"));
        Assert.Equal(0, store.GetInt("vibe"));
        store.SetInt("vibe", 1);
        Assert.True(store.HasKey("vibe"));
        Assert.Equal(1, store.GetInt("vibe"));
    }

    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/p", "/games/mine")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/crowddrop")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/crowddrop")]
    [InlineData(null, "relative/dir", "/home/p", "/home/p/.local/share/crowddrop")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/crowddrop")]
    public void The_data_directory_is_the_override_then_XDG_then_the_home_default(string? overridePath, string? xdg, string home, string expected) =>
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, xdg, home));
}
