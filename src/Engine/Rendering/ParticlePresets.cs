using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Ready-made looks for the game's effects.</summary>
public static class ParticlePresets
{
    /// <summary>Bright paper strips bursting up and fluttering down: the win celebration.</summary>
    public static void Confetti(ParticleSystem ps, params Color[] palette)
    {
        ps.Renderer.Look = ParticleLook.Confetti;
        ps.BurstCount = 120;
        ps.StartLifetime = 2.6f;
        ps.StartSpeed = 14f;
        ps.StartSize = 0.32f;
        ps.SpreadDegrees = 35f;
        ps.Gravity = new Vector3(0, -9f, 0);
        ps.Drag = 1.6f;
        ps.MaxSpinSpeed = 540f;
        ps.EmitRadius = 0.3f;
        ps.FadeOut = true;
        ps.Palette.Clear();
        if (palette.Length == 0)
        {
            palette =
            [
                Color.FromHex("#FF4D6D"), Color.FromHex("#FFC53D"), Color.FromHex("#3DDC97"),
                Color.FromHex("#4CC9F0"), Color.FromHex("#9B5DE5"), Color.FromHex("#FFFFFF"),
            ];
        }
        ps.Palette.AddRange(palette);
    }

    /// <summary>Chunks flying out of a burst cell, in the cell's colour, shrinking as they fall.</summary>
    public static void CellBurst(ParticleSystem ps, Color color)
    {
        ps.Renderer.Look = ParticleLook.Square;
        ps.BurstCount = 24;
        ps.StartLifetime = 0.9f;
        ps.StartSpeed = 7f;
        ps.StartSize = 0.28f;
        ps.SpreadDegrees = 180f;
        ps.Gravity = new Vector3(0, -16f, 0);
        ps.Drag = 0.8f;
        ps.MaxSpinSpeed = 720f;
        ps.EmitRadius = 0.25f;
        ps.SizeOverLifetime = AnimationCurve.Linear(1f, 0.2f);
        ps.Palette.Clear();
        ps.Palette.Add(color);
        ps.Palette.Add(Color.Lerp(color, Color.White, 0.35f));
    }
}
