/*
 * Assembles the main scene's object tree and hands back the pieces callers need. Build puts each
 * root in place through Spawn, and the order matters because later roots take references from
 * earlier ones: the canvas needs the GameManager for its click handlers, and the GameManager gets
 * most of its canvas references only once the canvas exists. BuildCanvas hands the prompts and the
 * test panel to their own methods and returns the pieces to Build in a UiRefs. Ui and Place create
 * and position the rectangles these methods use. The class itself holds only constants, so what is
 * built lives in the scene.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>The objects of the main scene that code and tests reach for.</summary>
public sealed record MainSceneParts(
    Manager Manager,
    Globals Globals,
    AudioManager Audio,
    GameManager GameManager,
    LevelLogic LevelLogic,
    CameraFollow CameraRig,
    Camera Camera,
    Canvas Canvas,
    DragDirCreate InputSurface,
    HandController Hand,
    UiImage Changer,
    Button StartActionButton,
    GameObject TestPanel,
    GameObject BigHand,
    GameObject BigHandGraph,
    GameObject EyesLookAt,
    PushSlider PushSlider,
    SliderGrav GravitySlider);

/// <summary>
/// The one scene of the game, built in code: the three singletons, the flow controller, the level
/// loader with its templates, the camera rig, the eyes' look-at point and the canvas.
/// </summary>
public static class MainScene
{
    /// <summary>Where the rig sits relative to what it looks at: back along −z and a little below, so the box shows high on the screen.</summary>
    public static readonly Vector3 CameraOffset = new(0f, -4f, -32f);

    private static readonly Color Ink = Color.FromHex("#1F2A44");
    /// <summary>
    /// The last pair of hex digits is the alpha: EE is 238 of 255, about 0.93, so a little of the
    /// game shows through the panel.
    /// </summary>
    private static readonly Color PanelColor = Color.FromHex("#FFFFFFEE");
    private static readonly Color ButtonColor = Color.FromHex("#4C8DFF");

    /// <summary>
    /// Builds the scene. Each root is its own prefab, built whole before it wakes, in this order: the
    /// singletons first (the counters are loaded when the Manager wakes), then everything that reads them.
    /// </summary>
    public static MainSceneParts Build(Scene scene, GameSettings settings, IReadOnlyList<Prefab> levels)
    {
        // The layer table holds for the whole scene, before any piece is built in it.
        Layers.Apply(scene.Physics);
        var manager = Spawn(scene, "Manager", go =>
        {
            var m = go.AddComponent<Manager>();
            // The count stays at one or more even for an empty list, though LevelLogic below then
            // receives no levels at all.
            m.levelCount = Math.Max(1, levels.Count);
            // The first launch's round needs the tutorial prompts: without them nothing would ever end it.
            m.tuteRound = settings.TuteRound || (settings.FirstLevelRound && settings.OrigTute);
            // Follows TuteRound alone. With TuteRound off but FirstLevelRound and OrigTute both
            // on, tuteRound is true while this stays false.
            m.tuteEveryLevel = settings.TuteRound;
            m.origTute = settings.OrigTute;
            m.showHand = settings.ShowHand;
            m.gamesInSession = settings.GamesInSession;
            m.vibeConfig = settings.VibeConfig;
            m.camType = settings.CamType;
            m.bigHandVideo = settings.BigHandVideo;
        }).GetComponent<Manager>()!;
        // Runs after Spawn has returned, so the Manager has woken and loaded its counters, and the
        // start level replaces the loaded one. Set inside the callback, it would come before that
        // load. The singleton test skips the override when another Manager holds the role.
        if (settings.StartLevel is { } start && scene.Singleton<Manager>() == manager)
        {
            manager.level = start;
            scene.Services.Log.Write("Opening level " + start + " for this run");
        }

        var globals = Spawn(scene, "Globals", go =>
        {
            var g = go.AddComponent<Globals>();
            // Four sets are read by index, so Palettes.All must return at least four; a shorter
            // array throws here.
            var sets = Palettes.All();
            (g.set0, g.set1, g.set2, g.set3) = (sets[0], sets[1], sets[2], sets[3]);
        }).GetComponent<Globals>()!;

        var audio = Spawn(scene, "AudioManager", go => go.AddComponent<AudioManager>().sounds = SoundBank.Create())
            .GetComponent<AudioManager>()!;

        // Camera rig: the rig follows; its child is the camera, looking along +z at the level.
        GameObject eyes = null!;
        // The callback also assigns eyes, which is read further down, so the build has to run
        // before Spawn returns. The same pattern fills ui for the canvas.
        var rig = Spawn(scene, "CameraRig", go =>
        {
            go.Transform.Position = CameraOffset;
            // The camera must stay the rig's first child: it is fetched below with GetChild(0), so
            // an object created before it would be picked instead and yield no Camera.
            var cam = new GameObject(scene, "Main Camera", go.Transform);
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 40f;
            camera.OrthographicSize = DragDirCreate.StartOrthographicSize;
            // Both pixel sizes come from the constant that also sets the canvas's reference
            // resolution, so camera and canvas start from the same dimensions.
            camera.PixelWidth = Canvas.DefaultReferenceResolution.X;
            camera.PixelHeight = Canvas.DefaultReferenceResolution.Y;
            var follow = go.AddComponent<CameraFollow>();
            follow.mainCamGO = cam;
            follow.offsetIs = CameraOffset;
            // The eyes look out of the level towards the player, following the view down.
            eyes = new GameObject(scene, "EyesLookAt", go.Transform);
            // Local to the rig, so it moves along with it. With the rig at its starting position
            // (0, -4, -32) this point is at (0, -2, -18) in the world, between the camera and the
            // origin.
            eyes.Transform.LocalPosition = new Vector3(0f, 2f, 14f);
            var confetti = new GameObject(scene, "Confetti", go.Transform);
            confetti.Transform.LocalPosition = new Vector3(0f, -6f, 16f);
            var ps = confetti.AddComponent<ParticleSystem>();
            ParticlePresets.Confetti(ps);
            ps.Renderer.Material = new Material("Confetti", Color.White) { Unlit = true };
            go.AddComponent<ConfettiController>().confettiPs = ps;
        });
        var follow = rig.GetComponent<CameraFollow>()!;
        var camera = rig.Transform.GetChild(0).GameObject.GetComponent<Camera>()!;
        scene.Render.MainCamera = camera;

        // The spread makes a new collection, so later changes to the caller's list do not reach
        // LevelLogic.
        var levelLogic = Spawn(scene, "LevelLogic", go => go.AddComponent<LevelLogic>().levels = [.. levels])
            .GetComponent<LevelLogic>()!;

        // The flow controller is built before the canvas wakes; its references are set below, before
        // the scene's first frame starts it.
        var gm = Spawn(scene, "GameManager", go => go.AddComponent<GameManager>()).GetComponent<GameManager>()!;

        UiRefs ui = null!;
        Spawn(scene, "Canvas", go => ui = BuildCanvas(scene, go, gm));

        // The hud and the result screen are missing from this list because BuildCanvas has already
        // set them on gm.
        gm.eyesLookAt = eyes;
        gm.testPanel = ui.TestPanel;
        gm.dragDir = ui.Input;
        gm.cameraFollow = follow;
        gm.startActionButton = ui.StartButton;
        gm.changer = ui.Changer;
        gm.levelLogic = levelLogic;
        gm.handController = ui.Hand;
        gm.confettiController = rig.GetComponent<ConfettiController>();
        gm.bigHandRect = ui.BigHand.GetComponent<RectTransform>();

        // Has to follow the canvas: it adds the commands to the input surface's object and the key
        // hints to the prompts' object.
        PlayControls.Build(scene, ui.Input, gm, ui.Hand);
        // The colour index is read from the Manager after it has woken. When there is no sky for
        // it, the scene keeps the one it has.
        var sky = globals.SkyOf(manager.colorInd);
        if (sky != null) scene.Render.Sky = sky;

        // The arguments go by position, and the test panel, big hand, its graph and the eyes share
        // one type, so swapping any of them would still compile.
        return new MainSceneParts(manager, globals, audio, gm, levelLogic, follow, camera, ui.Canvas, ui.Input, ui.Hand,
            ui.Changer, ui.StartButton, ui.TestPanel, ui.BigHand, ui.BigHandGraph, eyes, ui.Push, ui.Gravity);
    }

    private sealed record UiRefs(Canvas Canvas, DragDirCreate Input, HandController Hand, UiImage Changer, Button StartButton,
        GameObject TestPanel, GameObject BigHand, GameObject BigHandGraph, PushSlider Push, SliderGrav Gravity);

    /// <summary>Builds one root as a prefab, so that its components wake only once the whole tree is set.</summary>
    private static GameObject Spawn(Scene scene, string name, Action<GameObject> build) =>
        scene.Instantiate(new Prefab(name, s =>
        {
            // The root is made in the scene the prefab is given, while the callbacks create
            // children in the scene they captured. The two agree because the prefab is
            // instantiated at once in that same scene.
            var go = new GameObject(s, name);
            build(go);
            return go;
        }));

    /// <summary>
    /// The order of creation decides what lies on top. The input surface goes first to stay beneath
    /// the controls, the fade image follows the hud and result screen to cover them, and the test
    /// panel comes after the fade.
    /// </summary>
    private static UiRefs BuildCanvas(Scene scene, GameObject root, GameManager gm)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.DefaultReferenceResolution;

        // The input surface under everything else: any touch that lands on no control is the game's.
        var surfaceGo = Ui(scene, "InputSurface", root, r => r.Stretch());
        surfaceGo.AddComponent<UiImage>().Color = Color.Clear;
        var input = surfaceGo.AddComponent<DragDirCreate>();
        input.gameManager = gm;

        // The big hand: a large hand near the bottom that mirrors box moves and scaling swipes.
        var bigHand = Ui(scene, "BigHand", root, r => Place(r, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(240f, 240f)));
        var bigGraph = Ui(scene, "BigHandGraph", bigHand, r => r.Stretch());
        var bigImage = bigGraph.AddComponent<UiImage>();
        bigImage.Shape = ImageShape.Hand;
        bigImage.Color = Color.FromHex("#FFFFFFE6");
        // Lets touches on the hand's picture fall through to the input surface.
        bigImage.RaycastTarget = false;

        var hand = BuildPrompts(scene, root);

        var startGo = Ui(scene, "StartActionButton", root, r => Place(r, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(420f, 150f)));
        var startImage = startGo.AddComponent<UiImage>();
        startImage.Shape = ImageShape.RoundedRectangle;
        startImage.Color = Color.FromHex("#3DDC97");
        var startButton = startGo.AddComponent<Button>();
        Label(scene, startGo, "PLAY", 72f, Color.White);
        startButton.Clicked += gm.ButtonTap;
        startGo.SetActive(false);

        gm.hud = Hud.Build(scene, root, gm);
        var layout = hand.GameObject.AddComponent<PromptLayout>();
        layout.hand = hand;
        layout.hud = gm.hud;
        layout.bigHand = bigHand.GetComponent<RectTransform>();
        layout.bigHandImage = bigImage;
        // Records the resting alpha from the image, so it must be read after the colour is set
        // above: E6 is 230 of 255, about 0.9.
        layout.bigHandAlpha = bigImage.Alpha;
        gm.resultScreen = ResultScreen.Build(scene, root);

        // The fade image covers the picture between levels; it never takes a touch.
        var changerGo = Ui(scene, "Changer", root, r => r.Stretch());
        var changer = changerGo.AddComponent<UiImage>();
        // No alpha is given, so the picture starts fully covered in white until something lowers
        // the alpha.
        changer.Color = Color.FromHex("#FFFFFF");
        changer.RaycastTarget = false;

        var (panel, push, grav) = BuildTestPanel(scene, root, gm);
        return new UiRefs(canvas, input, hand, changer, startButton, panel, bigHand, bigGraph, push, grav);
    }

    private static HandController BuildPrompts(Scene scene, GameObject root)
    {
        var go = Ui(scene, "Tutorial", root, r => r.Stretch());
        var tapAndDrag = Ui(scene, "TapAndDrag", go, r => Place(r, new Vector2(0.5f, 0f), new Vector2(0f, 640f), new Vector2(960f, 150f)));
        var prompt = tapAndDrag.AddComponent<UiText>();
        prompt.FontSize = 56f;
        prompt.Color = Ink;
        var anywhere = Ui(scene, "AnywhereText", go, r => Place(r, new Vector2(0.5f, 0f), new Vector2(0f, 900f), new Vector2(960f, 120f)))
            .AddComponent<UiText>();
        anywhere.Text = "Tap anywhere to play";
        anywhere.FontSize = 72f;
        anywhere.Color = Ink;
        var cantMove = Ui(scene, "CantMoveText", go, r => Place(r, new Vector2(0.5f, 0f), new Vector2(0f, 1150f), new Vector2(960f, 120f)))
            .AddComponent<UiText>();
        cantMove.FontSize = 64f;
        // The alpha pair is 00, so this text is active from the start but invisible until its
        // alpha is raised.
        cantMove.Color = Color.FromHex("#E5484D00");

        // The tap hand sits at canvas pixels: anchored to the bottom-left corner.
        var tapHand = Ui(scene, "TapHand", go, r => Place(r, Vector2.Zero, new Vector2(540f, 470f), new Vector2(90f, 90f)));
        var tapImage = tapHand.AddComponent<UiImage>();
        tapImage.Shape = ImageShape.Hand;
        tapImage.RaycastTarget = false;
        // Doubles the 90 by 90 rectangle, so the hand shows at 180 by 180.
        tapHand.Transform.LocalScale = new Vector3(2f);
        tapHand.SetActive(false);

        var hc = go.AddComponent<HandController>();
        hc.tapHand = tapHand;
        hc.tapHandImage = tapImage;
        hc.tapAndDrag = tapAndDrag;
        hc.anywhereText = anywhere;
        hc.cantMoveText = cantMove;
        // This scale and the position below repeat the values given to the tap hand above; change
        // them together, or the controller's idea of the resting hand will differ from where it
        // was placed.
        hc.tapHandOrigScale = new Vector3(2f);
        hc.origHandPos = new Vector3(540f, 470f, 0f);
        return hc;
    }

    private static (GameObject Panel, PushSlider Push, SliderGrav Gravity) BuildTestPanel(Scene scene, GameObject root, GameManager gm)
    {
        var panel = Ui(scene, "TestPanel", root, r => Place(r, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1180f)));
        var bg = panel.AddComponent<UiImage>();
        bg.Shape = ImageShape.RoundedRectangle;
        bg.Color = PanelColor;
        Label(scene, panel, "Test panel", 60f, Ink, new Vector2(0f, 500f), new Vector2(800f, 90f));

        var swatches = Palettes.All();
        for (int i = 0; i < swatches.Length; i++)
        {
            // A for loop has one variable for all its passes, so each handler needs its own copy.
            // Capturing i would make every button pass the final value, 4 with four sets.
            int set = i;
            // The centres for sets 0 to 3 fall at x = -300, -100, 100 and 300, leaving 20 between
            // buttons 180 wide. A fifth would be centred at 500, beyond the panel's half width of
            // 460.
            var b = PanelButton(scene, panel, "Color" + i, "Colour " + i, new Vector2(-300f + 200f * i, 360f), new Vector2(180f, 120f), swatches[i][0].Color);
            b.Clicked += () => gm.ChangeColor(set);
        }
        var cam = PanelButton(scene, panel, "Projection", "Camera", new Vector2(-280f, 200f), new Vector2(260f, 130f), ButtonColor);
        cam.Clicked += gm.ChangeCamera;
        var zoom = PanelButton(scene, panel, "Zoom", "Zoom\nOFF", new Vector2(0f, 200f), new Vector2(260f, 130f), ButtonColor);
        zoom.Clicked += () => gm.ChangeZoom(zoom);
        var pan = PanelButton(scene, panel, "Pan", "Pan\nOFF", new Vector2(280f, 200f), new Vector2(260f, 130f), ButtonColor);
        pan.Clicked += () => gm.ChangePan(pan);

        var pushText = Label(scene, panel, "PushAm: 0", 44f, Ink, new Vector2(0f, 60f), new Vector2(800f, 70f));
        var pushSlider = SliderRow(scene, panel, "PushSlider", new Vector2(0f, -20f), 0f, 1f, 0f);
        var push = pushSlider.GameObject.AddComponent<PushSlider>();
        push.myText = pushText;
        push.mySlider = pushSlider;
        // Subscribed after SliderRow has set the start value, so that first assignment does not
        // reach SliderChanged. The label's opening text is therefore written by hand and must
        // match the start value; the gravity row works the same way.
        pushSlider.ValueChanged += _ => push.SliderChanged();

        var gravText = Label(scene, panel, "Gravity Is: -9.8", 44f, Ink, new Vector2(0f, -130f), new Vector2(800f, 70f));
        var gravSlider = SliderRow(scene, panel, "GravitySlider", new Vector2(0f, -210f), 0f, 2f, 0.5f);
        var grav = gravSlider.GameObject.AddComponent<SliderGrav>();
        grav.myText = gravText;
        grav.mySlider = gravSlider;
        gravSlider.ValueChanged += _ => grav.SliderChanged();

        var close = PanelButton(scene, panel, "Close", "Close", new Vector2(0f, -440f), new Vector2(360f, 130f), Color.FromHex("#E5484D"));
        close.Clicked += gm.CloseTestPanel;
        // Hidden only after everything in it is wired, so the panel is complete whenever it is
        // first shown.
        panel.SetActive(false);
        return (panel, push, grav);
    }

    private static Button PanelButton(Scene scene, GameObject parent, string name, string text, Vector2 at, Vector2 size, Color color)
    {
        var go = Ui(scene, name, parent, r => Place(r, new Vector2(0.5f, 0.5f), at, size));
        var image = go.AddComponent<UiImage>();
        image.Shape = ImageShape.RoundedRectangle;
        image.Color = color;
        var button = go.AddComponent<Button>();
        Label(scene, go, text, 40f, Color.White);
        return button;
    }

    private static Slider SliderRow(Scene scene, GameObject parent, string name, Vector2 at, float min, float max, float value)
    {
        var go = Ui(scene, name, parent, r => Place(r, new Vector2(0.5f, 0.5f), at, new Vector2(760f, 70f)));
        var track = go.AddComponent<UiImage>();
        track.Shape = ImageShape.RoundedRectangle;
        track.Color = Color.FromHex("#C9D3E6");
        var slider = go.AddComponent<Slider>();
        // The limits go in before the value, so that a start value is never set against some other
        // range.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }

    /// <summary>
    /// Without a position the label fills its parent and box is ignored, as for button captions.
    /// With a position it is centre-anchored, and a missing box means 400 by 100.
    /// </summary>
    private static UiText Label(Scene scene, GameObject parent, string text, float size, Color color, Vector2? at = null, Vector2? box = null)
    {
        var go = Ui(scene, "Label", parent, r =>
        {
            if (at is { } p) Place(r, new Vector2(0.5f, 0.5f), p, box ?? new Vector2(400f, 100f));
            else r.Stretch();
        });
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private static GameObject Ui(Scene scene, string name, GameObject parent, Action<RectTransform> layout)
    {
        var go = new GameObject(scene, name, parent.Transform);
        // The rectangle is added and laid out before the caller adds anything else, so later
        // components find it in place.
        layout(go.AddComponent<RectTransform>());
        return go;
    }

    /// <summary>
    /// Both anchors share one point, so the rectangle keeps its size when the parent's changes, and
    /// the position is an offset from that point. Anchor (0.5, 0) with (0, 420) means 420 above the
    /// middle of the bottom edge.
    /// </summary>
    private static void Place(RectTransform r, Vector2 anchor, Vector2 at, Vector2 size)
    {
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
    }
}
