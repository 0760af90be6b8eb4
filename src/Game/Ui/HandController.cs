using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>The tutorial prompts and the tapping hand.</summary>
public sealed class HandController : Component
{
    public void StartAnywhereText() { }
    public void StopAnywhereText() { }
    public void StartTapText(bool scale) { }
    public void StopTapText() { }
    public void StartHandAnimation() { }
    public void StopHandAnimation() { }
}
