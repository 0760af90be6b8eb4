namespace CrowdDrop.Engine.Raylib;

/// <summary>The desktop host: window, renderer, pointer and sound on raylib.</summary>
public static class RaylibHost
{
}
