/*
 * Fills a given scene with a posed crowd picture that ShowcaseTests renders and measures. Build
 * runs once from top to bottom: light and camera first, then the solid pieces, the people, the
 * effects and last the canvas, whose count panel is placed through the finished camera. Small
 * helpers create one object each, or a small group, at fixed coordinates, while the people draw
 * their places from the scene's random source. After that only the figures' animation, the
 * confetti and the streak move, the last two driven by the two nested components once frames run.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A still scene that shows what the renderer does, built from the engine's model only: a crowd of
/// stick figures pouring out of a box, through two see-through gates, over a ledge and into the
/// cup, under a gradient sky, with the count, a level panel and the tap hand on the canvas. Used
/// for the screenshot in the docs and by the desktop tests.
/// </summary>
internal static class Showcase
{
    /// <summary>
    /// ShowcaseTests looks for each of these hues in the finished picture, so a colour added here
    /// must also be visible on screen for that test to pass.
    /// </summary>
    public static readonly Color[] CrowdColors =
    [
        Color.FromHex("#FF5A6E"), Color.FromHex("#FFB72B"), Color.FromHex("#29C7AC"),
        Color.FromHex("#4F8DFF"), Color.FromHex("#A66BFF"),
    ];

    /// <summary>Builds the showcase with <paramref name="figures"/> people (500 for the picture).</summary>
    public static void Build(Scene scene, int figures = 500)
    {
        // The figures take their values from this one source in loop order, so an extra or missing
        // draw shifts the look of the figures after it.
        var rng = scene.Random;
        var render = scene.Render;
        render.Sky = new Material("Sky", Color.FromHex("#FFE6F0")) { SkyTop = Color.FromHex("#62B6FF") };
        render.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f));
        render.SunColor = new Color(1f, 0.96f, 0.9f);
        render.Ambient = new Color(0.5f, 0.55f, 0.66f);
        render.GroundAmbient = new Color(0.42f, 0.36f, 0.4f);

        var camGo = new GameObject(scene, "Main Camera");
        // The camera stands far out on negative z and looks towards positive z, so a smaller z
        // means nearer to the viewer. The labels and the gate texts rely on this to sit in front
        // of their panels.
        camGo.Transform.Position = new Vector3(0, 1.6f, -36.5f);
        camGo.Transform.EulerAngles = new Vector3(3f, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        render.MainCamera = cam;

        var white = new Material("Platform", Color.FromHex("#F4F1FA"));
        var boxMat = new Material("Box", Color.FromHex("#FFC94A"));
        var cupMat = new Material("Cup", Color.FromHex("#FF6F61"));
        var cupRim = new Material("CupRim", Color.FromHex("#FFFFFF"));
        var pillar = new Material("Pillar", Color.FromHex("#8C7CF0"));
        // The last two hex digits are the alpha, A0 or 160 of 255, and go together with the
        // Transparent flag to let the crowd show through the panel.
        var gateBlue = new Material("GateBlue", Color.FromHex("#38C6FFA0")) { Transparent = true, Emission = new Color(0.05f, 0.12f, 0.18f) };
        var gateGreen = new Material("GateGreen", Color.FromHex("#4CE08AA0")) { Transparent = true, Emission = new Color(0.05f, 0.16f, 0.08f) };
        var gateFrame = new Material("GateFrame", Color.FromHex("#FFFFFF"));
        var eyeMat = new Material("Eye", Color.White) { Unlit = true };
        // One material per colour, shared by the figures of that colour instead of made anew for
        // each person.
        var crowd = CrowdColors.Select((c, i) => new Material("Crowd" + i, c)).ToArray();

        // The box at the top, open towards the camera's side so the crowd shows inside.
        var box = Solid(scene, "Box", MeshKind.RoundedCube, boxMat, new Vector3(0, 6.7f, 1.5f), new Vector3(7.2f, 0.45f, 3.2f));
        Solid(scene, "BoxBack", MeshKind.RoundedCube, boxMat, new Vector3(0, 7.9f, 3.1f), new Vector3(7.2f, 2.6f, 0.4f));
        Solid(scene, "BoxLeft", MeshKind.RoundedCube, boxMat, new Vector3(-3.45f, 7.9f, 1.5f), new Vector3(0.4f, 2.6f, 3.2f));
        Solid(scene, "BoxRight", MeshKind.RoundedCube, boxMat, new Vector3(3.45f, 7.9f, 1.5f), new Vector3(0.4f, 2.6f, 3.2f));
        // The lip's top is at 7.2 + 0.35 = 7.55 while the back wall reaches 7.9 + 1.3 = 9.2, which
        // leaves the opening through which the crowd is seen.
        Solid(scene, "BoxLip", MeshKind.RoundedCube, boxMat, new Vector3(0, 7.2f, 0.05f), new Vector3(7.2f, 0.7f, 0.35f));
        // The offset puts the text at height 7.2, the middle of the lip, and at z -0.25, just
        // before the lip's front face at -0.125.
        Label(scene, box.Transform, "GO!", new Vector3(0, 0.5f, -1.75f), 0.6f, Color.White);

        // Gates: see-through panels in white frames with their labels.
        Gate(scene, "GateX2", new Vector3(-2.6f, 2.5f, 0f), gateBlue, gateFrame, "x2");
        Gate(scene, "GatePlus5", new Vector3(2.6f, 2.5f, 0f), gateGreen, gateFrame, "+5");

        // A tilted ledge the runners cross, on a pillar.
        Solid(scene, "Ledge", MeshKind.RoundedCube, white, new Vector3(-2.2f, -1.6f, 0.5f), new Vector3(7.5f, 0.5f, 3.0f), new Vector3(0, 0, -8f));
        Solid(scene, "Pillar", MeshKind.Cylinder, pillar, new Vector3(-4.4f, -3.9f, 1.2f), new Vector3(0.6f, 4.2f, 0.6f));
        Solid(scene, "Bumper", MeshKind.Sphere, pillar, new Vector3(4.1f, 0.6f, 0.5f), new Vector3(1.3f, 1.3f, 1.3f));
        Solid(scene, "Ring", MeshKind.Torus, cupRim, new Vector3(4.1f, 0.6f, 0.5f), new Vector3(2.4f, 2.4f, 2.4f), new Vector3(90, 0, 0));

        // The cup at the bottom, with a white rim.
        var cupPos = new Vector3(1.2f, -8.3f, 1f);
        Solid(scene, "Cup", MeshKind.Cup, cupMat, cupPos, new Vector3(7.4f, 4.2f, 4.4f));
        // Raised by 2.1, half the cup's height of 4.2, so the rim lies on its upper edge.
        Solid(scene, "CupRim", MeshKind.Torus, cupRim, cupPos + new Vector3(0, 2.1f, 0), new Vector3(7.6f, 2.0f, 4.6f));

        // Whole-number shares, rounded down: 500 figures give 110 in the box, 140 falling and 70
        // running. The cup takes the remainder, 180, so the four groups add up to the requested
        // number even when it doesn't divide evenly.
        int inBox = figures * 22 / 100, falling = figures * 28 / 100, runners = figures * 14 / 100;
        int inCup = figures - inBox - falling - runners;
        var look = Vector3.Zero;
        for (int i = 0; i < figures; i++)
        {
            // Colours go round by index, so the groups are mixed and 500 figures give 100 of each
            // of the five colours.
            var mat = crowd[i % crowd.Length];
            float size = rng.Range(0.75f, 1.15f);
            // A roll of zero swaps the normal size for a giant's, which keeps a few big figures
            // among the small ones.
            if (rng.Range(0, 12) == 0) size = rng.Range(1.6f, 2.1f);
            Vector3 pos;
            Vector3 euler;
            string state;
            if (i < inBox)
            {
                // Side to side and in depth the ranges stay inside the walls: the inner faces are
                // at x ±3.25 and the back wall's at z 2.9. Half the size is added to the height so
                // that bigger figures stand higher.
                pos = new Vector3(rng.Range(-3f, 3f), 7.4f + rng.Range(0f, 1.1f) + 0.5f * size, rng.Range(0.4f, 2.8f));
                euler = new Vector3(0, 180 + rng.Range(-25f, 25f), 0);
                state = rng.Range(0, 3) == 0 ? "JumpingUp" : "IdleStance";
            }
            else if (i < inBox + falling)
            {
                // One value sets both height and spread, giving a stream that widens as it falls.
                // At 0 a figure is at height 5.9 within 1.2 of the middle; at 0.5 it is at 2.6,
                // level with the gates, within 2.5. The sine then bends the stream sideways by up
                // to 0.6.
                float t = rng.Value;
                float x = rng.Range(-1f, 1f) * (1.2f + 2.6f * t);
                pos = new Vector3(x + MathF.Sin(t * 9f) * 0.6f, 5.9f - t * 6.6f, rng.Range(-1.2f, 1.8f));
                euler = new Vector3(rng.Range(-30f, 30f), 180 + rng.Range(-60f, 60f), rng.Range(-35f, 35f));
                state = rng.Range(0, 2) == 0 ? "JumpingUp" : "FallingCrowd";
            }
            else if (i < inBox + falling + runners)
            {
                float along = rng.Range(-5.2f, 0.9f);
                // Height of the tilted ledge's top under this x, plus half the figure. At the
                // ledge's centre, x -2.2, the two tangent terms cancel and a figure of size 1 gets
                // -0.85; at x 0.9 it is about 0.44 lower, since the ledge slopes down to the
                // right.
                float y = -1.6f + 0.25f + 0.5f * size - along * MathF.Tan(8f * MathUtil.Deg2Rad) - 2.2f * MathF.Tan(8f * MathUtil.Deg2Rad);
                pos = new Vector3(along, y + 0.1f, rng.Range(-0.4f, 1.4f));
                // A yaw near 90 turns the runners towards positive x, down the slope.
                euler = new Vector3(0, 90 + rng.Range(-20f, 20f), 0);
                state = "Running";
            }
            else
            {
                // The square root spreads the figures evenly over the disc; a plain random radius
                // would crowd them in the middle. A draw of 0.25 gives radius 0.5, the circle that
                // holds a quarter of the area. The disc is then stretched to 3.1 by 1.6 to suit
                // the oval cup.
                float a = rng.Range(0f, MathF.Tau), r = MathF.Sqrt(rng.Value);
                pos = cupPos + new Vector3(MathF.Cos(a) * r * 3.1f, 1.1f + rng.Range(0f, 1.5f), MathF.Sin(a) * r * 1.6f);
                euler = new Vector3(0, 180 + rng.Range(-40f, 40f), 0);
                state = rng.Range(0, 4) == 0 ? "JumpingUp" : "IdleStance";
            }
            // The random offset of up to 3 starts figures in the same state at different points of
            // their animation, so they don't move in step.
            Person(scene, pos, euler, size, mat, eyeMat, state, rng.Range(0f, 3f), look);
        }

        // A trail behind a couple of the fallers and a burst of confetti over the cup.
        var confetti = new GameObject(scene, "Confetti");
        confetti.Transform.Position = cupPos + new Vector3(0, 3.2f, -1f);
        var ps = confetti.AddComponent<ParticleSystem>();
        ParticlePresets.Confetti(ps);
        // These values come after the preset so that they have the last word over whatever it
        // sets.
        ps.BurstCount = 160;
        ps.SpreadDegrees = 55f;
        ps.Gravity = new Vector3(0, -5f, 0);
        ps.StartLifetime = 3.5f;
        var streak = new GameObject(scene, "Streak");
        streak.Transform.Position = new Vector3(2.6f, 5.6f, -1.6f);
        var trail = streak.AddComponent<TrailRenderer>();
        trail.Material = new Material("Trail", Color.FromHex("#FFFFFFB0")) { Unlit = true, Transparent = true };
        trail.Width = 0.35f;
        // Far longer than the half second of movement, so the streak is still there when the
        // picture is taken.
        trail.Lifetime = 10f;
        var pathPoints = streak.AddComponent<PathMover>();
        // The mover reads both ends in its Update, so they must be set before the first frame;
        // starting at the object's own position avoids a jump.
        pathPoints.From = streak.Transform.Position;
        pathPoints.To = new Vector3(1.4f, 3.7f, -1.6f);

        // Needs the camera in its final place, because the count panel is projected through it
        // once and doesn't follow later moves.
        BuildCanvas(scene, cam, cupPos, inCup);
        confetti.AddComponent<BurstOnStart>();
    }

    private static GameObject Solid(Scene scene, string name, MeshKind mesh, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var go = new GameObject(scene, name);
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        // Without angles the object keeps the rotation it was created with.
        if (euler is { } e) go.Transform.EulerAngles = e;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        return go;
    }

    private static void Label(Scene scene, Transform parent, string text, Vector3 localPos, float size, Color color)
    {
        var go = new GameObject(scene, "Label", parent);
        // Sets the world position, so the offset is in world units and isn't multiplied by the
        // parent's scale, which for the box is 7.2 by 0.45 by 3.2.
        go.Transform.Position = parent.Position + localPos;
        var wt = go.AddComponent<WorldText>();
        wt.Text = text;
        wt.Size = size;
        wt.Color = color;
    }

    private static void Gate(Scene scene, string name, Vector3 pos, Material panel, Material frame, string label)
    {
        // Only the label hangs under this root. The panel and frame are separate objects at world
        // positions, so moving the root later would leave them behind.
        var root = new GameObject(scene, name);
        root.Transform.Position = pos;
        const float w = 4.4f, h = 1.5f;
        Solid(scene, name + "Panel", MeshKind.RoundedCube, panel, pos, new Vector3(w, h, 0.25f));
        // Each post is centred 2.32 from the middle and 0.3 wide, so its inner side is at 2.17 and
        // overlaps the panel's edge at 2.2, leaving no gap. The top bar overlaps in the same way.
        Solid(scene, name + "L", MeshKind.RoundedCube, frame, pos + new Vector3(-w / 2f - 0.12f, 0, 0), new Vector3(0.3f, h + 0.3f, 0.4f));
        Solid(scene, name + "R", MeshKind.RoundedCube, frame, pos + new Vector3(w / 2f + 0.12f, 0, 0), new Vector3(0.3f, h + 0.3f, 0.4f));
        Solid(scene, name + "T", MeshKind.RoundedCube, frame, pos + new Vector3(0, h / 2f + 0.12f, 0), new Vector3(w + 0.5f, 0.25f, 0.4f));
        Label(scene, root.Transform, label, new Vector3(0, 0, -0.3f), 1.15f, Color.White);
    }

    private static void Person(Scene scene, Vector3 pos, Vector3 euler, float size, Material mat, Material eyeMat, string state, float offset, Vector3 look)
    {
        var go = new GameObject(scene, "Person");
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        go.Transform.LocalScale = new Vector3(size);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.StickFigure;
        mr.Material = mat;
        var anim = go.AddComponent<Animator>();
        anim.Play(state);
        anim.TimeOffset = offset;
        // Runs twice, for side -1 and side 1, mirroring the eye across the face.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new GameObject(scene, side < 0 ? "EyeL" : "EyeR", go.Transform);
            // Local to the figure, so the eyes scale and turn with it. They sit on its positive z
            // side, which is why the people facing the camera are turned by about 180 degrees.
            eye.Transform.LocalPosition = new Vector3(side * 0.055f, 0.385f, 0.105f);
            eye.Transform.LocalScale = new Vector3(0.075f);
            var er = eye.AddComponent<MeshRenderer>();
            er.Mesh = MeshKind.Eye;
            er.Material = eyeMat;
        }
    }

    private static void BuildCanvas(Scene scene, Camera cam, Vector3 cup, int count)
    {
        var canvasGo = new GameObject(scene, "Canvas");
        canvasGo.AddComponent<Canvas>();

        // Level pill at the top.
        var pill = Image(scene, canvasGo.Transform, "LevelPanel", ImageShape.RoundedRectangle, Color.FromHex("#1E2440B0"),
            new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(400, 104));
        pill.CornerRadius = 55;
        Text(scene, pill.Transform, "LEVEL 12", 56, Color.White, Vector2.Zero, new Vector2(400, 104));

        // Progress bar under it.
        var bar = Image(scene, canvasGo.Transform, "Progress", ImageShape.RoundedRectangle, Color.FromHex("#FFFFFF80"),
            new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(440, 26));
        bar.CornerRadius = 13;
        var fill = Image(scene, bar.Transform, "ProgressFill", ImageShape.RoundedRectangle, Color.FromHex("#3DDC97"),
            new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(440 * 0.7f, 26));
        // Anchor and pivot are both at the left middle, so the fill begins at the bar's left end
        // whatever its width. With a centred pivot, 154 of its 308 units would stick out to the
        // left.
        fill.Rect.Pivot = new Vector2(0f, 0.5f);
        fill.CornerRadius = 13;

        // The count sits on the cup's face, placed where the camera sees it.
        var face = cam.WorldToScreenPoint(cup + new Vector3(0, 0.1f, -2.2f));
        var countPanel = Image(scene, canvasGo.Transform, "CountPanel", ImageShape.RoundedRectangle, Color.FromHex("#FFFFFFE8"),
            Vector2.Zero, new Vector2(face.X, face.Y), new Vector2(340, 130));
        countPanel.CornerRadius = 40;
        // Shows the number of figures really placed in the cup: 180/200 for a crowd of 500.
        var countText = Text(scene, countPanel.Transform, count + "/200", 76, Color.FromHex("#FF5A6E"), Vector2.Zero, new Vector2(340, 130));
        countText.Outline = false;

        // The tap hand beside the cup, with a soft ring where it taps.
        var ring = Image(scene, canvasGo.Transform, "TapRing", ImageShape.Circle, Color.FromHex("#FFFFFF70"),
            new Vector2(0.5f, 0f), new Vector2(-330, 560), new Vector2(150, 150));
        // Decoration only, so it is kept out of pointer hits.
        ring.RaycastTarget = false;
        var hand = Image(scene, canvasGo.Transform, "TapHand", ImageShape.Hand, Color.White,
            new Vector2(0.5f, 0f), new Vector2(-300, 460), new Vector2(190, 240));
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 12f);
        hand.RaycastTarget = false;

        Text(scene, canvasGo.Transform, "Swipe to resize!", 66, Color.White, new Vector2(0, 120), new Vector2(900, 100), new Vector2(0.5f, 0f));
    }

    private static UiImage Image(Scene scene, Transform parent, string name, ImageShape shape, Color color, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(scene, name, parent);
        var img = go.AddComponent<UiImage>();
        img.Shape = shape;
        img.Color = color;
        var rt = img.Rect;
        // Equal anchors pin the image to one point of its parent instead of stretching it, which
        // makes SizeDelta its actual size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return img;
    }

    private static UiText Text(Scene scene, Transform parent, string text, float size, Color color, Vector2 pos, Vector2 box, Vector2? anchor = null)
    {
        var go = new GameObject(scene, "Text", parent);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        var rt = t.Rect;
        // Text without an anchor is centred on its parent, as the level and count labels are on
        // their panels.
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = box;
        return t;
    }

    /// <summary>Bursts its particle system on the first frame and keeps the air full.</summary>
    private sealed class BurstOnStart : Component
    {
        protected override void Start() => GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>Moves along a line over the first half second (leaves the trail behind it).</summary>
    private sealed class PathMover : Component
    {
        public Vector3 From;
        public Vector3 To;
        /// <summary>
        /// Progress along the line, from 0 to 1.
        /// </summary>
        private float _t;

        protected override void Update()
        {
            // At 60 frames a second each frame adds about 0.033, so the end is reached after some
            // 30 frames; the minimum then holds the object there.
            _t = MathF.Min(1f, _t + Time.DeltaTime / 0.5f);
            var p = Vector3.Lerp(From, To, _t);
            // The sway is zero at the start but not at the end: at 1 it is about -0.38, so the
            // object comes to rest at x 1.02 and not at 1.4.
            p.X += MathF.Sin(_t * 5f) * 0.4f;
            Transform.Position = p;
        }
    }
}
