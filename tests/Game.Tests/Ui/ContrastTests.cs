using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Ui;

/// <summary>Grown people stand out against the sky of every colour set, at the horizon and at the top.</summary>
public sealed class ContrastTests
{
    private const double LeastContrast = 3.0;

    [Fact]
    public void Grown_people_keep_contrast_against_every_sky()
    {
        foreach (var set in Palettes.All())
        {
            var sky = set[2];
            foreach (var c in new[] { sky.Color, sky.SkyTop })
            {
                double ratio = Contrast(CrowdLook.BigRed, c);
                Assert.True(ratio >= LeastContrast, $"{sky.Name}: {ratio:F2} against {c}");
            }
        }
    }

    /// <summary>The contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
