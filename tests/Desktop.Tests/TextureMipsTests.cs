using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

public sealed class TextureMipsTests
{
    public static TheoryData<int, int, int, byte[], byte[]> Chains => new()
    {
        // Across first, each pair rounded up at .5, then down: (10+20)/2 → 15, (30+41)/2 → 36, (15+36)/2 → 26.
        { 2, 2, 1, [10, 20, 30, 41], [10, 20, 30, 41, 26] },
        // A row: a side of 1 stays 1 while the other halves; 0 and 255 meet at 128.
        { 4, 1, 1, [0, 255, 100, 101], [0, 255, 100, 101, 128, 101, 115] },
        // A column of two-channel texels: each channel on its own.
        { 1, 2, 2, [1, 200, 2, 100], [1, 200, 2, 100, 2, 150] },
        // Already the smallest level.
        { 1, 1, 4, [9, 8, 7, 6], [9, 8, 7, 6] },
        // 4×2 RGB: the second level is 2×1, the third 1×1.
        { 4, 2, 3, [0, 0, 0, 2, 2, 2, 4, 4, 4, 6, 6, 6, 1, 1, 1, 3, 3, 3, 5, 5, 5, 7, 7, 7],
            [0, 0, 0, 2, 2, 2, 4, 4, 4, 6, 6, 6, 1, 1, 1, 3, 3, 3, 5, 5, 5, 7, 7, 7, 2, 2, 2, 6, 6, 6, 4, 4, 4] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_level_is_the_pairwise_rounded_mean_of_the_one_above(int width, int height, int bytesPerPixel, byte[] pixels, byte[] expected)
    {
        var chain = TextureMips.Chain(pixels, width, height, bytesPerPixel, out int levels);
        Assert.Equal(expected, chain);
        Assert.Equal(1 + (int)Math.Log2(Math.Max(width, height)), levels);
    }
}
