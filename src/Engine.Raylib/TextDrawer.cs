using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Text in the game's TTF font: measured and drawn in render-target pixels (y down), left, centre
/// or right aligned, line by line, with a soft dark outline for legibility over the scene. The
/// glyphs are rasterised at two sizes with mipmaps so small and very large text both stay clean.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    public const string FontFileName = "DejaVuSans-Bold.ttf";

    private readonly ILog _log;
    private readonly string? _path;
    private readonly int[] _codepoints = [];
    private readonly FontRaster? _smallRaster;
    private FontRaster? _largeRaster;
    private Font _small, _large;
    private bool _smallLoaded, _largeLoaded, _smallOwned, _largeOwned;
    private byte[] _utf8 = new byte[256];

    /// <summary>
    /// Finds the font and rasterises the small size, the one the opening screens use; the large one
    /// (big text comes with results) waits for <see cref="PrepareLarge"/> or its first use, so it is
    /// not on the way to the first frame. Each is uploaded the first time text of its size is
    /// measured or drawn.
    /// </summary>
    public TextDrawer(ILog log)
    {
        _log = log;
        _path = FindFontFile();
        if (_path == null)
        {
            log.Write("Font " + FontFileName + " not found: using raylib's built-in font");
            return;
        }
        _codepoints = AllCodepoints;
        var early = Interlocked.Exchange(ref _early, null);
        if (early != null && early.Path == _path && early.Size == SmallSize) _smallRaster = early;
        else
        {
            early?.Discard();
            _smallRaster = new FontRaster(_path, SmallSize, _codepoints);
        }
    }

    private const int SmallSize = 48;

    private static readonly int[] AllCodepoints = Codepoints();

    private static FontRaster? _early;

    /// <summary>
    /// Starts rasterising the small size before the window opens, so that it goes on beside the
    /// window library and the GL context (about 25 ms) instead of after them; the next drawer takes it.
    /// </summary>
    public static void StartEarly()
    {
        if (FindFontFile() is not { } path) return;
        Interlocked.Exchange(ref _early, new FontRaster(path, SmallSize, AllCodepoints))?.Discard();
    }

    /// <summary>Frees a raster started early that no drawer took (the window did not open).</summary>
    public static void DiscardEarly() => Interlocked.Exchange(ref _early, null)?.Discard();

    /// <summary>Rasterises the large size now, if that is not done yet: the host calls it once the first frame is up.</summary>
    public void PrepareLarge()
    {
        if (_path != null && _largeRaster == null) _largeRaster = new FontRaster(_path, 144, _codepoints);
    }

    /// <summary>
    /// Uploads the large size as soon as its atlas is ready, if no big text has needed it yet: the host
    /// calls it between frames, so that the upload lands early in a level and not with its first big
    /// text (a gate's count, at the moment the crowd multiplies).
    /// </summary>
    /// <returns>Whether it went up in this call.</returns>
    public bool UploadLargeWhenReady()
    {
        if (_largeLoaded || _largeRaster is not { Ready: true }) return false;
        LoadLarge();
        return true;
    }

    private Font Load(FontRaster? raster, int size, ref bool loaded, ref bool owned, ref Font font)
    {
        if (loaded) return font;
        loaded = true;
        font = GetFontDefault();
        if (raster == null) return font;
        if (!raster.TryFinish(out var f))
        {
            _log.Write("Font " + FontFileName + " did not load at " + size + " px: using raylib's built-in font");
            return font;
        }
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        font = f;
        owned = true;
        return font;
    }

    /// <summary>Path of the TTF shipped next to the program, else the system's copy through fontconfig.</summary>
    public static string? FindFontFile()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFileName);
        if (File.Exists(shipped)) return shipped;
        const string debian = "/usr/share/fonts/truetype/dejavu/" + FontFileName;
        if (File.Exists(debian)) return debian;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans:bold\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2191, 0x2193, 0x00D7, 0x2605, 0x2606]);
        return [.. list.Distinct()];
    }

    private Font FontFor(float size) => size <= 56f
        ? Load(_smallRaster, SmallSize, ref _smallLoaded, ref _smallOwned, ref _small)
        : LoadLarge();

    private Font LoadLarge()
    {
        if (!_largeLoaded) PrepareLarge();
        return Load(_largeRaster, 144, ref _largeLoaded, ref _largeOwned, ref _large);
    }

    private static float Spacing(float size) => size * 0.02f;

    /// <summary>Encodes a range of the string into the shared NUL-terminated buffer.</summary>
    private int Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    /// <summary>Width and height of one line.</summary>
    public Vector2 MeasureLine(ReadOnlySpan<char> line, float size)
    {
        Encode(line);
        fixed (byte* p = _utf8)
        {
            return MeasureTextEx(FontFor(size), (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>
    /// Draws text with its block centred vertically on <paramref name="anchor"/>.y; x is the left
    /// edge, the centre or the right edge by <paramref name="align"/>.
    /// </summary>
    public void Draw(string text, Vector2 anchor, float size, RlColor color, Ui.TextAlign align, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0) return;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float lineHeight = size * 1.12f;
        float y = anchor.Y - lines * lineHeight / 2f + (lineHeight - size) / 2f;
        var span = text.AsSpan();
        while (true)
        {
            int nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            DrawLine(line, anchor.X, y, size, color, align, outline);
            if (nl < 0) break;
            span = span[(nl + 1)..];
            y += lineHeight;
        }
    }

    private void DrawLine(ReadOnlySpan<char> line, float x, float y, float size, RlColor color, Ui.TextAlign align, bool outline)
    {
        if (line.IsEmpty) return;
        var font = FontFor(size);
        float spacing = Spacing(size);
        Encode(line);
        fixed (byte* p = _utf8)
        {
            var text = (sbyte*)p;
            var dims = MeasureTextEx(font, text, size, spacing);
            float left = align switch
            {
                Ui.TextAlign.Center => x - dims.X / 2f,
                Ui.TextAlign.Right => x - dims.X,
                _ => x,
            };
            var pos = new Vector2(MathF.Round(left), MathF.Round(y));
            if (outline)
            {
                float r = MathF.Max(1f, size * 0.055f);
                var edge = new RlColor((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.55f));
                // A drop shadow below, then an even ring of offsets.
                DrawTextEx(font, text, pos + new Vector2(0, r * 1.4f), size, spacing, edge);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    DrawTextEx(font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, size, spacing, edge);
                }
            }
            DrawTextEx(font, text, pos, size, spacing, color);
        }
    }

    public void Dispose()
    {
        if (_smallOwned) UnloadFont(_small);
        else if (!_smallLoaded) _smallRaster?.Discard();
        if (_largeOwned) UnloadFont(_large);
        else if (!_largeLoaded) _largeRaster?.Discard();
    }
}
