/*
 * These tests run the platform services on a real temporary folder and check what lands on disk:
 * the key-value store, the analytics lines and the log. Most open the services or a host, act
 * through them, dispose them and then read the files back with fresh readers, so the results come
 * from the disk and not from memory. Others compare the headless host with and without a data
 * folder, roll a small log over by size, and open one folder twice to see who may write to it.
 * Each test gets its own folder, removed in Dispose.
 */
using System.Text.Json;

namespace CrowdDrop.Engine.Tests.Services;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each line is parsed as a JSON document of its own, so a blank, merged or cut-off line throws
    /// here and fails the test.
    /// </summary>
    private static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void File_services_keep_store_analytics_and_log_side_by_side()
    {
        using (var services = PlatformServices.Open(_dir.Path))
        {
            var s = services.Services;
            s.Store.SetInt("currentLevel", 1);
            s.Analytics.LevelStart(1);
            s.Analytics.LevelComplete(1, 300);
            s.Haptics.LightImpact();
            s.Log.Write("Begin gameManager");
            Assert.Equal(1, services.Haptics.Pulses);
        }

        // The file is read only after the using block has disposed the services. A new store
        // instance has nothing cached, so the 1 must come from disk.
        Assert.Equal(1, new JsonFileStore(_dir.File(PlatformServices.StoreFileName), new CaptureLog()).GetInt("currentLevel"));
        var events = ReadLines(_dir.File(PlatformServices.AnalyticsFileName));
        Assert.Equal(2, events.Length);
        Assert.Equal("level_start", events[0].GetProperty("event").GetString());
        Assert.Equal(1, events[0].GetProperty("level").GetInt32());
        Assert.Equal("level_complete", events[1].GetProperty("event").GetString());
        Assert.Equal(300, events[1].GetProperty("score").GetInt32());
        // The haptic pulse leaves a line in the log as well, and it comes first because
        // LightImpact was called before Write.
        Assert.Equal(["Haptic light impact", "Begin gameManager"], File.ReadAllLines(_dir.File(PlatformServices.LogFileName)));
    }

    [Fact]
    public void Analytics_lines_are_written_exactly_as_the_serializer_writes_the_records()
    {
        // 123 ms plus 4567 ticks of 100 ns gives a fraction of .1234567 s. All seven digits are in
        // use, so a line that rounds to milliseconds would differ from the serializer's.
        var time = new DateTimeOffset(2026, 12, 25, 10, 8, 53, 123, TimeSpan.Zero).AddTicks(4567);
        // A null score must leave the property out altogether rather than write null. The cases
        // also cover level 0, a negative score and an offset of -03:30, which is not a whole hour.
        var cases = new (string Line, string Expected)[]
        {
            (JsonLinesAnalytics.Line("level_start", 0, null, time), JsonSerializer.Serialize(new { @event = "level_start", level = 0, time })),
            (JsonLinesAnalytics.Line("level_complete", 999, -5, time), JsonSerializer.Serialize(new { @event = "level_complete", level = 999, score = -5, time })),
            (JsonLinesAnalytics.Line("level_start", 1, null, time.ToOffset(TimeSpan.FromHours(-3.5))), JsonSerializer.Serialize(new { @event = "level_start", level = 1, time = time.ToOffset(TimeSpan.FromHours(-3.5)) })),
        };
        foreach (var (line, expected) in cases) Assert.Equal(expected, line);
    }

    [Fact]
    public void Analytics_lines_are_appended_across_runs()
    {
        // The "sub" folder does not exist yet, so the first write has to create it.
        var path = _dir.File("sub/analytics.jsonl");
        new JsonLinesAnalytics(path, new CaptureLog()).LevelStart(0);
        new JsonLinesAnalytics(path, new CaptureLog()).LevelStart(1);

        Assert.Equal([0, 1], ReadLines(path).Select(e => e.GetProperty("level").GetInt32()));
    }

    [Fact]
    public void The_headless_host_can_run_on_real_files_and_still_captures_everything()
    {
        using (var host = HeadlessHost.WithDataDirectory(_dir.Path))
        {
            var go = new GameObject(host.Scene, "g");
            host.Scene.Services.Store.SetInt("realLevel", 3);
            host.Scene.Services.Analytics.LevelComplete(3, 300);
            host.Scene.Services.Log.Write("Manager SetData");
            host.Scene.Services.Haptics.LightImpact();
            host.Step();

            Assert.Equal(_dir.Path, host.DataDirectory);
            Assert.Equal([new AnalyticsEvent("level_complete", 3, 300)], host.Analytics.Events);
            // Unlike the services opened on a folder above, this host adds no log line for the
            // haptic pulse; it only counts it. The same single line is expected on disk below.
            Assert.Equal(["Manager SetData"], host.Log.Lines);
            Assert.Equal(1, host.Haptics.Pulses);
        }

        Assert.Equal(3, new JsonFileStore(_dir.File(PlatformServices.StoreFileName), new CaptureLog()).GetInt("realLevel"));
        Assert.Single(File.ReadAllLines(_dir.File(PlatformServices.AnalyticsFileName)));
        Assert.Equal(["Manager SetData"], File.ReadAllLines(_dir.File(PlatformServices.LogFileName)));
    }

    [Fact]
    public void The_in_memory_host_records_without_touching_the_disk()
    {
        using var host = new HeadlessHost();
        host.Scene.Services.Analytics.LevelStart(0);
        host.Scene.Services.Haptics.LightImpact();
        host.Scene.Services.Log.Write("--------- MANAGER AWAKE -------------");

        // A null data directory is how a host reports that it has no folder behind it.
        Assert.Null(host.DataDirectory);
        Assert.Equal([new AnalyticsEvent("level_start", 0, null)], host.Analytics.Events);
        Assert.Equal(1, host.Haptics.Pulses);
        Assert.True(host.Log.Contains("--------- MANAGER AWAKE -------------"));
    }

    [Fact]
    public void The_log_keeps_earlier_runs_and_rolls_over_by_size_keeping_the_last_few()
    {
        using (var first = PlatformServices.Open(_dir.Path)) first.Log.Write("Store file set aside");
        using (var second = PlatformServices.Open(_dir.Path)) second.Log.Write("Begin gameManager");
        Assert.Equal(["Store file set aside", "Begin gameManager"], File.ReadAllLines(_dir.File(PlatformServices.LogFileName)));

        var path = _dir.File("small.log");
        using (var log = new RollingLogFile(path, maxBytes: 100, keptFiles: 2))
        {
            // Each line is 18 characters plus a line break, so five fit into 100 bytes and forty
            // need at least eight files. Only the live file and two older ones may remain, which
            // forces rollover to drop the oldest.
            for (int i = 0; i < 40; i++) log.WriteLine($"line {i:00} of the run");
        }
        // Each file holds at most about 100 bytes; the newest lines are in the live file, older ones behind it.
        Assert.True(new FileInfo(path).Length <= 100);
        Assert.Contains("line 39 of the run", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.True(File.Exists(path + ".1") && File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // The highest number is the oldest file, so reading .2, .1 and then the live file gives
        // the order of writing. The zero-padded numbers make ordinal sorting match that order, and
        // a misplaced line would show.
        var kept = File.ReadAllLines(path + ".2").Concat(File.ReadAllLines(path + ".1")).Concat(File.ReadAllLines(path)).ToList();
        Assert.Equal(kept.OrderBy(l => l, StringComparer.Ordinal), kept);
        Assert.Equal("line 39 of the run", kept[^1]);
    }

    [Fact]
    public void A_second_game_on_a_folder_gets_memory_only_and_a_notice_until_the_first_lets_go()
    {
        using (var first = PlatformServices.Open(_dir.Path))
        {
            first.Store.SetInt("currentLevel", 1);
            // The store is written behind the game: on disk once its writer is done.
            ((JsonFileStore)first.Store).Flush();
            using var second = PlatformServices.Open(_dir.Path);

            Assert.True(first.HoldsFolder);
            Assert.False(second.HoldsFolder);
            // The second game still starts from the progress on disk, which is why the first store
            // had to be flushed before this open.
            Assert.Equal(1, second.Store.GetInt("currentLevel"));
            second.Store.SetInt("currentLevel", 2);
            second.Services.Analytics.LevelStart(0);
            second.Log.Write("from the second game");

            // The second game's 2 stays in its own memory, and a fresh reader still finds the
            // first game's 1.
            Assert.Equal(1, new JsonFileStore(_dir.File(PlatformServices.StoreFileName), new CaptureLog()).GetInt("currentLevel"));
            Assert.False(File.Exists(_dir.File(PlatformServices.AnalyticsFileName)));
            Assert.DoesNotContain("from the second game", File.ReadAllText(_dir.File(PlatformServices.LogFileName)), StringComparison.Ordinal);
            Assert.Equal(["Progress can't be saved: another CrowdDrop is running on this data folder"], second.Notices.Shown);
            // Only the refused SetInt counts as a save error; the analytics and log calls add
            // nothing to it.
            Assert.Equal(1, second.SaveErrors);
        }
        // Both earlier instances are disposed by now, the second before the first, so the folder
        // is free to be taken again.
        using var third = PlatformServices.Open(_dir.Path);
        Assert.True(third.HoldsFolder);
        Assert.Empty(third.Notices.Shown);
    }
}
