using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The pictures of the pause menu and of a keyboard prompt, taken from the real game in a window.
/// With CROWDDROP_DOC_PNG_DIR set they are written there (the README's come from docs/screenshots).
/// </summary>
[Collection(OneWindow.Name)]
public sealed class DocPictureTests
{
    /// <summary>Presses keys at given frames, as a player would.</summary>
    private sealed class KeyFeeder(params (int Frame, string Key)[] keys) : Component
    {
        private int _frame;

        protected override void Update()
        {
            _frame++;
            foreach (var (f, k) in keys) if (f == _frame) Scene.Events.RaiseKey(k);
        }
    }

    [Theory]
    [InlineData("pause-menu", 40, new[] { "Left", "Escape", "Down" })]
    [InlineData("keyboard-prompt", 90, new[] { "Left", "Left", "Left" })]
    public void The_game_shows_it_in_a_window(string name, int frames, string[] keys)
    {
        var dir = Environment.GetEnvironmentVariable("CROWDDROP_DOC_PNG_DIR");
        if (!Environments.HasDisplay) return;
        var path = Path.Combine(string.IsNullOrEmpty(dir) ? Path.GetTempPath() : dir, string.IsNullOrEmpty(dir) ? $"{name}-{Guid.NewGuid():N}.png" : name + ".png");
        var levels = LevelSet.Prefabs(LevelSet.LoadAndValidate(LevelSet.DefaultDirectory));
        Scene? shown = null;
        int exit = HostRun.RunToEnd(new DesktopOptions { Width = 540, Height = 960, Hidden = true, Frames = frames, ScreenshotPath = path }, scene =>
        {
            shown = scene;
            MainScene.Build(scene, new GameSettings(), levels);
            new GameObject(scene, "Keys").AddComponent(new KeyFeeder(keys.Select((k, i) => (20 + 5 * i, k)).ToArray()));
        }, out _);
        Assert.Equal(0, exit);
        Assert.True(File.Exists(path));
        Assert.Equal(name == "pause-menu", shown!.App.Paused);
        if (string.IsNullOrEmpty(dir)) File.Delete(path);
    }
}
