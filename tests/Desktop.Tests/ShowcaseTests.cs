/*
 * Renders the showcase in a hidden window for 40 frames, then checks the saved picture's size, its
 * variety of colours and the presence of each crowd colour.
 */
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

[Collection(OneWindow.Name)]
public class ShowcaseTests
{
    [DisplayFact]
    public void The_showcase_renders_a_busy_colourful_portrait_picture()
    {
        // CROWDDROP_SHOWCASE_PNG names where to keep the picture (the docs' screenshot is made this way).
        var keep = Environment.GetEnvironmentVariable("CROWDDROP_SHOWCASE_PNG");
        var path = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), $"showcase-{Guid.NewGuid():N}.png") : Path.GetFullPath(keep);
        // A picture to keep is made at 1080 by 1920 with double render scale; the ordinary test
        // run uses half the width and height to do less work.
        bool big = !string.IsNullOrEmpty(keep);
        var options = new DesktopOptions
        {
            Width = big ? 1080 : 540,
            Height = big ? 1920 : 960,
            Frames = 40,
            ScreenshotPath = path,
            Hidden = true,
            RenderScale = big ? 2f : 1f,
            Title = "CrowdDrop showcase",
        };
        int exit = HostRun.RunToEnd(options, scene => Showcase.Build(scene, 500), out var log);
        Assert.Equal(0, exit);
        Assert.Contains("Screenshot saved to " + path, log.Lines);

        var pic = Picture.Load(path);
        Assert.Equal(options.Width, pic.Width);
        Assert.Equal(options.Height, pic.Height);
        Assert.True(pic.DistinctColors() > 400, $"only {pic.DistinctColors()} colours");
        // Every crowd colour shows up on screen.
        foreach (var c in Showcase.CrowdColors)
        {
            // Engine channels run from 0 to 1, so they are scaled to bytes before the hues are
            // compared.
            var rc = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            Assert.True(pic.ShareOfHue(rc, 10f) > 0.002, $"crowd colour {c} hardly visible");
        }
        // Reached only when the checks pass, so a failed run leaves its temporary picture for
        // inspection.
        if (string.IsNullOrEmpty(keep)) File.Delete(path);
    }
}
