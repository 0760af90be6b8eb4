using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

// Game objects made by hand, without the piece builders: a bare person, gate or box.
public sealed partial class GameWorld
{
    /// <summary>A person that is only its rule component and a capsule, joined to the crowd.</summary>
    public GuideManager BarePerson(Vector3 at, string tag = "Bomb", Transform? parent = null)
    {
        var go = new GameObject(Scene, "Person", parent) { Tag = tag };
        go.Transform.Position = at;
        var person = go.AddComponent<GuideManager>();
        go.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 1f });
        Manager.allBalls.Add(person);
        return person;
    }

    public ApparController Gate(Vector3 at, bool toBox = false, bool endAppar = false, BoxController? box = null)
    {
        var go = new GameObject(Scene, "Gate");
        go.Transform.Position = at;
        return go.AddComponent(new ApparController { toBox = toBox, endAppar = endAppar, boxIs = box });
    }

    public BoxController BareBox(Vector3 at)
    {
        var go = new GameObject(Scene, "Box");
        go.Transform.Position = at;
        return go.AddComponent<BoxController>();
    }

    /// <summary>Frames of exactly one physics step each.</summary>
    public void FixedSteps(int n)
    {
        Host.FrameSeconds = Scene.Time.FixedDeltaTime;
        Host.Step(n);
    }
}
