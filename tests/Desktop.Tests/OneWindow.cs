namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// raylib keeps one window and one audio device per process, so every test that opens either
/// belongs to this collection and they take turns; anything else in the assembly runs alongside.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "One window";
}
