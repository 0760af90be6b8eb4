using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A big crowd's trails are worked out on the renderer's worker while its figures are drawn: the
/// picture must be the one the drawing thread makes of them, trails out of the picture and trails
/// that no longer emit included, and the work must make no garbage.
/// </summary>
[Collection(OneWindow.Name)]
public class CrowdTrailsTests
{
    private const int Width = 270, Height = 480;

    [DisplayFact]
    public void A_crowds_trails_worked_out_on_the_worker_look_as_the_drawing_thread_draws_them()
    {
        OneWindow.Hidden(Width, Height, "CrowdDrop crowd trails test", () =>
        {
            try
            {
                using var scene = TestScene.New(out var clock);
                scene.Render.Sky = new Material("Sky", Engine.Color.FromHex("#20242C"));
                TestScene.AddCamera(scene, 32f);
                var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
                var people = new List<GameObject>();
                for (int i = 0; i < 240; i++)
                {
                    var p = scene.Instantiate(prefab);
                    // A few columns well off to the side, out of the picture.
                    float x = i % 24 < 20 ? (i % 24 - 9.5f) * 0.6f : 40f + i % 24;
                    p.Transform.Position = new Vector3(x, (i / 24 - 4.5f) * 2f, (i % 5) * 0.4f);
                    p.GetComponent<ParticleSystem>()!.Play();
                    people.Add(p);
                }
                for (int f = 0; f < 30; f++)
                {
                    for (int i = 0; i < people.Count; i++)
                        people[i].Transform.Position += new Vector3(f > 15 && i % 3 == 0 ? 0.05f : 0f, -0.08f, 0f);
                    // Every seventh stops emitting halfway: its trail no longer reaches it.
                    if (f == 15) for (int i = 0; i < people.Count; i += 7) people[i].GetComponent<ParticleSystem>()!.Stop();
                    clock.Advance(1 / 60.0);
                    scene.Frame();
                }

                using var renderer = new DesktopRenderer(new CaptureLog());
                renderer.FitTo(Width, Height);
                var there = Shot(renderer, scene, out var thereStats);
                long grown = renderer.Scene.TrailWorkerAllocatedBytes;
                SceneRenderer.TrailsOnWorkerFrom = int.MaxValue;
                var here = Shot(renderer, scene, out var hereStats);
                SceneRenderer.TrailsOnWorkerFrom = 64;
                Assert.InRange(hereStats.Ribbons, 150, 200);
                Assert.Equal(hereStats.Ribbons, thereStats.Ribbons);
                Assert.Equal(hereStats.RibbonPoints, thereStats.RibbonPoints);
                int worst = there.MostDifferentFrom(here);
                Assert.True(worst == 0, $"a pixel differs by {worst}");

                // Its buffers have their size: working the trails out again allocates nothing.
                Assert.True(grown > 0, "the worker never ran: its buffers never grew");
                long before = renderer.Scene.TrailWorkerAllocatedBytes;
                for (int i = 0; i < 5; i++) renderer.Draw(scene);
                Assert.Equal(before, renderer.Scene.TrailWorkerAllocatedBytes);
            }
            finally
            {
                SceneRenderer.TrailsOnWorkerFrom = 64;
            }
        });
    }

    private static Picture Shot(DesktopRenderer renderer, Scene scene, out RenderStats stats)
    {
        renderer.Draw(scene);
        stats = renderer.Scene.Stats;
        return Picture.Of(renderer, Width, Height);
    }
}
