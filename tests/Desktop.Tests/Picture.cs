using Raylib_cs;

namespace CrowdDrop.Desktop.Tests;

/// <summary>A PNG read back into memory (raylib's image loader needs no window).</summary>
internal sealed class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel at (x, y) with the origin at the top-left.</summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Pixel under a point in canvas or camera pixels of a <paramref name="refW"/> × <paramref name="refH"/> picture (origin bottom-left).</summary>
    public Color AtReference(float x, float y, float refW = 1080, float refH = 1920)
    {
        int px = Math.Clamp((int)(x / refW * Width), 0, Width - 1);
        int py = Math.Clamp((int)((1f - y / refH) * Height), 0, Height - 1);
        return this[px, py];
    }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable image");
        var colors = Raylib.LoadImageColors(img);
        var pixels = new Color[img.Width * img.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        var pic = new Picture(img.Width, img.Height, pixels);
        Raylib.UnloadImage(img);
        return pic;
    }

    /// <summary>What <paramref name="renderer"/> last drew, read back through a file as the game's screenshots are.</summary>
    public static Picture Of(CrowdDrop.Engine.Raylib.DesktopRenderer renderer, int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), $"crowddrop-shot-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(renderer.SaveScreenshot(path, width, height));
            return Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The largest difference of any channel of any pixel between two pictures of one size.</summary>
    public int MostDifferentFrom(Picture other)
    {
        Assert.True(Width == other.Width && Height == other.Height, "pictures of different sizes");
        int worst = 0;
        for (int i = 0; i < _pixels.Length; i++)
        {
            Color a = _pixels[i], b = other._pixels[i];
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        return worst;
    }

    /// <summary>How many pixels are not fully opaque.</summary>
    public int SeeThroughPixels() => _pixels.Count(c => c.A < 255);

    /// <summary>How many different colours appear, after rounding each channel to <paramref name="step"/>.</summary>
    public int DistinctColors(int step = 8)
    {
        var set = new HashSet<int>();
        foreach (var c in _pixels) set.Add((c.R / step << 16) | (c.G / step << 8) | (c.B / step));
        return set.Count;
    }

    /// <summary>Share of pixels within <paramref name="tolerance"/> (per channel) of a colour.</summary>
    public double ShareNear(Color target, int tolerance)
    {
        int n = 0;
        foreach (var c in _pixels)
        {
            if (Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance) n++;
        }
        return n / (double)_pixels.Length;
    }

    /// <summary>Share of pixels whose hue is close to <paramref name="target"/>'s and that are clearly coloured.</summary>
    public double ShareOfHue(Color target, float hueTolerance = 14f)
    {
        float th = Hue(target);
        int n = 0;
        foreach (var c in _pixels)
        {
            int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
            if (max - min < 50) continue;
            float d = Math.Abs(Hue(c) - th);
            if (Math.Min(d, 360f - d) <= hueTolerance) n++;
        }
        return n / (double)_pixels.Length;
    }

    public static float Hue(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        if (d < 1e-5f) return 0f;
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        h *= 60f;
        return h < 0 ? h + 360f : h;
    }
}
