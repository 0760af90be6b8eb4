/*
 * Draws small scenes with the desktop renderer and checks the resulting pixels and draw counts.
 * The picture tests hand a scene-building callback to RenderToPng, which runs the host with a
 * hidden window and returns the path of a saved PNG. They load it as a Picture, delete the file
 * and sample it at places worked out from the camera or the canvas. The last test opens its own
 * hidden window instead and steps the clock, the scene and the renderer by hand, because it needs
 * the renderer's statistics and the memory allocated by each draw.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Engine.Ui;
using Raylib_cs;
using Color = CrowdDrop.Engine.Color;
using Material = CrowdDrop.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// Taking turns matters here for more than the window: one test flips the static
/// SceneRenderer.SortOpaqueNearFirst, which would change the draws of another renderer running at
/// the same time.
/// </summary>
[Collection(OneWindow.Name)]
public class RenderTests
{
    /// <summary>
    /// The two ends differ strongly, above all in red (32 against 240), so a sky drawn upside down
    /// fails the checks at the top and bottom.
    /// </summary>
    private static readonly Color SkyTop = Color.FromHex("#2050A0");
    private static readonly Color SkyBottom = Color.FromHex("#F0D0B0");

    /// <summary>
    /// Sets the scene's sky as well as the camera. The camera stays at the origin looking along +z,
    /// so objects need a positive z to be seen unless the caller moves it. With 40° of height, the
    /// picture spans about 4.37 units above and below the centre at 12 units away.
    /// </summary>
    private static Camera AddCamera(Scene scene)
    {
        scene.Render.Sky = new Material("Sky", SkyBottom) { SkyTop = SkyTop };
        var go = new GameObject(scene, "Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        return cam;
    }

    /// <summary>
    /// The rotation is in degrees; null leaves the object unturned.
    /// </summary>
    private static GameObject AddMesh(Scene scene, MeshKind kind, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var go = new GameObject(scene, kind.ToString());
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.EulerAngles = e;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = kind;
        mr.Material = mat;
        return go;
    }

    /// <summary>
    /// Runs the host for a fixed number of frames and returns the path of the picture it saved. The
    /// GUID keeps runs apart in the temp folder, and deleting the file is up to the caller.
    /// </summary>
    private static string RenderToPng(Action<Scene> build, int frames = 2)
    {
        var path = Path.Combine(Path.GetTempPath(), $"crowddrop-render-{Guid.NewGuid():N}.png");
        var options = new DesktopOptions { Frames = frames, ScreenshotPath = path, Hidden = true, Title = "CrowdDrop render test" };
        int exit = HostRun.RunToEnd(options, build, out var log);
        Assert.Equal(0, exit);
        // The log line is checked as well as the exit code, so a save that did not happen fails
        // here and not later as a missing picture.
        Assert.Contains("Screenshot saved to " + path, log.Lines);
        return path;
    }

    /// <summary>
    /// Compares red, green and blue each on its own and ignores alpha. Bytes widen to int before
    /// the subtraction, so a negative difference does not wrap.
    /// </summary>
    private static void Close(RlColor expected, RlColor actual, int tolerance, string what)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Turns channels of 0..1 into bytes. Rounding matters: a product a hair under 32 would be cut
    /// to 31 by a plain cast. Alpha is set to 255 whatever the colour's own is.
    /// </summary>
    private static RlColor Rl(Color c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)255);

    [DisplayFact]
    public void A_frame_shows_each_object_where_the_camera_math_puts_it_under_the_sky()
    {
        // Unlit, so the material's colour is what should reach the screen and can be compared
        // directly.
        var red = new Material("Red", Color.FromHex("#E02020")) { Unlit = true };
        var green = new Material("Green", Color.FromHex("#20C040")) { Unlit = true };
        var white = new Material("White", Color.White) { Unlit = true };
        // One object in each quarter of the picture, so a flip or mirroring on either axis puts
        // the wrong colour at a sampled point.
        Vector3 cubePos = new(-1.2f, 1.8f, 12f), spherePos = new(1.2f, 1.8f, 12f);
        Vector3 facing = new(-1.2f, -1.8f, 12f), away = new(1.2f, -1.8f, 12f);
        // Kept outside the callback because the camera's projection is needed again after the run,
        // to find where each object should be.
        Camera? cam = null;
        var path = RenderToPng(scene =>
        {
            cam = AddCamera(scene);
            AddMesh(scene, MeshKind.Cube, red, cubePos, new Vector3(1.2f));
            AddMesh(scene, MeshKind.Sphere, green, spherePos, new Vector3(1.2f));
            // Eyes look along their +z: the one turned to the camera shows its pupil, the other shows its open back (culled: sky).
            AddMesh(scene, MeshKind.Eye, white, facing, new Vector3(1.6f), new Vector3(0, 180, 0));
            AddMesh(scene, MeshKind.Eye, white, away, new Vector3(1.6f));
        });
        var pic = Picture.Load(path);
        File.Delete(path);

        // The options give no size, so this is the host's default window.
        Assert.Equal(540, pic.Width);
        Assert.Equal(960, pic.Height);
        Assert.True(pic.DistinctColors() > 30, "the picture is nearly one colour");
        // Projects a world point to camera pixels, with the origin at the bottom left, and samples
        // there; AtReference flips y and scales to the picture. The cube at x -1.2 and 12 units
        // away lands near x 276 of 1080.
        var at = (Vector3 world) => { var s = cam!.WorldToScreenPoint(world); return pic.AtReference(s.X, s.Y); };
        Close(Rl(red.Color), at(cubePos), 4, "cube centre");
        Close(Rl(green.Color), at(spherePos), 4, "sphere centre");
        Close(new RlColor(24, 26, 38, 255), at(facing), 6, "pupil of the eye facing the camera");
        var behindAway = at(away);
        // The pupil's dark colour, 24 in red and 38 in blue, would fail both limits.
        Assert.True(behindAway.B > 150 && behindAway.R > 150, $"the eye facing away should leave the sky showing, got {behindAway}");
        // The indexer counts rows from the top, so row 2 is the top of the sky. The tolerance
        // allows for the gradient's change over those rows.
        Close(Rl(SkyTop), pic[4, 2], 10, "sky at the top");
        Close(Rl(SkyBottom), pic[4, pic.Height - 3], 10, "sky at the bottom");
        // Left of centre stays left: the red cube is at -x.
        Assert.True(cam!.WorldToScreenPoint(cubePos).X < 540);
    }

    [DisplayFact]
    public void Drawing_each_batch_nearest_first_changes_no_pixel_of_a_deep_overlapping_crowd()
    {
        // More figures than a batch first holds, in two materials, made far to near and overlapping,
        // some of them running, with cubes among them: the order of the draws is all that changes.
        var mats = new[] { new Material("A", Color.FromHex("#FF5A6E")), new Material("B", Color.FromHex("#4F8DFF")) };
        // Called once for each picture, so both scenes are made in the same way from the same
        // materials.
        void Build(Scene scene)
        {
            AddCamera(scene).Transform.Position = new Vector3(0, 0, -12);
            for (int i = 0; i < 150; i++)
            {
                // Fifteen columns and ten rows, by integer division. Figure 0 is at (-3.15, -3.15,
                // 12) and figure 149 at (3.15, 3.15, -1.41). With the camera at z -12, the depth
                // falls from 24 to about 10.6, so later figures are nearer.
                var pos = new Vector3((i % 15 - 7f) * 0.45f, (i / 15 - 4.5f) * 0.7f, 12f - i * 0.09f);
                var go = AddMesh(scene, MeshKind.StickFigure, mats[i % 2], pos, Vector3.One * 1.3f, new Vector3(0, i * 23f, 0));
                go.AddComponent<Animator>().Play(i % 3 == 0 ? "Running" : "IdleStance");
                // Every tenth figure gets a cube a little in front of it. Its material goes by i /
                // 10, since i % 2 is 0 for every multiple of ten and would give all the cubes the
                // first one: i = 10 gives index 1.
                if (i % 10 == 0) AddMesh(scene, MeshKind.Cube, mats[(i / 10) % 2], pos + new Vector3(0.2f, 0.3f, -0.4f), Vector3.One * 0.5f);
            }
        }
        string sorted, unsorted;
        try
        {
            // The first picture relies on the switch being on, as the finally block leaves it.
            sorted = RenderToPng(Build);
            SceneRenderer.SortOpaqueNearFirst = false;
            unsorted = RenderToPng(Build);
        }
        finally
        {
            // The switch is static and outlives this test, so it is put back even when a render
            // fails.
            SceneRenderer.SortOpaqueNearFirst = true;
        }
        var a = Picture.Load(sorted);
        var b = Picture.Load(unsorted);
        File.Delete(sorted);
        File.Delete(unsorted);
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                // Exact equality of all four channels, with no tolerance: draw order must not
                // decide any opaque pixel.
                if (!a[x, y].Equals(b[x, y])) differ++;
            }
        }
        // Two empty pictures would also be equal, so the crowd must be seen to cover more than a
        // twentieth of the picture in one of its colours.
        Assert.True(a.ShareOfHue(Rl(Color.FromHex("#FF5A6E"))) > 0.05, "the crowd fills the picture");
        Assert.Equal(0, differ);
    }

    [DisplayFact]
    public void Transparent_panels_are_blended_far_to_near_whatever_order_they_were_made_in()
    {
        // On a white wall: a half-see-through blue panel in front of a half-see-through red one, made nearest first.
        var wall = new Material("Wall", Color.White) { Unlit = true };
        // Half alpha in both panels makes the blend depend on the order, so the centre pixel tells
        // which was drawn last.
        var blue = new Material("Blue", new Color(0f, 0f, 1f, 0.5f)) { Unlit = true, Transparent = true };
        var redGlass = new Material("RedGlass", new Color(1f, 0f, 0f, 0.5f)) { Unlit = true, Transparent = true };
        var path = RenderToPng(scene =>
        {
            AddCamera(scene);
            AddMesh(scene, MeshKind.Quad, blue, new Vector3(0, 0, 8f), new Vector3(1.2f, 1.2f, 1f));
            AddMesh(scene, MeshKind.Quad, redGlass, new Vector3(0, 0, 10f), new Vector3(3f, 3f, 1f));
            // Large enough to fill the view at that depth, so the blends start from pure white and
            // not from the sky.
            AddMesh(scene, MeshKind.Cube, wall, new Vector3(0, 0, 14f), new Vector3(20f, 20f, 0.5f));
        });
        var pic = Picture.Load(path);
        File.Delete(path);
        var center = pic.AtReference(540, 960);
        // White, then red at half, then blue at half: (128, 64, 191). The other order would give (191, 64, 128).
        Close(new RlColor(128, 64, 191, 255), center, 8, "both panels over the wall");
        // Here only the red panel is in front of the wall. The blue one reaches about 198 canvas
        // pixels from the centre and the red one about 396, so 250 lies between their edges. Half
        // red over white is 255, 127.5, 127.5.
        var redOnly = pic.AtReference(540 + 250, 960);
        Close(new RlColor(255, 128, 128, 255), redOnly, 8, "red panel over the wall");
    }

    [DisplayFact]
    public void Ui_text_images_and_the_hand_are_drawn_over_the_scene_at_their_canvas_places()
    {
        var path = RenderToPng(scene =>
        {
            AddCamera(scene);
            var canvas = new GameObject(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            // Places an image by its centre in canvas pixels. With both anchors at zero, the
            // position counts from the canvas's bottom-left corner: the panel at (300, 1500),
            // sized 400 × 200, covers x 100..500 and y 1400..1600.
            UiImage Image(string name, ImageShape shape, Color color, Vector2 pos, Vector2 size)
            {
                var go = new GameObject(scene, name, canvas.Transform);
                var img = go.AddComponent<UiImage>();
                img.Shape = shape;
                img.Color = color;
                img.Rect.AnchorMin = img.Rect.AnchorMax = Vector2.Zero;
                img.Rect.AnchoredPosition = pos;
                img.Rect.SizeDelta = size;
                return img;
            }
            Image("Panel", ImageShape.RoundedRectangle, Color.FromHex("#30E060"), new Vector2(300, 1500), new Vector2(400, 200));
            Image("Dot", ImageShape.Circle, Color.FromHex("#F0E020"), new Vector2(800, 1500), new Vector2(200, 200));
            Image("Hand", ImageShape.Hand, Color.White, new Vector2(540, 500), new Vector2(300, 380));
            // Pure red has no green, so the green found at this place later can only come from the
            // sky.
            var faded = Image("Faded", ImageShape.Rectangle, Color.FromHex("#FF0000"), new Vector2(300, 1000), new Vector2(200, 200));
            faded.Alpha = 0f;
            // A pressed button draws darker than the same button at rest.
            var rest = Image("Rest", ImageShape.Rectangle, Color.FromHex("#C0C0C0"), new Vector2(150, 250), new Vector2(200, 100));
            rest.GameObject.AddComponent<Button>();
            var pressed = Image("Pressed", ImageShape.Rectangle, Color.FromHex("#C0C0C0"), new Vector2(400, 250), new Vector2(200, 100));
            // Pressed by calling the handler directly, with no event data, so this relies on the
            // button not reading its argument on a press.
            pressed.GameObject.AddComponent<Button>().OnPointerDown(null!);
            // A slider at 25 %: fill left of the handle, track to the right.
            var track = Image("Slider", ImageShape.Rectangle, Color.FromHex("#202020"), new Vector2(780, 250), new Vector2(400, 60));
            var slider = track.GameObject.AddComponent<Slider>();
            slider.FillColor = Color.FromHex("#00A0FF");
            // The track covers x 580..980, so a quarter puts the handle at 680. The samples at 620
            // and 940 fall on the fill and on the bare track.
            slider.Value = 0.25f;
            // Left-aligned text starts at its box's left edge, right-aligned ends at its right edge.
            foreach (var (align, x) in new[] { (TextAlign.Left, 240f), (TextAlign.Right, 840f) })
            {
                var go = new GameObject(scene, "Aligned", canvas.Transform);
                var at = go.AddComponent<UiText>();
                at.Text = "IIII";
                at.FontSize = 90;
                at.Alignment = align;
                // Without an outline the strokes are plain cyan, which the colour limits below
                // look for.
                at.Outline = false;
                at.Color = Color.FromHex("#00FFFF");
                at.Rect.AnchorMin = at.Rect.AnchorMax = Vector2.Zero;
                at.Rect.AnchoredPosition = new Vector2(x, 1250);
                at.Rect.SizeDelta = new Vector2(400, 120);
            }
            var textGo = new GameObject(scene, "Count", canvas.Transform);
            var text = textGo.AddComponent<UiText>();
            text.Text = "888";
            text.FontSize = 200;
            // Nothing else in this scene is magenta, so counting that colour counts the text's
            // strokes.
            text.Color = Color.FromHex("#FF00FF");
            text.Outline = false;
            text.Rect.AnchorMin = text.Rect.AnchorMax = Vector2.Zero;
            text.Rect.AnchoredPosition = new Vector2(800, 1000);
            text.Rect.SizeDelta = new Vector2(500, 250);
        });
        var pic = Picture.Load(path);
        File.Delete(path);
        Close(new RlColor(48, 224, 96, 255), pic.AtReference(300, 1500), 3, "rounded panel");
        // The rounded corner leaves the corner pixel to the sky.
        Assert.NotEqual(new RlColor(48, 224, 96, 255), pic.AtReference(102, 1598));
        Close(new RlColor(240, 224, 32, 255), pic.AtReference(800, 1500), 3, "circle");
        // A corner of the circle's box: 95 across and 95 up is about 134 from the centre, outside
        // the radius of 100.
        Assert.NotEqual(new RlColor(240, 224, 32, 255), pic.AtReference(705, 1595));
        // A fully faded image leaves what is under it.
        Assert.True(pic.AtReference(300, 1000).G > 100, "an image with alpha 0 should not show");
        var restColor = pic.AtReference(150, 250);
        var pressedColor = pic.AtReference(400, 250);
        Close(new RlColor(192, 192, 192, 255), restColor, 3, "button at rest");
        // Compared with the button at rest and not with a fixed colour, so the exact amount of
        // darkening is free to change.
        Assert.True(pressedColor.R < restColor.R - 20, $"a pressed button should be darker: {pressedColor} vs {restColor}");
        Close(new RlColor(0, 160, 255, 255), pic.AtReference(620, 250), 3, "slider fill");
        Close(new RlColor(32, 32, 32, 255), pic.AtReference(940, 250), 3, "slider track");
        // Red tells the handle from its surroundings: the fill has 0 and the track 32.
        Assert.True(pic.AtReference(680, 250).R > 200, "the slider's handle sits at a quarter of the track");
        // Cyan text columns: the left-aligned box is 40..440, the right-aligned one 640..1040.
        var cyanXs = new List<float>();
        // Two canvas pixels are one pixel of this half-size picture, so no column is skipped.
        for (float x = 0; x < 1080; x += 2)
        {
            var c = pic.AtReference(x, 1250);
            if (c.G > 200 && c.B > 200 && c.R < 80) cyanXs.Add(x);
        }
        Assert.NotEmpty(cyanXs);
        // The first stroke may start a little inside the box, because a glyph has space at its
        // side; 40 pixels are allowed for that, and as many at the right end.
        Assert.InRange(cyanXs.Min(), 40f, 80f);
        Assert.InRange(cyanXs.Max(), 1000f, 1040f);
        // The gap between the two boxes must stay empty, which also catches text centred or
        // running out of its box.
        Assert.DoesNotContain(cyanXs, x => x > 440 && x < 640);
        // The text's magenta strokes are there, inside its box.
        int magenta = 0;
        // Stays inside the text's box of x 550..1050 and y 875..1125, at every second picture
        // pixel: 6000 samples, of which more than 50 must hit a stroke.
        for (int x = 560; x < 1040; x += 4)
        {
            for (int y = 900; y < 1100; y += 4)
            {
                var c = pic.AtReference(x, y);
                if (c.R > 200 && c.B > 200 && c.G < 60) magenta++;
            }
        }
        Assert.True(magenta > 50, $"text strokes found: {magenta}");
        // The hand: white fill with dark ink around it, centred on its rect.
        int white = 0, ink = 0;
        // Covers nearly the whole of the hand's rect, x 390..690 and y 310..690. The sky counts as
        // neither colour there: its blue lies between 160 and 176, too low for the fill and too
        // high for the ink.
        for (int x = 400; x < 690; x += 3)
        {
            for (int y = 320; y < 690; y += 3)
            {
                var c = pic.AtReference(x, y);
                if (c.R > 245 && c.G > 245 && c.B > 245) white++;
                if (c.R < 60 && c.G < 60 && c.B < 80) ink++;
            }
        }
        Assert.True(white > 800, $"hand fill pixels: {white}");
        Assert.True(ink > 150, $"hand outline pixels: {ink}");
    }

    [DisplayFact]
    public void The_renderer_culls_what_is_out_of_view_batches_by_mesh_and_material_and_allocates_nothing_per_frame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "CrowdDrop renderer test");
        try
        {
            var log = new CaptureLog();
            using var scene = TestScene.New(out var clock, log);
            AddCamera(scene).Transform.Position = new Vector3(0, 0, -20);
            var mats = new[] { new Material("A", Color.FromHex("#FF5A6E")), new Material("B", Color.FromHex("#4F8DFF")) };
            for (int i = 0; i < 100; i++)
            {
                // 60 in a block in view, 40 far to the side.
                var pos = i < 60 ? new Vector3(i % 10 - 4.5f, i / 10 - 3f, 0) : new Vector3(200 + i, 0, 0);
                // The outer columns stand at x ±4.5, while the view is only about 4.1 wide to each
                // side at 20 units. The instance count below therefore needs the culling to allow
                // for a figure's size and not test its centre alone.
                var go = AddMesh(scene, MeshKind.StickFigure, mats[i % 2], pos, Vector3.One);
                go.AddComponent<Animator>().Play(i % 3 == 0 ? "Running" : "IdleStance");
            }
            // See-through markers in a row along the view: one instanced draw, still far to near.
            var glass = new Material("Glass", new Color(1, 1, 1, 0.3f)) { Transparent = true };
            for (int i = 0; i < 5; i++) AddMesh(scene, MeshKind.Capsule, glass, new Vector3(0, 0, i * 2f), Vector3.One);
            // In the middle of the view but switched off, so it must count neither as drawn nor as
            // culled: 65 + 40 is the 100 figures and 5 capsules without it.
            var hidden = AddMesh(scene, MeshKind.Sphere, mats[0], Vector3.Zero, Vector3.One);
            hidden.GetComponent<MeshRenderer>()!.Visible = false;
            var label = new GameObject(scene, "Label");
            // The label, particles, trail, text and hand are here so that the allocation check
            // covers their drawing too.
            label.AddComponent<WorldText>().Text = "x2";
            var fx = new GameObject(scene, "Fx");
            var ps = fx.AddComponent<ParticleSystem>();
            ParticlePresets.Confetti(ps);
            fx.AddComponent<TrailRenderer>().Material = mats[1];
            var canvas = new GameObject(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            var t = new GameObject(scene, "Text", canvas.Transform).AddComponent<UiText>();
            t.Text = "123";
            new GameObject(scene, "Hand", canvas.Transform).AddComponent<UiImage>().Shape = ImageShape.Hand;

            // Declared inside the try, so it is disposed before the finally block closes the
            // window whose graphics context its resources belong to.
            using var renderer = new DesktopRenderer(log);
            renderer.FitTo(270, 480);
            // Advances the scene by a sixtieth of a second without drawing, so that drawing can be
            // measured apart from it. Moving the effects object gives the trail something to draw.
            void Frame()
            {
                clock.Advance(1 / 60.0);
                fx.Transform.Position += new Vector3(0.05f, 0, 0);
                scene.Frame();
            }
            Frame();
            ps.Play();
            // Long enough for the trail to reach its full length and every buffer its size.
            for (int i = 0; i < 60; i++)
            {
                Frame();
                renderer.Draw(scene);
            }
            // The figures of the last draw only; the counts below are for one frame, not a sum of
            // sixty.
            var stats = renderer.Scene.Stats;
            // The 60 figures in the block and the 5 capsules.
            Assert.Equal(65, stats.Instances);
            Assert.Equal(40, stats.Culled);
            Assert.Equal(5, stats.Transparent);
            // Two batches of figures, one for each material, and one for the capsules, which share
            // mesh and material.
            Assert.Equal(2 + 1, stats.Batches);
            Assert.True(stats.Particles > 0);

            long allocated = 0;
            for (int i = 0; i < 30; i++)
            {
                Frame();
                // Read directly around Draw and for this thread only, so what the scene's own
                // frame allocates is left out.
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(scene);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Holds only because the sixty draws before it have already grown the buffers. One
            // allocation in any of the thirty frames fails it.
            Assert.Equal(0, allocated);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
