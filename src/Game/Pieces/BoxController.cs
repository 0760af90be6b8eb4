using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A box that holds the crowd before a drop.</summary>
public sealed class BoxController : Component
{
    public string boxPos = "";
    public bool followLast;

    public void StartBox() { }
    public void FirstDrag(string dragDir) { }
    public void Unpack() { }
    public void Pack() { }
    public void HitBox() { }
}
