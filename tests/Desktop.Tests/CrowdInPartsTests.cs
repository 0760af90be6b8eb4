using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;
using Raylib_cs;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A big crowd goes to the GL driver in parts, flushed one by one: the picture must be the one a
/// single draw of every person makes, with nobody left out or drawn twice where the parts meet.
/// </summary>
[Collection(OneWindow.Name)]
public class CrowdInPartsTests
{
    private const int Width = 270, Height = 480;

    [DisplayFact]
    public void A_crowd_drawn_in_flushed_parts_looks_as_it_does_drawn_at_once()
    {
        OneWindow.Hidden(Width, Height, "CrowdDrop parts test", () =>
        {
            try
            {
                using var scene = TestScene.New(out var clock);
                scene.Render.Sky = new Material("Sky", Engine.Color.FromHex("#F4F0E8"));
                TestScene.AddCamera(scene, 32f);
                // More people than one part holds, spread over the picture in rows that overlap.
                var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
                const int people = 900;
                for (int i = 0; i < people; i++)
                {
                    var p = scene.Instantiate(prefab);
                    p.Transform.Position = new Vector3((i % 30 - 14.5f) * 0.4f, (i / 30 - 14.5f) * 0.7f, (i % 7) * 0.3f);
                }
                clock.Advance(1 / 60.0);
                scene.Frame();

                using var renderer = new DesktopRenderer(new CaptureLog());
                renderer.FitTo(Width, Height);
                var inParts = Shot(renderer, scene, parts: true, out int batches);
                // Coarse figures are twelve triangles each: the parts go out by their count, not the
                // triangles' (three parts, the last one with the opaque pass).
                Assert.Equal(3, renderer.Scene.Stats.Flushes);
                var atOnce = Shot(renderer, scene, parts: false, out _);
                Assert.Equal(0, renderer.Scene.Stats.Flushes);
                Assert.Equal(1, batches);
                Assert.Equal(people, renderer.Scene.Stats.Instances);
                int worst = inParts.MostDifferentFrom(atOnce);
                Assert.True(worst == 0, $"a pixel differs by {worst}");
            }
            finally
            {
                SceneRenderer.FlushInParts = true;
            }
        });
    }

    private static Picture Shot(DesktopRenderer renderer, Scene scene, bool parts, out int batches)
    {
        SceneRenderer.FlushInParts = parts;
        renderer.Draw(scene);
        batches = renderer.Scene.Stats.Batches;
        return Picture.Of(renderer, Width, Height);
    }
}
