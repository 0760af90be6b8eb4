using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The crowd pieces' colours. The person's materials are shared by every person so that the
/// renderer can batch them; gate and box materials are made per piece.
/// </summary>
public static class CrowdLook
{
    public static readonly Color NormalBlue = Color.FromHex("#4D9DE0");
    public static readonly Color SmallMint = Color.FromHex("#3BCEAC");
    // Deep enough to stand out against every colour set's sky, the salmon and sky-blue tops included.
    public static readonly Color BigRed = Color.FromHex("#A8103C");
    public static readonly Color Sunny = Color.FromHex("#FFD23F");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color Violet = Color.FromHex("#8E6CEF");
    public static readonly Color Lime = Color.FromHex("#9BE564");
    public static readonly Color Slate = Color.FromHex("#5C6B80");
    public static readonly Color Cloud = Color.FromHex("#F4F6FB");
    public static readonly Color Ink = Color.FromHex("#1E2433");

    public static readonly Material NormalFigure = new("PersonNormal", NormalBlue);
    public static readonly Material SmallFigure = new("PersonSmall", SmallMint);
    public static readonly Material BigFigure = new("PersonBig", BigRed);
    public static readonly Material NormalTrail = Trail("TrailNormal", NormalBlue);
    public static readonly Material SmallTrail = Trail("TrailSmall", SmallMint);
    public static readonly Material BigTrail = Trail("TrailBig", BigRed);
    public static readonly Material EyeWhite = new("EyeWhite", Color.White);
    public static readonly Material Pupil = new("Pupil", Ink);
    public static readonly Material Ready = new("ReadyMarker", Sunny) { Emission = Sunny.WithAlpha(1f) };
    public static readonly Material Idle = new("IdleMarker", Cloud.WithAlpha(0.35f)) { Transparent = true };

    private static Material Trail(string name, Color c) => new(name, c.WithAlpha(0.55f)) { Transparent = true, Unlit = true };

    /// <summary>A solid, lit surface.</summary>
    public static Material Solid(string name, Color c) => new(name, c);

    /// <summary>A see-through coloured panel (gates, box fronts).</summary>
    public static Material Glass(string name, Color c, float alpha = 0.35f) => new(name, c.WithAlpha(alpha)) { Transparent = true };

    /// <summary>Parses a "#RRGGBB" field value, falling back when it is empty.</summary>
    public static Color ColorField(PieceReader piece, string field, Color fallback)
    {
        var s = piece.String(field, "");
        if (s.Length == 0) return fallback;
        try
        {
            return Color.FromHex(s);
        }
        catch (FormatException)
        {
            throw piece.Error(field, $"'{s}' is not a #RRGGBB colour");
        }
    }
}
