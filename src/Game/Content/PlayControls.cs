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
        var hints = prompts.AddComponent(new KeyHints
        {
            hand = hand,
            commands = commands,
            promptHint = Hint(scene, prompts, "PromptKeys", 750f),
            anywhereHint = Hint(scene, prompts, "AnywhereKeys", 810f),
        });

        var menu = PauseMenu.Build(scene, gameManager, sound);
        return new PlayControlParts(commands, sound, menu, hints);
    }

    private static UiText Hint(Scene scene, GameObject parent, string name, float y)
    {
        var go = new GameObject(scene, name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(0f, y);
        r.SizeDelta = new Vector2(960f, 80f);
        var t = go.AddComponent<UiText>();
        t.FontSize = 46f;
        t.Color = Ink with { A = 0f };
        return t;
    }
}
