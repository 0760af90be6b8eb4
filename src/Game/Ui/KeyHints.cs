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

    protected override void LateUpdate()
    {
        var device = commands?.LastDevice ?? InputDevice.Pointer;
        Follow(hand?.tapAndDragText, promptHint, device);
        Follow(hand?.anywhereText, anywhereHint, device);
    }

    private static void Follow(UiText? prompt, UiText? hint, InputDevice device)
    {
        if (hint == null) return;
        var words = prompt == null || !prompt.IsActiveAndEnabled ? null : HintFor(prompt.Text, device);
        if (words == null)
        {
            hint.Alpha = 0f;
            return;
        }
        hint.Text = words;
        hint.Alpha = prompt!.Alpha;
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
