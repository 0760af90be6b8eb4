using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>What <see cref="PlayControls.Build"/> adds to the main scene.</summary>
public sealed record PlayControlParts(GameCommands Commands, SoundSettings Sound, PauseMenu PauseMenu, KeyHints Hints);

/// <summary>
/// The desktop's ways to play besides the pointer, added to the main scene once it is built: keys and
/// pad buttons as game commands, the sound and haptics switches, the pause menu, the key hints under
/// the prompts and the window's title.
/// </summary>
public static class PlayControls
{
    private static readonly Color Ink = Color.FromHex("#1F2A44");

    public static PlayControlParts Build(Scene scene, DragDirCreate surface, GameManager gameManager, HandController hand)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(hand);
        var commands = surface.GameObject.AddComponent(new GameCommands { surface = surface, gameManager = gameManager });

        var settings = new GameObject(scene, "Settings");
        var sound = settings.AddComponent<SoundSettings>();
        settings.AddComponent<WindowTitle>();

        var prompts = hand.GameObject;
        var (promptBack, promptText) = Hint(scene, prompts, "PromptKeys", 750f, 760f);
        var (anywhereBack, anywhereText) = Hint(scene, prompts, "AnywhereKeys", 800f, 420f);
        var hints = prompts.AddComponent(new KeyHints
        {
            hand = hand,
            commands = commands,
            promptHint = promptText,
            promptHintBack = promptBack,
            anywhereHint = anywhereText,
            anywhereHintBack = anywhereBack,
        });

        var menu = PauseMenu.Build(scene, gameManager, sound, commands);
        return new PlayControlParts(commands, sound, menu, hints);
    }

    /// <summary>A hint line: white text on a dark pill, both hidden until a keyboard or pad is used.</summary>
    private static (UiImage Back, UiText Text) Hint(Scene scene, GameObject parent, string name, float y, float width)
    {
        var go = new GameObject(scene, name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(0f, y);
        r.SizeDelta = new Vector2(width, 76f);
        var back = go.AddComponent<UiImage>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 38f;
        back.Color = Ink with { A = 0f };
        back.RaycastTarget = false;
        var label = new GameObject(scene, "Label", go.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var t = label.AddComponent<UiText>();
        t.FontSize = 42f;
        t.Color = Color.White with { A = 0f };
        return (back, t);
    }
}
