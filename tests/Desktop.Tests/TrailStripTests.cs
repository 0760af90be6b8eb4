using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;
using Color = CrowdDrop.Engine.Color;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A soft trail is drawn from as few of its points as show: a straight run keeps its ends (and the
/// points where its width turns), a bend keeps its corner, and the picture is the one every point
/// would draw.
/// </summary>
[Collection(OneWindow.Name)]
public class TrailStripTests
{
    private const int Width = 270, Height = 480;

    [DisplayFact]
    public void A_straight_trail_is_drawn_from_its_ends_and_a_bent_one_keeps_its_corner_looking_the_same()
    {
        OneWindow.Hidden(Width, Height, "CrowdDrop trail strip test", () =>
        {
            try
            {
                // (moves: the step each frame for the first 20 frames and for the next 20; points drawn at most and at least).
                (Vector3 First, Vector3 Then, int Most, int Least)[] cases =
                [
                    (new(0f, -0.12f, 0f), new(0f, -0.12f, 0f), 6, 2),  // a fall: its ends and a few where its width curves
                    (new(0f, -0.12f, 0f), new(0.12f, 0f, 0f), 10, 5),  // down, then aside: the corner and its neighbours too
                ];
                foreach (var c in cases)
                {
                    using var scene = TestScene.New(out var clock);
                    scene.Render.Sky = new Material("Sky", Color.FromHex("#20242C"));
                    TestScene.AddCamera(scene);
                    var mover = new GameObject(scene, "Mover");
                    mover.Transform.Position = new Vector3(-1f, 2f, 10f);
                    var trail = mover.AddComponent<TrailRenderer>();
                    trail.Lifetime = 1f;
                    trail.Width = 0.4f;
                    // Full width from halfway along, as a person's trail is.
                    trail.WidthCurve = new AnimationCurve((0f, 1f), (0.5f, 1f), (1f, 0f));
                    trail.Material = new Material("Trail", Color.FromHex("#F0F0FF"));
                    for (int f = 0; f < 40; f++)
                    {
                        mover.Transform.Position += f < 20 ? c.First : c.Then;
                        clock.Advance(1 / 60.0);
                        scene.Frame();
                    }
                    using var renderer = new DesktopRenderer(new CaptureLog());
                    renderer.FitTo(Width, Height);
                    var all = Shot(renderer, scene, straighten: false, out int allPoints);
                    var few = Shot(renderer, scene, straighten: true, out int fewPoints);
                    Assert.True(fewPoints >= c.Least && fewPoints <= c.Most && allPoints > fewPoints * 2,
                        $"moving {c.First} then {c.Then}: {fewPoints} of {allPoints} points drawn");
                    int worst = all.MostDifferentFrom(few);
                    // A pixel and a few per cent of alpha are what a point may be off its straight run.
                    Assert.True(worst <= 16, $"moving {c.First} then {c.Then}: a pixel differs by {worst}");
                }
            }
            finally
            {
                RibbonBuilder.StraightenTrails = true;
            }
        });
    }

    private static Picture Shot(DesktopRenderer renderer, Scene scene, bool straighten, out int points)
    {
        RibbonBuilder.StraightenTrails = straighten;
        renderer.Draw(scene);
        points = renderer.Scene.Stats.RibbonPoints;
        return Picture.Of(renderer, Width, Height);
    }
}
