/*
 * These tests pin down how the JSON file store keeps a player's integers through restarts,
 * crashes, damaged or unreadable files and failing writes. A typical test prepares the file or a
 * BeforeReplace hook, changes values through one store, then opens a second store on the same path
 * to see what a restart would find. The log, the player notices and the save error count are
 * checked as well, since they tell of lost progress. Further tests cover the background writer,
 * the memory store, the exact file format and the choice of data directory.
 */
using System.Text.Json;

namespace CrowdDrop.Engine.Tests.Services;

public sealed class StoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// All stores in a test share this log, so an empty log at the end speaks for the reopened
    /// stores too.
    /// </summary>
    private readonly CaptureLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File("store.json");

    /// <summary>
    /// Assert.Throws matches the exact type, so a private exception proves that the failure came
    /// from the hook and not from real file trouble.
    /// </summary>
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
        // A stored 0 and a missing key both read as 0; only HasKey tells them apart, which is why
        // "sfx" is checked with both.
        store.SetInt("sfx", 0);
        store.SetInt("bestScore", -7);
        store.SetInt("currentLevel", 3);

        var reopened = new JsonFileStore(StorePath, _log);
        Assert.True(reopened.HasKey("sfx"));
        Assert.Equal(3, reopened.GetInt("currentLevel"));
        Assert.Equal(0, reopened.GetInt("sfx"));
        Assert.Equal(-7, reopened.GetInt("bestScore"));
        Assert.Equal(0, reopened.GetInt("stars"));
        // Four writes leave three keys, because the second "currentLevel" replaced the first.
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

        // The hook runs once the temp file is complete and before it takes the store's place, the
        // last moment at which a crash could matter. Without write-behind the exception comes
        // straight out of SetInt.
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

    /// <summary>
    /// The first three contents are malformed, cut short or empty. The last two are valid JSON, but
    /// their root is not an object, and they must be treated as damage just the same.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"currentLevel\": 2")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_game_goes_on_with_an_empty_store(string content)
    {
        File.WriteAllText(StorePath, content);

        var notices = new PlayerNotices();
        // The clock is passed in so that the backup's name is known: noon on 1 March 2026 UTC
        // becomes 20260301T120000Z.
        var store = new JsonFileStore(StorePath, _log, () => Noon, notices);

        Assert.Equal(["Saved progress was damaged and starts afresh; the old file is kept as store.json.corrupt-20260301T120000Z"], notices.Shown);
        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("currentLevel"));
        var aside = StorePath + ".corrupt-20260301T120000Z";
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied, and opening alone writes no new one. The store
        // file comes back with the first change, as the end of the test shows.
        Assert.False(File.Exists(StorePath));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("moved aside to " + aside, line, StringComparison.Ordinal);

        store.SetInt("sfx", 1);
        Assert.Equal(1, new JsonFileStore(StorePath, _log).GetInt("sfx"));
    }

    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void One_bad_value_is_logged_and_every_good_key_is_kept()
    {
        // The comment and the trailing comma are accepted, so the file parses and only single
        // values can be refused. Five are: a boolean, a fraction, a number far beyond int, a
        // string, and 2147483648, which is one more than int.MaxValue.
        File.WriteAllText(StorePath, """
            {
              // a hand edit
              "currentLevel": 2,
              "sfx": true,
              "vibe": 1.5,
              "stars": 1e20,
              "bestScore": 2147483648,
              "character": "two",
              "realLevel": 7,
            }
            """);

        var store = new JsonFileStore(StorePath, _log);

        Assert.Equal(new Dictionary<string, int> { ["currentLevel"] = 2, ["realLevel"] = 7 }, store.Snapshot());
        Assert.Equal(5, _log.Lines.Count);
        Assert.All(["sfx", "vibe", "stars", "bestScore", "character"], key => Assert.Contains(_log.Lines, l => l.Contains($"key '{key}'", StringComparison.Ordinal)));
        // Nothing is set aside: the file parsed.
        Assert.Empty(Directory.GetFiles(_dir.Path, "store.json.corrupt*"));
        // A null reason means the store is still tied to its file, in contrast to the unreadable
        // file below, where changes stay in memory.
        Assert.Null(store.DetachedReason);
    }

    [Fact]
    public void No_backup_replaces_another_and_only_the_last_few_are_kept()
    {
        var now = Noon;
        // Three more damaged files than may be kept, so exactly the first three have to go.
        // Opening the store moves each file away, which lets the next round write a new one.
        for (int i = 0; i < JsonFileStore.KeptBackups + 3; i++)
        {
            File.WriteAllText(StorePath, "{broken " + i);
            // Two in the same second as well as later ones.
            _ = new JsonFileStore(StorePath, _log, () => now);
            // Time advances only after every second round: rounds 0 and 1 share a timestamp, as do
            // 2 and 3. Names built from the time alone would collide within a pair.
            if (i % 2 == 1) now = now.AddMinutes(1);
        }

        var backups = Directory.GetFiles(_dir.Path, "store.json.corrupt-*");
        Assert.Equal(JsonFileStore.KeptBackups, backups.Length);
        // The count above together with the contents below leaves room for no other file: exactly
        // numbers 3 up to KeptBackups + 2 survive.
        var contents = backups.Select(File.ReadAllText).ToHashSet();
        // The newest ones survive, each whole.
        for (int i = 3; i < JsonFileStore.KeptBackups + 3; i++) Assert.Contains("{broken " + i, contents);
    }

    [Fact]
    public void A_file_that_exists_but_cannot_be_read_is_never_written_over()
    {
        // Reading this link fails with an I/O error, even for root.
        File.CreateSymbolicLink(StorePath, "/proc/self/mem");
        var notices = new PlayerNotices();

        var store = new JsonFileStore(StorePath, _log, notices: notices);
        // Two keys in one batch count as one failed save, so this call and the next make two save
        // errors, not three.
        store.SetInts([new("sfx", 1), new("vibe", 1)]);
        store.SetInt("currentLevel", 1);

        // Replacing the store file would have turned the link into a plain file, so an unchanged
        // target proves that nothing was put in its place.
        Assert.Equal("/proc/self/mem", new FileInfo(StorePath).LinkTarget);
        Assert.Equal(1, store.GetInt("currentLevel"));
        Assert.Equal(2, store.SaveErrors);
        Assert.NotNull(store.DetachedReason);
        var notice = Assert.Single(notices.Shown);
        Assert.StartsWith("Progress can't be saved: store.json could not be read", notice, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Contains("not saved", StringComparison.Ordinal));
        // The folder holds nothing but the link: no temp file was begun and no backup was made of
        // a file that could not be read.
        Assert.Equal(["store.json"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_batch_is_one_write_in_the_order_given()
    {
        var store = new JsonFileStore(StorePath, _log);
        // This key is on disk before the batch, so the batch has both an existing key to update
        // and new ones to add.
        store.SetInt("currentLevel", 1);
        int writes = 0;
        store.BeforeReplace = () => writes++;

        store.SetInts([new("realLevel", 4), new("currentLevel", 2), new("interLevel", 0)]);

        Assert.Equal(1, writes);
        // EnumerateObject keeps the order of the document. The updated key stays in its first
        // place, and the new ones follow in the order they were given.
        var onDisk = JsonDocument.Parse(File.ReadAllText(StorePath)).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32()));
        Assert.Equal([("currentLevel", 2), ("realLevel", 4), ("interLevel", 0)], onDisk);

        // A crash in the write leaves all three as they were.
        store.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.SetInts([new("realLevel", 5), new("currentLevel", 0), new("interLevel", 0)]));
        var reopened = new JsonFileStore(StorePath, _log);
        Assert.Equal((4, 2), (reopened.GetInt("realLevel"), reopened.GetInt("currentLevel")));
    }

    /// <summary>
    /// The same outcome is required whether SetInt writes directly or leaves the write to the
    /// background writer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_that_cannot_happen_is_logged_counted_and_shown_once_and_the_value_kept_for_this_run(bool writeBehind)
    {
        // A directory where the temp file goes: nothing can be written.
        Directory.CreateDirectory(StorePath + ".tmp");
        var notices = new PlayerNotices();
        var store = new JsonFileStore(StorePath, _log, notices: notices, writeBehind: writeBehind);

        store.SetInt("currentLevel", 2);
        store.SetInt("currentLevel", 3);
        // With write-behind the failures happen on the writer's side; Flush waits for it, so the
        // counts below are final.
        store.Flush();

        Assert.Equal(3, store.GetInt("currentLevel"));
        // Every change counts, also when the writer behind took both in one write.
        Assert.Equal(2, store.SaveErrors);
        // Direct writes fail and log twice, while the background writer may take both changes in
        // one attempt and log once.
        Assert.InRange(_log.Lines.Count(l => l.Contains("could not be written", StringComparison.Ordinal)), 1, 2);
        Assert.StartsWith("Progress can't be saved: ", Assert.Single(notices.Shown), StringComparison.Ordinal);
        Assert.False(File.Exists(StorePath));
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

    /// <summary>
    /// An override is used exactly as given, while an XDG path gets "crowddrop" appended. An empty,
    /// relative or missing XDG value is passed over in favour of .local/share under home.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/p", "/games/mine")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/crowddrop")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/crowddrop")]
    [InlineData(null, "relative/dir", "/home/p", "/home/p/.local/share/crowddrop")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/crowddrop")]
    public void The_data_directory_is_the_override_then_XDG_then_the_home_default(string? overridePath, string? xdg, string home, string expected) =>
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, xdg, home));

    [Fact]
    public void The_file_is_written_exactly_as_the_serializer_writes_the_keys()
    {
        // Older builds wrote the file with the serializer; a hand edit or a diff must see no change.
        var cases = new[]
        {
            new Dictionary<string, int>(),
            new Dictionary<string, int> { ["currentLevel"] = 3, ["sfx"] = 0, ["min"] = int.MinValue, ["max"] = int.MaxValue },
            new Dictionary<string, int> { ["quote\"back\\slash"] = 1, ["<html>&'"] = 2, ["niveau été ★"] = 3, ["tab\tnew\nline"] = 4, [""] = 5 },
        };
        // The serializer's default encoder escapes HTML characters and non-ASCII letters as well
        // as quotes and control characters, so a hand-written ToJson has to do the same. The cases
        // also cover an empty store, an empty key and both ends of int.
        var indented = new JsonSerializerOptions { WriteIndented = true };
        foreach (var values in cases)
            Assert.Equal(JsonSerializer.Serialize(values, indented), System.Text.Encoding.UTF8.GetString(JsonFileStore.ToJson(values).Span));
    }

    [Fact]
    public void Written_behind_a_change_returns_before_its_write_and_the_changes_meanwhile_go_in_one_write_after_it()
    {
        var store = new JsonFileStore(StorePath, _log, writeBehind: true);
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        // The hook holds the writer in the middle of its first write until released. It runs apart
        // from the test's thread, hence the interlocked count, and the waits are capped at ten
        // seconds so that a failure cannot hang the run.
        store.BeforeReplace = () =>
        {
            Interlocked.Increment(ref writes);
            inWrite.Set();
            release.Wait(10_000);
        };

        store.SetInt("currentLevel", 1);
        // Back here while the writer is still in the middle of its write.
        Assert.True(inWrite.Wait(10_000), "the write never began");
        store.SetInt("currentLevel", 2);
        store.SetInts([new("realLevel", 3), new("currentLevel", 4)]);
        // The first write has not replaced anything yet, and the two later changes returned
        // without waiting for it.
        Assert.False(File.Exists(StorePath));

        // The event stays set once released, so the second write passes through the hook without
        // stopping.
        release.Set();
        store.Flush();

        // Three changes make two writes: the first alone, then the two that arrived while it was
        // held. The reopened store must show the later "currentLevel", 4 and not 2.
        Assert.Equal(2, writes);
        var reopened = new JsonFileStore(StorePath, _log);
        Assert.Equal((4, 3), (reopened.GetInt("currentLevel"), reopened.GetInt("realLevel")));
        Assert.Equal(0, store.SaveErrors);
        Assert.False(File.Exists(StorePath + ".tmp"));
    }
}
