using System.Numerics;
using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>
/// A small headless world for crowd rules: the game state, a flow controller named "GameManager"
/// with its look-at point, a camera, and level pieces built from JSON through the piece registry.
/// </summary>
public sealed class CrowdWorld : IDisposable
{
    public CrowdWorld(int seed = 1, bool bigHand = false)
    {
        Host = new HeadlessHost(seed);
        var mgo = new GameObject(Scene, "Manager");
        Manager = mgo.AddComponent<Manager>();
        Manager.bigHandVideo = bigHand;
        var gmGo = new GameObject(Scene, "GameManager");
        LookAt = new GameObject(Scene, "EyesLookAt");
        LookAt.Transform.Position = new Vector3(0f, 0f, -10f);
        GameManager = gmGo.AddComponent<GameManager>();
        GameManager.eyesLookAt = LookAt;
        // The level set-up of the real flow stays off: these tests build their own pieces.
        GameManager.Enabled = false;
        Scene.Instantiate(new Prefab("Audio", scene =>
        {
            var go = new GameObject(scene, "AudioManager");
            go.AddComponent<AudioManager>().sounds = SoundBank.Create();
            return go;
        }));
        var camGo = new GameObject(Scene, "Main Camera");
        Camera = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 0f, -30f);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Manager Manager { get; }
    public GameManager GameManager { get; }
    public GameObject LookAt { get; }
    public Camera Camera { get; }
    public LevelBuild? Level { get; private set; }

    /// <summary>Builds a level from piece objects (JSON text each) the way a level file is built.</summary>
    public LevelBuild Build(params string[] pieces)
    {
        LevelBuild? build = null;
        var prefab = new Prefab("TestLevel", scene =>
        {
            var root = new GameObject(scene, "Level");
            root.AddComponent<LevelCont>();
            build = new LevelBuild(scene, "test.json", root);
            var readers = new List<(PieceReader, GameObject)>();
            for (int i = 0; i < pieces.Length; i++)
            {
                using var doc = JsonDocument.Parse(pieces[i]);
                var reader = new PieceReader("test.json", doc.RootElement.Clone(), i);
                Assert.True(PieceTypes.TryGet(reader.Type, out var builder), "unknown piece type " + reader.Type);
                var go = builder(reader, build);
                var parent = reader.Parent is { } pid && build.TryGetObject(pid, out var p) ? p.Transform : root.Transform;
                go.Transform.SetParent(parent, worldPositionStays: false);
                go.Transform.LocalPosition = reader.Position;
                go.Transform.LocalEulerAngles = reader.Rotation;
                go.Transform.LocalScale = reader.Scale;
                build.Add(reader, go);
                readers.Add((reader, go));
            }
            build.RunLinks();
            foreach (var (r, _) in readers) r.CheckAllUsed();
            return root;
        });
        Scene.Instantiate(prefab);
        Level = build!;
        return build!;
    }

    public GameObject Piece(string id)
    {
        Assert.True(Level!.TryGetObject(id, out var go), "no piece " + id);
        return go;
    }

    public T Get<T>(string id) where T : class =>
        Piece(id).GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"{id} has no {typeof(T).Name}");

    /// <summary>The first object tagged <paramref name="tag"/> in the piece's tree (its trigger, usually).</summary>
    public GameObject Tagged(string id, string tag) => FindTagged(Piece(id), tag) ?? throw new InvalidOperationException($"{id} has nothing tagged {tag}");

    public static GameObject? FindTagged(GameObject root, string tag)
    {
        if (root.CompareTag(tag)) return root;
        foreach (var c in root.Transform.Children)
        {
            var f = FindTagged(c.GameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A free person (not part of any level piece), awake, for rule tests.</summary>
    public GuideManager Person(PersonSpec? personSpec = null, Vector3? at = null, bool join = true)
    {
        var prefab = CrowdPieces.PersonPrefab(personSpec ?? new PersonSpec());
        var go = Scene.Instantiate(prefab);
        if (at is { } p) go.Transform.Position = p;
        var g = go.GetComponent<GuideManager>()!;
        if (join)
        {
            Manager.allBalls.Add(g);
            Manager.pplOut++;
        }
        return g;
    }

    /// <summary>A bare trigger volume with a tag, optionally under a parent (where the rules look for gates).</summary>
    public GameObject Trigger(string tag, GameObject? parent = null, Vector3? at = null)
    {
        var go = new GameObject(Scene, tag + "Trigger", parent?.Transform) { Tag = tag };
        var bc = go.AddComponent<BoxCollider>();
        bc.IsTrigger = true;
        if (at is { } p) go.Transform.Position = p;
        return go;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public int Sounds(string name) => Scene.Audio.Count(name);

    public bool Logged(string line) => Host.Log.Contains(line);

    /// <summary>Fails the test when a component threw (the scene catches and keeps such errors).</summary>
    public void Dispose()
    {
        var errors = Scene.Errors.ToList();
        Host.Dispose();
        Assert.Empty(errors);
    }
}
