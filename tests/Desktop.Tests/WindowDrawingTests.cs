using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A window of the picture's own size is drawn into straight, without the render texture: what it
/// shows, and what a screenshot saves, must be what the texture would have held, see-through parts
/// included, and every picture is opaque.
/// </summary>
[Collection(OneWindow.Name)]
public class WindowDrawingTests
{
    private const int Width = 270, Height = 480;

    [DisplayFact]
    public void A_frame_drawn_straight_into_the_window_is_the_picture_the_texture_holds()
    {
        OneWindow.Hidden(Width, Height, "CrowdDrop window drawing test", () =>
        {
            using var scene = TestScene.New(out var clock);
            scene.Render.Sky = new Material("Sky", Engine.Color.FromHex("#FFE6F0")) { SkyTop = Engine.Color.FromHex("#62B6FF") };
            TestScene.AddCamera(scene, 32f);
            var glass = new GameObject(scene, "Glass");
            glass.Transform.LocalScale = new Vector3(6f, 9f, 1f);
            var panel = glass.AddComponent<MeshRenderer>();
            panel.Mesh = MeshKind.Quad;
            panel.Material = new Material("Glass", new Engine.Color(0.2f, 0.5f, 1f, 0.4f)) { Transparent = true };
            // People falling behind and in front of the glass, their trails behind them.
            var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
            var people = new List<GameObject>();
            for (int i = 0; i < 12; i++)
            {
                var p = scene.Instantiate(prefab);
                p.Transform.Position = new Vector3((i % 4 - 1.5f) * 2.5f, (i / 4 - 1f) * 4f, i % 2 == 0 ? -2f : 2f);
                p.GetComponent<ParticleSystem>()!.Play();
                people.Add(p);
            }
            for (int f = 0; f < 20; f++)
            {
                foreach (var p in people) p.Transform.Position += new Vector3(0f, -0.08f, 0f);
                clock.Advance(1 / 60.0);
                scene.Frame();
            }

            using var renderer = new DesktopRenderer(new CaptureLog()) { DrawsToWindow = true };
            renderer.FitTo(Width, Height);
            Assert.True(renderer.DrawingToWindow);
            renderer.Draw(scene);
            var straight = Picture.Of(renderer, Width, Height);
            renderer.Present();
            Assert.Throws<InvalidOperationException>(() => Picture.Of(renderer, Width, Height));

            // A window of another shape is letterboxed, which only the texture does.
            renderer.FitTo(Width + 60, Height);
            Assert.False(renderer.DrawingToWindow);
            renderer.DrawsToWindow = false;
            renderer.FitTo(Width, Height);
            Assert.False(renderer.DrawingToWindow);
            renderer.Draw(scene);
            var viaTexture = Picture.Of(renderer, Width, Height);
            renderer.Present();

            Assert.True(straight.ShareOfHue(new Raylib_cs.Color(51, 128, 255, 255), 20f) > 0.05, "the glass shows");
            int worst = straight.MostDifferentFrom(viaTexture);
            Assert.True(worst <= 1, $"a pixel differs by {worst}");
            Assert.Equal(0, straight.SeeThroughPixels());
            Assert.Equal(0, viaTexture.SeeThroughPixels());
        });
    }
}
