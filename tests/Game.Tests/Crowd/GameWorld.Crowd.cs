using System.Numerics;
using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

// Level pieces built from JSON through the piece registry, free people and bare triggers, for crowd rules.
public sealed partial class GameWorld
{
    /// <summary>The pieces of the last <see cref="Build(string[])"/>.</summary>
    public LevelBuild? Built { get; private set; }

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
        Built = build!;
        return build!;
    }

    public GameObject Piece(string id)
    {
        Assert.True(Built!.TryGetObject(id, out var go), "no piece " + id);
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
}
