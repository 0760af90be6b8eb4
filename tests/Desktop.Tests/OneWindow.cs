namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// raylib keeps one window and one audio device per process, so every test that opens either
/// belongs to this collection and they take turns; anything else in the assembly runs alongside.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "One window";

    /// <summary>Runs <paramref name="body"/> with a hidden window of that size open, and closes the window after it.</summary>
    public static void Hidden(int width, int height, string title, Action body)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        try
        {
            body();
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
