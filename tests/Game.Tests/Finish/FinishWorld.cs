/*
 * Puts together a headless scene in which a level can be finished and the next one set up. The
 * constructor makes the objects in the order their references need, then steps the host once so
 * that the scene starts and the first level is cloned. Tests reach the parts through the
 * properties, act on them and let time run on the host. Dispose closes the host and fails the test
 * if the scene logged an error.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests;

/// <summary>
/// The scene objects the finish sequences work with, built small: the singletons, a camera rig, a
/// canvas with the fade image and the start-action button, and three level templates, each a root
/// with its container, its start box and a goal cup.
/// </summary>
internal sealed class FinishWorld : IDisposable
{
    /// <summary>
    /// The before callback runs as soon as the Manager exists and ahead of the first step, so flags
    /// set in it are in place when the first level is set up. After that it would be too late for
    /// them.
    /// </summary>
    public FinishWorld(IKeyValueStore? store = null, Action<Manager>? before = null)
    {
        Host = new HeadlessHost(7, store);
        var s = Host.Scene;
        Manager = new GameObject(s, "Manager").AddComponent<Manager>();
        before?.Invoke(Manager);
        var all = Palettes.All();
        Globals = new GameObject(s, "Globals").AddComponent(new Globals { set0 = all[0], set1 = all[1], set2 = all[2], set3 = all[3] });
        new GameObject(s, "AudioManager").AddComponent(new AudioManager { sounds = SoundBank.Create() });

        var rig = new GameObject(s, "CameraRig");
        var camGo = new GameObject(s, "Main Camera", rig.Transform);
        camGo.AddComponent<Camera>();
        Follow = rig.AddComponent(new CameraFollow { mainCamGO = camGo, offsetIs = new Vector3(0f, 2f, -25f) });

        var canvas = new GameObject(s, "Canvas");
        canvas.AddComponent<Canvas>();
        Changer = new GameObject(s, "Changer", canvas.Transform).AddComponent<UiImage>();
        // The image starts opaque, so the first level is covered until the fade-in.
        Changer.Alpha = 1f;
        StartButton = new GameObject(s, "StartAction", canvas.Transform).AddComponent<Button>();
        var confettiGo = new GameObject(s, "Confetti");
        Confetti = confettiGo.AddComponent<ParticleSystem>();
        var hand = new GameObject(s, "Hand", canvas.Transform).AddComponent<HandController>();

        var logicGo = new GameObject(s, "LevelLogic");
        LevelLogic = logicGo.AddComponent(new LevelLogic { levels = [Template(0), Template(1), Template(2)] });

        var gmGo = new GameObject(s, "GameManager");
        var drag = new GameObject(s, "DragSurface", canvas.Transform).AddComponent<DragDirCreate>();
        // The references go in through the initialiser, so they are set before the component joins
        // the scene.
        GameManager = gmGo.AddComponent(new GameManager
        {
            cameraFollow = Follow,
            changer = Changer,
            startActionButton = StartButton,
            levelLogic = LevelLogic,
            handController = hand,
            confettiController = confettiGo.AddComponent(new ConfettiController { confettiPs = Confetti }),
            dragDir = drag,
        });
        // The two refer to each other: the surface had to exist for dragDir above, so its own link
        // back can be set only now.
        drag.gameManager = GameManager;
        Host.Step(1); // the scene starts: the first level is set up
    }

    /// <summary>
    /// Only a recipe: no object exists until the factory runs, and it builds into the scene it is
    /// handed. The parts hang under the root, so they go when the root is destroyed.
    /// </summary>
    private static Prefab Template(int index) => new($"Level{index}", scene =>
    {
        var root = new GameObject(scene, $"Level{index}");
        var box = new GameObject(scene, "StartBox", root.Transform).AddComponent<BoxController>();
        box.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        var vehicle = new GameObject(scene, "EndVehicle", root.Transform);
        vehicle.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        // The target grows with the index, 4, 5 and 6, so a test can tell from the number which
        // template a cup came from.
        new GameObject(scene, "Cup", vehicle.Transform).AddComponent(new EndController { endVehicle = vehicle, finishAmount = 4 + index });
        root.AddComponent(new LevelCont { boxController = box });
        return root;
    });

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Manager Manager { get; }
    public Globals Globals { get; }
    public CameraFollow Follow { get; }
    public UiImage Changer { get; }
    public Button StartButton { get; }
    public ParticleSystem Confetti { get; }
    public LevelLogic LevelLogic { get; }
    public GameManager GameManager { get; }
    public IKeyValueStore Store => Host.Store;

    /// <summary>
    /// Read from the loader on each call, so it changes when the next level is set up; keep the
    /// value first to compare old with new.
    /// </summary>
    public LevelCont? Level => LevelLogic.levelCont;

    /// <summary>Level clones alive under the loader.</summary>
    public int Clones => LevelLogic.Transform.ChildCount;

    public int Completions => Host.Analytics.Events.Count(e => e.Event == "level_complete");
    /// <summary>
    /// Counts from the start of the world, with no reset between levels.
    /// </summary>
    public int Played(string sound) => Scene.Audio.Count(sound);

    /// <summary>Runs until the finish sequence has set the next level up and faded in.</summary>
    public void RunFinish() => Host.RunFor(1.8);

    public void Dispose()
    {
        // Copied before the host is disposed and checked after it, so the host is closed even when
        // the check fails.
        var errors = Scene.Errors.ToArray();
        Host.Dispose();
        Assert.Empty(errors);
    }
}
