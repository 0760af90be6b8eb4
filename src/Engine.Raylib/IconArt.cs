using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The game's icon, drawn here from shapes: a rounded tile of sky, the box at the top letting its
/// crowd go, three people falling, and the cup waiting below. Each pixel is the average of 4×4
/// samples, so the edges stay smooth at any size.
/// </summary>
internal static class IconArt
{
    private static readonly Vector4 SkyTop = Rgb(0x4C, 0x8D, 0xFF);
    private static readonly Vector4 SkyBottom = Rgb(0xA9, 0xE4, 0xFF);
    private static readonly Vector4 Box = Rgb(0xF5, 0xA6, 0x23);
    private static readonly Vector4 BoxDark = Rgb(0xC9, 0x7A, 0x0E);
    private static readonly Vector4 Cup = Rgb(0xFF, 0xFF, 0xFF);
    private static readonly Vector4 CupRim = Rgb(0x1F, 0x2A, 0x44);
    private static readonly Vector4[] People = [Rgb(0xE5, 0x48, 0x4D), Rgb(0x3D, 0xDC, 0x97), Rgb(0xFF, 0xD6, 0x3A)];

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>RGBA bytes, <paramref name="size"/> × <paramref name="size"/>, rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        var c = Sample(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= n * n;
                int i = (y * size + x) * 4;
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>The colour at a point of the unit square (y down); transparent outside the tile.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.18f) > 0) return Vector4.Zero;
        var c = Vector4.Lerp(SkyTop, SkyBottom, p.Y);
        // The box, open at the bottom, with its flaps swung down.
        if (RoundedBox(p, new Vector2(0.5f, 0.2f), new Vector2(0.24f, 0.09f), 0.03f) <= 0) c = p.Y > 0.25f ? BoxDark : Box;
        if (Segment(p, new Vector2(0.27f, 0.29f), new Vector2(0.2f, 0.4f)) < 0.025f) c = BoxDark;
        if (Segment(p, new Vector2(0.73f, 0.29f), new Vector2(0.8f, 0.4f)) < 0.025f) c = BoxDark;
        // Three people on their way down, arms up: a head, a body, two arms and two legs each.
        var at = new[] { new Vector2(0.34f, 0.45f), new Vector2(0.53f, 0.54f), new Vector2(0.7f, 0.42f) };
        for (int i = 0; i < at.Length; i++)
        {
            var h = at[i];
            var neck = h + new Vector2(0f, 0.075f);
            var hip = h + new Vector2(0f, 0.16f);
            bool body = Vector2.Distance(p, h) < 0.048f
                || Segment(p, neck, hip) < 0.032f
                || Segment(p, neck, h + new Vector2(-0.075f, -0.02f)) < 0.016f
                || Segment(p, neck, h + new Vector2(0.075f, -0.02f)) < 0.016f
                || Segment(p, hip, hip + new Vector2(-0.04f, 0.07f)) < 0.018f
                || Segment(p, hip, hip + new Vector2(0.04f, 0.07f)) < 0.018f;
            if (body) c = People[i];
        }
        // The cup: a bowl wider at the top, with a dark rim.
        float cupTop = 0.73f, cupBottom = 0.9f;
        if (p.Y >= cupTop && p.Y <= cupBottom)
        {
            float t = (p.Y - cupTop) / (cupBottom - cupTop);
            float half = 0.3f - 0.12f * t;
            if (MathF.Abs(p.X - 0.5f) <= half) c = Cup;
        }
        if (RoundedBox(p, new Vector2(0.5f, cupTop), new Vector2(0.32f, 0.022f), 0.02f) <= 0) c = CupRim;
        return c;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var d = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The icon as a raylib image (CPU memory only: no window needed); unload it with UnloadImage.</summary>
    public static Image ToImage(int size) => ToImage(size, Pixels(size));

    /// <summary>An image of pixels made by <see cref="Pixels"/> at this size.</summary>
    public static unsafe Image ToImage(int size, byte[] pixels)
    {
        if (pixels.Length != size * size * 4) throw new ArgumentException("The pixels are not of an icon of this size.", nameof(pixels));
        var image = GenImageColor(size, size, Raylib_cs.Color.Blank);
        fixed (byte* src = pixels)
        {
            Buffer.MemoryCopy(src, image.Data, pixels.Length, pixels.Length);
        }
        return image;
    }

    /// <summary>Writes the icon as a PNG; false when it could not be written.</summary>
    public static bool ExportPng(string path, int size)
    {
        var image = ToImage(size);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
