using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>The full-screen input surface: presses, drags and releases become game commands.</summary>
public sealed class DragDirCreate : Component
{
    public GameManager? gameManager;

    public void Reset() { }
}
