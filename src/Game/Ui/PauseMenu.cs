/*
 * Builds and runs the pause menu, whose open state is simply whether its root object is active.
 * Build creates the canvas, panel and buttons and hands them to the component, and Awake then
 * connects the buttons, keys, focus loss and sound settings to their handlers. Open and Close
 * change the root and the application's Paused flag together, so other code should go through them
 * and not switch the root itself. Keys reach the buttons through ButtonMenu, while the pointer
 * clicks them directly; both lead to the same handlers.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// The pause menu: Esc (or the pad's Start) opens it, and so does the window losing focus; while it
/// is open play is paused (the host stops time) and it takes the keys: up and down choose, Enter,
/// Space or the pad's A confirm, Esc or the pad's B resume. The pointer works its buttons as well.
/// Resume; Restart level (neither a win nor a loss: nothing is stored); Sound and Haptics on or off
/// (kept in the store); Fullscreen; Quit.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string ResumeLabel = "Resume";
    public const string RestartLabel = "Restart level";
    public const string QuitLabel = "Quit";

    /// <summary>
    /// A child of the object that carries this component, so hiding it leaves the component active
    /// and able to hear the key that opens the menu.
    /// </summary>
    public GameObject? root;
    public ButtonMenu? menu;
    public GameManager? gameManager;
    public SoundSettings? sound;
    public Button? resume;
    public Button? restart;
    public Button? soundButton;
    public Button? hapticsButton;
    public Button? fullscreenButton;
    public Button? quit;
    public UiText? hint;
    /// <summary>
    /// Optional, and read only for the last input device, which picks the hint's wording.
    /// </summary>
    public GameCommands? commands;

    /// <summary>
    /// Describes the keys handled in OnKey, as PadHint does for the pad; a key changed there has to
    /// be changed here too.
    /// </summary>
    public const string KeyHint = "↑ ↓ choose  ·  Enter select  ·  Esc resume";
    public const string PadHint = "D-pad choose  ·  A select  ·  B resume";

    public bool IsOpen => root != null && root.ActiveSelf;

    /// <summary>
    /// Connects only what is already assigned at this moment; a button or sound settings object set
    /// later would get no handler.
    /// </summary>
    protected override void Awake()
    {
        Scene.Events.KeyPressed += OnKey;
        Scene.App.FocusLost += OnFocusLost;
        // Toggling sound or haptics does not write a label itself; the text changes through this
        // event.
        if (sound != null) sound.Changed += RefreshLabels;
        if (resume != null) resume.Clicked += Close;
        if (restart != null) restart.Clicked += Restart;
        if (soundButton != null && sound != null) soundButton.Clicked += sound.ToggleSound;
        if (hapticsButton != null && sound != null) hapticsButton.Clicked += sound.ToggleHaptics;
        if (fullscreenButton != null) fullscreenButton.Clicked += ToggleFullscreen;
        if (quit != null) quit.Clicked += Scene.App.RequestQuit;
    }

    /// <summary>
    /// The scene's events, the application and the sound settings are not owned by the menu, so
    /// they must not keep calling it once it is gone. The buttons are part of the menu's own tree,
    /// so their handlers are left.
    /// </summary>
    protected override void OnDestroy()
    {
        Scene.Events.KeyPressed -= OnKey;
        Scene.App.FocusLost -= OnFocusLost;
        if (sound != null) sound.Changed -= RefreshLabels;
    }

    public void Open()
    {
        // Focus can be lost while the menu is already open; returning here keeps the player's
        // current choice from jumping back to the first button.
        if (root == null || IsOpen) return;
        root.SetActive(true);
        Scene.App.Paused = true;
        // Whether a restart is possible, the fullscreen state and the last device may all have
        // changed while the menu was closed.
        RefreshLabels();
        // Index 0 is Resume, the first button Build adds.
        menu?.Select(0);
        Log("Paused");
    }

    public void Close()
    {
        // Without this check, a call with the menu closed would clear a pause it had not set.
        if (root == null || !IsOpen) return;
        root.SetActive(false);
        Scene.App.Paused = false;
        Log("Resumed");
    }

    /// <summary>The level starts over and play goes on at once.</summary>
    public void Restart()
    {
        // Comes first so that time runs again when the level restarts; it does nothing if the menu
        // is closed.
        Close();
        gameManager?.RestartLevel();
    }

    private void ToggleFullscreen()
    {
        if (!Scene.App.CanFullscreen) return;
        Scene.App.RequestFullscreenToggle();
        // The host switches before the next frame; the label shows where it is going.
        SetLabel(fullscreenButton, Scene.App.Fullscreen ? "Fullscreen: off" : "Fullscreen: on");
    }

    /// <summary>
    /// Nothing closes the menu when focus returns: the player has to resume.
    /// </summary>
    private void OnFocusLost() => Open();

    private void OnKey(string key)
    {
        if (!IsOpen)
        {
            if (key is "Escape" or "PadStart") Open();
            // Ends the handling of this press. Falling through to the switch would let the Escape
            // that opened the menu close it again at once.
            return;
        }
        switch (key)
        {
            case "Escape" or "PadB" or "PadStart":
                Close();
                break;
            case "Up" or "W" or "PadUp":
                // Minus one goes up, because Build adds the buttons from top to bottom.
                menu?.Move(-1);
                break;
            case "Down" or "S" or "PadDown":
                menu?.Move(1);
                break;
            case "Enter" or "KpEnter" or "Space" or "PadA":
                menu?.Activate();
                break;
        }
    }

    /// <summary>
    /// Runs on opening and on a sound settings change, not every frame, so the hint keeps its
    /// wording if the player changes device while the menu is open.
    /// </summary>
    private void RefreshLabels()
    {
        // With no game manager there is nothing to restart, so the button is disabled.
        if (restart != null) restart.Interactable = gameManager?.CanRestart ?? false;
        // Anything but a pad, including the pointer or no commands object, gets the keyboard
        // wording.
        if (hint != null) hint.Text = commands?.LastDevice == InputDevice.Pad ? PadHint : KeyHint;
        if (sound != null)
        {
            SetLabel(soundButton, sound.SoundOn ? "Sound: on" : "Sound: off");
            SetLabel(hapticsButton, sound.HapticsOn ? "Haptics: on" : "Haptics: off");
        }
        if (fullscreenButton != null)
        {
            fullscreenButton.Interactable = Scene.App.CanFullscreen;
            SetLabel(fullscreenButton, Scene.App.Fullscreen ? "Fullscreen: on" : "Fullscreen: off");
        }
    }

    private static void SetLabel(Button? button, string text)
    {
        // Inactive objects are included because the sound settings can change while the menu is
        // hidden, and its labels must still be found.
        var label = button?.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null) label.Text = text;
    }

    // ---- building ----

    private static readonly Color Ink = Color.FromHex("#1F2A44");
    private static readonly Color Shade = Color.FromHex("#0E1020A0");
    private static readonly Color Panel = Color.FromHex("#FFFFFFF2");
    private static readonly Color Blue = Color.FromHex("#4C8DFF");
    private static readonly Color Green = Color.FromHex("#3DDC97");
    private static readonly Color Red = Color.FromHex("#E5484D");

    /// <summary>
    /// Builds the menu as its own canvas above everything, closed. Its shade covers the screen and
    /// takes every touch, so nothing under it reacts while it is open.
    /// </summary>
    public static PauseMenu Build(Scene scene, GameManager gameManager, SoundSettings sound, GameCommands? commands = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Assigned inside the prefab's factory below, so Build relies on Instantiate running that
        // factory before it returns.
        PauseMenu result = null!;
        scene.Instantiate(new Prefab("PauseMenu", s =>
        {
            var go = new GameObject(s, "PauseMenu");
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = 100;
            var root = Ui(s, "Menu", go, r => r.Stretch());
            root.AddComponent<UiImage>().Color = Shade;

            var panel = Ui(s, "Panel", root, r => Place(r, Vector2.Zero, new Vector2(820f, 1240f)));
            var bg = panel.AddComponent<UiImage>();
            bg.Shape = ImageShape.RoundedRectangle;
            bg.CornerRadius = 48f;
            bg.Color = Panel;
            var title = Ui(s, "Title", panel, r => Place(r, new Vector2(0f, 500f), new Vector2(760f, 140f))).AddComponent<UiText>();
            title.Text = "Paused";
            title.FontSize = 110f;
            title.Color = Ink;
            title.Outline = false;

            var menu = panel.AddComponent<ButtonMenu>();
            // The order here is the order on screen, the order of key selection and the index used
            // for the fields below, so moving an entry means changing those indices as well. The
            // on and off texts only hold until the first RefreshLabels.
            var labels = new (string Name, string Text, Color Color)[]
            {
                ("Resume", ResumeLabel, Green),
                ("Restart", RestartLabel, Blue),
                ("Sound", "Sound: on", Blue),
                ("Haptics", "Haptics: on", Blue),
                ("Fullscreen", "Fullscreen: off", Blue),
                ("Quit", QuitLabel, Red),
            };
            var buttons = new Button[labels.Length];
            for (int i = 0; i < labels.Length; i++)
            {
                var (name, text, color) = labels[i];
                // Centres stand at 300, 150, 0, -150, -300 and -450, which leaves 30 between
                // buttons 120 high. A seventh would land at -600, past the hint at -560, so the
                // panel would need a new layout. Ui calls the lambda at once, so it sees the
                // current i.
                var b = Ui(s, name, panel, r => Place(r, new Vector2(0f, 300f - i * 150f), new Vector2(620f, 120f)));
                var img = b.AddComponent<UiImage>();
                img.Shape = ImageShape.RoundedRectangle;
                img.CornerRadius = 30f;
                img.Color = color;
                buttons[i] = b.AddComponent<Button>();
                var label = Ui(s, "Label", b, r => r.Stretch()).AddComponent<UiText>();
                label.Text = text;
                label.FontSize = 54f;
                label.Color = Color.White;
                menu.Add(buttons[i]);
            }
            var hint = Ui(s, "Hint", panel, r => Place(r, new Vector2(0f, -560f), new Vector2(760f, 70f))).AddComponent<UiText>();
            hint.Text = KeyHint;
            hint.FontSize = 36f;
            hint.Color = Ink with { A = 0.7f };
            hint.Outline = false;

            // The component is added with its fields already filled, since Awake skips every
            // button that is null.
            result = go.AddComponent(new PauseMenu
            {
                root = root,
                menu = menu,
                gameManager = gameManager,
                sound = sound,
                resume = buttons[0],
                restart = buttons[1],
                soundButton = buttons[2],
                hapticsButton = buttons[3],
                fullscreenButton = buttons[4],
                quit = buttons[5],
                hint = hint,
                commands = commands,
            });
            // Set directly and not through Close, which would also write the Paused flag.
            root.SetActive(false);
            return go;
        }));
        return result;
    }

    /// <summary>
    /// Adds the rectangle and lays it out before returning, so callers add images and texts to an
    /// object already in place.
    /// </summary>
    private static GameObject Ui(Scene scene, string name, GameObject parent, Action<RectTransform> layout)
    {
        var go = new GameObject(scene, name, parent.Transform);
        layout(go.AddComponent<RectTransform>());
        return go;
    }

    private static void Place(RectTransform r, Vector2 at, Vector2 size)
    {
        // Both anchors are the parent's centre, so the position counts from there, upwards
        // positive, and the size is the full size whatever the parent measures.
        r.AnchorMin = new Vector2(0.5f, 0.5f);
        r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
        r.SizeDelta = size;
    }
}
