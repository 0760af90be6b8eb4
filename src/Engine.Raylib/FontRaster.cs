using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// One size of a TTF font rasterised into an atlas image, then turned into a raylib font with its
/// texture. The same steps as raylib's LoadFontEx, with the mipmaps made on the CPU, on the worker.
/// </summary>
internal sealed unsafe class FontRaster
{
    /// <summary>Pixels of padding around each glyph in the atlas, as raylib pads its own.</summary>
    private const int Padding = 4;

    private readonly int _size;
    private readonly Task<(nint Glyphs, nint Recs, Image Atlas, int Count, TextureMips.Levels? Mips)> _raster;

    /// <summary>Starts rasterising on a worker: nothing of it needs the window or its GL context.</summary>
    public FontRaster(string path, int size, int[] codepoints)
    {
        _size = size;
        Path = path;
        _raster = Task.Run(() => Rasterise(path, size, codepoints));
    }

    public string Path { get; }

    public int Size => _size;

    /// <summary>Whether the atlas is ready to upload (<see cref="TryFinish"/> will not wait).</summary>
    public bool Ready => _raster.IsCompleted;

    private static (nint, nint, Image, int, TextureMips.Levels?) Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return (0, 0, default, 0, null);
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return ((nint)glyphs, (nint)recs, atlas, codepoints.Length, TextureMips.Build(atlas));
        }
    }

    /// <summary>Frees an atlas nobody uploaded (the drawer closed before it showed text of this size).</summary>
    public void Discard()
    {
        var (glyphs, recs, atlas, count, _) = _raster.Result;
        if (glyphs == 0) return;
        UnloadImage(atlas);
        UnloadFontData((GlyphInfo*)glyphs, count);
        MemFree((void*)recs);
    }

    /// <summary>Waits for the atlas and uploads it with its mipmaps; false (and no font) when the file did not rasterise.</summary>
    public bool TryFinish(out Font font)
    {
        font = default;
        var (glyphs, recs, atlas, count, mips) = _raster.Result;
        if (glyphs == 0) return false;
        var texture = TextureMips.Load(atlas, mips);
        UnloadImage(atlas);
        font = new Font
        {
            BaseSize = _size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = (Rectangle*)recs,
            Glyphs = (GlyphInfo*)glyphs,
        };
        return IsFontValid(font);
    }
}
