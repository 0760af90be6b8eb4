using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>The camera rig: follows a gate, the box or the lead person, never climbing back up.</summary>
public sealed class CameraFollow : Component
{
    public GameObject? mainCamGO;
    public Vector3 offsetIs;

    public void Reset() { }
}
