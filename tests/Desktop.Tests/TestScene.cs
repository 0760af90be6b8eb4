using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Desktop.Tests;

/// <summary>What the tests that draw without the game start from: a scene on in-memory services and a manual clock, and the game's 40° camera.</summary>
internal static class TestScene
{
    public static Scene New(out ManualClock clock, ILog? log = null)
    {
        clock = new ManualClock();
        return new Scene(new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), log ?? new CaptureLog()), clock, 3);
    }

    /// <summary>A camera of 40° looking along +z from <paramref name="distance"/> in front of the origin.</summary>
    public static Camera AddCamera(Scene scene, float distance = 0f)
    {
        var go = new GameObject(scene, "Camera");
        if (distance != 0f) go.Transform.Position = new Vector3(0, 0, -distance);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        return cam;
    }
}
