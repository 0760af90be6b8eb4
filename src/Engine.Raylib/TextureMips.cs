using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Textures with their smaller sizes made on the CPU and uploaded together. Under llvmpipe the first
/// glGenerateMipmap of a process costs about a quarter of a second (the driver builds the shaders
/// of its blit), right on the way to the first frame; averaging 2×2 texels here takes well under a
/// millisecond for the game's textures.
/// </summary>
internal static unsafe class TextureMips
{
    /// <summary>
    /// Uploads <paramref name="image"/> with every mipmap level down to 1×1; the image itself is left
    /// as it was. Images the CPU path does not take (a side that is not a power of two, a format
    /// that is not bytes a channel) get the driver's mipmaps as before.
    /// </summary>
    public static Texture2D Load(Image image) => Load(image, Build(image));

    /// <summary>
    /// The mipmap levels of <paramref name="image"/> for <see cref="Load(Image, Levels?)"/>, or null
    /// where the CPU path does not take it. Needs no GL: a big atlas's levels (a tenth of a second's
    /// averaging at 144 px) are made on the worker that rasterises it.
    /// </summary>
    public static Levels? Build(Image image)
    {
        if (!CanBuild(image, out int bytesPerPixel)) return null;
        var chain = Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bytesPerPixel), image.Width, image.Height, bytesPerPixel, out int levels);
        return new Levels(chain, levels);
    }

    /// <summary>An image's pixels with all its smaller sizes after them, and how many sizes there are.</summary>
    public sealed record Levels(byte[] Chain, int Count);

    /// <summary>Uploads <paramref name="image"/> with <paramref name="levels"/> made for it (the driver's mipmaps where there are none).</summary>
    public static Texture2D Load(Image image, Levels? levels)
    {
        if (levels == null)
        {
            var texture = LoadTextureFromImage(image);
            GenTextureMipmaps(ref texture);
            return texture;
        }
        var (chain, count) = levels;
        var withMips = image;
        withMips.Mipmaps = count;
        withMips.Data = MemAlloc((uint)chain.Length);
        chain.CopyTo(new Span<byte>(withMips.Data, chain.Length));
        try
        {
            return LoadTextureFromImage(withMips);
        }
        finally
        {
            MemFree(withMips.Data);
        }
    }

    private static bool CanBuild(Image image, out int bytesPerPixel)
    {
        bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        return bytesPerPixel > 0 && image.Mipmaps == 1 && image.Data != null
            && image.Width > 0 && image.Height > 0 && IsPowerOfTwo(image.Width) && IsPowerOfTwo(image.Height);
    }

    private static bool IsPowerOfTwo(int n) => (n & (n - 1)) == 0;

    /// <summary>
    /// The pixels of every level one after the other, level 0 first, as a texture upload wants them.
    /// Each texel of a level is the mean of the 2×2 texels it covers, rounded pair by pair (across,
    /// then down) as llvmpipe's own mipmaps are, so its pictures stay the same to the bit.
    /// </summary>
    internal static byte[] Chain(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var chain = new byte[total * bytesPerPixel];
        pixels.CopyTo(chain);
        int src = 0, dst = width * height * bytesPerPixel;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            // A side of 1 reads its one texel twice: the mean of the other two, rounded as the 2×2 one.
            int dx = w > 1 ? 1 : 0, dy = h > 1 ? 1 : 0;
            for (int y = 0; y < nh; y++)
            {
                int row0 = src + (y * (1 + dy)) * w * bytesPerPixel;
                int row1 = row0 + dy * w * bytesPerPixel;
                for (int x = 0; x < nw; x++)
                {
                    int a = row0 + x * (1 + dx) * bytesPerPixel, b = a + dx * bytesPerPixel;
                    int c = row1 + x * (1 + dx) * bytesPerPixel, d = c + dx * bytesPerPixel;
                    for (int k = 0; k < bytesPerPixel; k++)
                    {
                        int top = (chain[a + k] + chain[b + k] + 1) >> 1, bottom = (chain[c + k] + chain[d + k] + 1) >> 1;
                        chain[dst++] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src += w * h * bytesPerPixel;
            w = nw;
            h = nh;
        }
        return chain;
    }
}
