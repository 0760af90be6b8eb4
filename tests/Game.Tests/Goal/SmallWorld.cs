using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>A headless scene with just the game state, a camera rig and whatever a test adds.</summary>
internal sealed class SmallWorld : IDisposable
{
    public SmallWorld(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Manager = new GameObject(Scene, "Manager").AddComponent<Manager>();
        Audio = new GameObject(Scene, "AudioManager").AddComponent(new AudioManager { sounds = SoundBank.Create() });
        Rig = new GameObject(Scene, "CameraRig");
        var camGo = new GameObject(Scene, "Main Camera", Rig.Transform);
        Camera = camGo.AddComponent<Camera>();
        Scene.Render.MainCamera = Camera;
        Follow = Rig.AddComponent(new CameraFollow { mainCamGO = camGo });
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Manager Manager { get; }
    public AudioManager Audio { get; }
    public int Played(string sound) => Scene.Audio.Count(sound);
    public int Completions => Host.Analytics.Events.Count(e => e.Event == "level_complete");
    public GameObject Rig { get; }
    public Camera Camera { get; }
    public CameraFollow Follow { get; }

    public GuideManager Person(Vector3 at, string tag = "Bomb", Transform? parent = null)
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

    public BoxController Box(Vector3 at)
    {
        var go = new GameObject(Scene, "Box");
        go.Transform.Position = at;
        return go.AddComponent<BoxController>();
    }

    /// <summary>Runs physics steps only (no frame work beyond what a step needs): frames of exactly one step.</summary>
    public void Steps(int n)
    {
        Host.FrameSeconds = Scene.Time.FixedDeltaTime;
        Host.Step(n);
    }

    public void Dispose()
    {
        var errors = Scene.Errors.ToArray();
        Host.Dispose();
        // A component exception is caught by the frame loop; a test must not pass over one.
        Assert.Empty(errors);
    }
}
