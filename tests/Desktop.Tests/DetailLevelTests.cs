using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;
using Color = CrowdDrop.Engine.Color;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The renderer spends triangles by size on screen: a round mesh far away is drawn coarse, one near
/// at full detail, and a detail smaller than its <see cref="MeshRenderer.MinScreenSize"/> not at all.
/// </summary>
[Collection(OneWindow.Name)]
public class DetailLevelTests
{
    /// <summary>(mesh, distance from a camera of 40° in a 480-pixel-tall picture, min size, triangles drawn; 0 = left out).</summary>
    private static readonly (MeshKind Kind, float Distance, float MinSize, int Triangles)[] Cases =
    [
        (MeshKind.Sphere, 3f, 0f, 288),   // about 170 px across: full sphere
        (MeshKind.Sphere, 30f, 0f, 64),   // about 17 px
        (MeshKind.Sphere, 100f, 0f, 36),  // about 5 px
        (MeshKind.Sphere, 100f, 8f, 0),   // smaller than its smallest size worth drawing
        (MeshKind.Eye, 3f, 0f, 50),
        (MeshKind.Eye, 100f, 0f, 30),
        (MeshKind.StickFigure, 1.8f, 0f, 108), // about 360 px across: whole
        (MeshKind.StickFigure, 5f, 0f, 12),    // about 130 px: the coarse figure
        (MeshKind.StickFigure, 8f, 0f, 12),    // about 80 px
        (MeshKind.StickFigure, 100f, 0f, 12),
    ];

    [DisplayFact]
    public void A_mesh_is_drawn_with_the_detail_its_size_on_screen_needs()
    {
        OneWindow.Hidden(270, 480, "CrowdDrop detail test", () =>
        {
            foreach (var c in Cases) Assert.True(Draw(c.Kind, c.Distance, c.MinSize) == c.Triangles, $"{c.Kind} at {c.Distance}: {Draw(c.Kind, c.Distance, c.MinSize)} triangles, expected {c.Triangles}");
        });
    }

    [DisplayFact]
    public void A_trail_out_of_the_picture_is_not_drawn()
    {
        OneWindow.Hidden(270, 480, "CrowdDrop trail test", () =>
        {
            using var scene = TestScene.New(out var clock);
            TestScene.AddCamera(scene);
            // At 20 units the picture is about 14 units tall and 8 wide: one trail falls in it, one
            // beside it and one whose newest point has just left it while its tail is still inside.
            float[] xs = [0f, 30f, 2.5f];
            var movers = new GameObject[xs.Length];
            for (int i = 0; i < xs.Length; i++)
            {
                movers[i] = new GameObject(scene, $"Mover{i}");
                movers[i].Transform.Position = new Vector3(xs[i], 3f, 20f);
                movers[i].AddComponent<TrailRenderer>().Lifetime = 10f;
            }
            for (int f = 0; f < 30; f++)
            {
                for (int i = 0; i < xs.Length; i++)
                {
                    var step = i == 2 ? new Vector3(0.1f, 0f, 0f) : new Vector3(0f, -0.1f, 0f);
                    movers[i].Transform.Position += step;
                }
                clock.Advance(1 / 60.0);
                scene.Frame();
            }
            using var renderer = new DesktopRenderer(new CaptureLog());
            renderer.FitTo(270, 480);
            renderer.Draw(scene);
            Assert.Equal(2, renderer.Scene.Stats.Ribbons);
        });
    }

    private static int Draw(MeshKind kind, float distance, float minSize)
    {
        {
            var log = new CaptureLog();
            using var scene = TestScene.New(out var clock, log);
            var cam = TestScene.AddCamera(scene);
            var go = new GameObject(scene, "Thing");
            go.Transform.Position = new Vector3(0, 0, distance);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = kind;
            mr.Material = new Material("M", Color.FromHex("#FF5A6E"));
            mr.MinScreenSize = minSize;

            using var renderer = new DesktopRenderer(log);
            renderer.FitTo(270, 480);
            clock.Advance(1 / 60.0);
            scene.Frame();
            renderer.Draw(scene);
            var stats = renderer.Scene.Stats;
            Assert.Equal(stats.Triangles > 0 ? 1 : 0, stats.Instances);
            return stats.Triangles;
        }
    }
}
