using System.Text.Json;

namespace CrowdDrop.Engine.Tests.Services;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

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

        Assert.Equal(1, new JsonFileStore(_dir.File(PlatformServices.StoreFileName), new CaptureLog()).GetInt("currentLevel"));
        var events = ReadLines(_dir.File(PlatformServices.AnalyticsFileName));
        Assert.Equal(2, events.Length);
        Assert.Equal("level_start", events[0].GetProperty("event").GetString());
        Assert.Equal(1, events[0].GetProperty("level").GetInt32());
        Assert.Equal("level_complete", events[1].GetProperty("event").GetString());
        Assert.Equal(300, events[1].GetProperty("score").GetInt32());
        Assert.Equal(["Haptic light impact", "Begin gameManager"], File.ReadAllLines(_dir.File(PlatformServices.LogFileName)));
    }

    [Fact]
    public void Analytics_lines_are_appended_across_runs()
    {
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

        Assert.Null(host.DataDirectory);
        Assert.Equal([new AnalyticsEvent("level_start", 0, null)], host.Analytics.Events);
        Assert.Equal(1, host.Haptics.Pulses);
        Assert.True(host.Log.Contains("--------- MANAGER AWAKE -------------"));
    }
}
