using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// A line under each tutorial prompt naming the keys (or pad buttons) that do what the prompt's
/// gesture does, shown while the last input came from a keyboard or a pad. Each hint follows its
/// prompt: the same fades, and a wording picked for the prompt's text.
/// </summary>
public sealed class KeyHints : Component
{
    public HandController? hand;
    public GameCommands? commands;
    public UiText? promptHint;
    public UiText? anywhereHint;
    public UiImage? promptHintBack;
    public UiImage? anywhereHintBack;

    /// <summary>How opaque a hint's backing is against its text.</summary>
    public const float BackAlpha = 0.88f;

    protected override void LateUpdate()
    {
        var device = commands?.LastDevice ?? InputDevice.Pointer;
        Follow(hand?.tapAndDragText, promptHint, promptHintBack, device);
        Follow(hand?.anywhereText, anywhereHint, anywhereHintBack, device);
    }

    private static void Follow(UiText? prompt, UiText? hint, UiImage? back, InputDevice device)
    {
        if (hint == null) return;
        var words = prompt == null || !prompt.IsActiveAndEnabled ? null : HintFor(prompt.Text, device);
        float alpha = words == null ? 0f : prompt!.Alpha;
        if (words != null) hint.Text = words;
        hint.Alpha = alpha;
        if (back != null) back.Alpha = alpha * BackAlpha;
    }

    /// <summary>The keys for a prompt, or null when the prompt names no gesture or the pointer is in use.</summary>
    public static string? HintFor(string prompt, InputDevice device)
    {
        if (device == InputDevice.Pointer) return null;
        bool pad = device == InputDevice.Pad;
        return prompt switch
        {
            HandController.SwipeAndRelease => pad ? "D-pad ← → to steer  ·  A to drop" : "← → to steer  ·  Space to drop",
            HandController.SlideToScale => pad ? "D-pad ← shrink  ·  → grow" : "← shrink  ·  → grow",
            "Tap anywhere to play" => pad ? "or press A" : "or press Space",
            _ => null,
        };
    }
}
