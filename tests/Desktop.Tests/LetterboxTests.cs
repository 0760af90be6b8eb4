using System.Numerics;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

/// <summary>Window geometry: no window needed.</summary>
[Collection(OneWindow.Name)]
public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // exactly 9:16
    [InlineData(1000, 960, 230, 0, 540, 960)]    // too wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // too tall: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // a landscape monitor
    public void The_picture_is_the_largest_centred_9_by_16_rectangle(int w, int h, float x, float y, float bw, float bh)
    {
        var box = DesktopRenderer.Letterbox(w, h);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    // Window 1000 × 960: the picture spans x 230..770. Its corners are the canvas corners, y flipped.
    [InlineData(230f, 960f, 0f, 0f)]
    [InlineData(770f, 0f, 1080f, 1920f)]
    [InlineData(500f, 480f, 540f, 960f)]
    [InlineData(100f, 480f, -260f, 960f)] // on a bar: outside the canvas, so it hits nothing
    public void Window_pixels_map_into_canvas_pixels_through_the_letterbox(float wx, float wy, float cx, float cy)
    {
        var box = DesktopRenderer.Letterbox(1000, 960);
        var c = PointerInput.WindowToCanvas(new Vector2(wx, wy), box, new Vector2(1080, 1920));
        Assert.True(Vector2.Distance(new Vector2(cx, cy), c) < 0.01f, c.ToString());
    }
}
