using System.Runtime.CompilerServices;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The icon is drawn by the game's own code; the PNG that ships for menus and shortcuts is that
/// drawing. CROWDDROP_ICON_PNG=1 writes it anew (assets/icon/crowddrop.png).
/// </summary>
[Collection(OneWindow.Name)]
public sealed class IconTests
{
    private const int ShippedSize = 256;

    private static string Shipped(string extension = "png", [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "assets", "icon", "crowddrop." + extension));

    /// <summary>A Windows icon file holding one 256-pixel PNG, as Windows reads them.</summary>
    private static byte[] IcoOf(byte[] png)
    {
        var ico = new byte[22 + png.Length];
        BitConverter.GetBytes((ushort)1).CopyTo(ico, 2);
        BitConverter.GetBytes((ushort)1).CopyTo(ico, 4);
        // One entry: 0 for width and height means 256; 1 plane, 32 bits a pixel; the PNG follows.
        BitConverter.GetBytes((ushort)1).CopyTo(ico, 10);
        BitConverter.GetBytes((ushort)32).CopyTo(ico, 12);
        BitConverter.GetBytes(png.Length).CopyTo(ico, 14);
        BitConverter.GetBytes(22).CopyTo(ico, 18);
        png.CopyTo(ico, 22);
        return ico;
    }

    [Fact]
    public void The_windows_icon_wraps_the_shipped_png()
    {
        var png = File.ReadAllBytes(Shipped());
        if (Environment.GetEnvironmentVariable("CROWDDROP_ICON_PNG") == "1") File.WriteAllBytes(Shipped("ico"), IcoOf(png));
        Assert.Equal(IcoOf(png), File.ReadAllBytes(Shipped("ico")));
    }

    [Fact]
    public void The_icon_is_a_filled_tile_with_clear_corners()
    {
        var px = IconArt.Pixels(64);
        Assert.Equal(0, px[3]);
        int centre = (32 * 64 + 32) * 4;
        Assert.Equal(255, px[centre + 3]);
        // Several colours, not a flat square.
        var colours = Enumerable.Range(0, 64 * 64).Select(i => (px[i * 4], px[i * 4 + 1], px[i * 4 + 2])).Distinct().Count();
        Assert.True(colours > 20, $"only {colours} colours");
    }

    [Fact]
    public unsafe void The_shipped_png_is_the_drawing()
    {
        var path = Shipped();
        if (Environment.GetEnvironmentVariable("CROWDDROP_ICON_PNG") == "1") Assert.True(IconArt.ExportPng(path, ShippedSize));
        Assert.True(File.Exists(path), path + " is missing");
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((ShippedSize, ShippedSize), (image.Width, image.Height));
            var expected = IconArt.Pixels(ShippedSize);
            var actual = new ReadOnlySpan<byte>(image.Data, expected.Length);
            int worst = 0;
            for (int i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
            Assert.True(worst <= 1, $"the shipped icon differs from the drawing by up to {worst}; run with CROWDDROP_ICON_PNG=1 to remake it");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
