using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>
/// A headless scene with just the game state, the sound bank and a flow controller that is never
/// started, for walkers, tiles and rows built by the walker pieces' own builders. The controller
/// only records: every <see cref="GameManager.FinishLevel(bool)"/> sends one level-complete report,
/// and a win plays "Win".
/// </summary>
internal sealed class WalkerWorld : IDisposable
{
    public WalkerWorld(bool tuteRound = true)
    {
        Host = new HeadlessHost(3);
        Manager = new GameObject(Scene, "Manager").AddComponent<Manager>();
        Manager.tuteRound = tuteRound;
        new GameObject(Scene, "AudioManager").AddComponent(new AudioManager { sounds = SoundBank.Create() });
        var gm = new GameObject(Scene, "GameManager");
        GameManager = gm.AddComponent<GameManager>();
        // It has no level to set up: it must never start.
        GameManager.Enabled = false;
        WalkerPieces.ConfigureLayers(Scene.Physics);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Manager Manager { get; }
    public GameManager GameManager { get; }

    public int Played(string sound) => Scene.Audio.Count(sound);

    /// <summary>Calls of <see cref="GameManager.FinishLevel(bool)"/> so far.</summary>
    public int Finishes => Host.Analytics.Events.Count(e => e.Event == "level_complete");

    public int Lines(string line) => Host.Log.Lines.Count(l => l == line);

    /// <summary>A walker with its feet at <paramref name="at"/>, awake and ready.</summary>
    public People Walker(Vector3 at, string startDir = "Right", bool first = true)
    {
        var p = Scene.Instantiate(new Prefab("Walker", s =>
        {
            var w = WalkerPieces.BuildWalker(s, null, startDir, first);
            w.Transform.LocalPosition = at;
            return w.GameObject;
        })).GetComponent<People>()!;
        return p;
    }

    /// <summary>A group of walkers built by the group builder, queued behind <paramref name="at"/>.</summary>
    public PplCont Group(Vector3 at, int count, string startDir = "Right", float spacing = 0.35f)
    {
        return Scene.Instantiate(new Prefab("Group", s =>
        {
            var g = WalkerPieces.BuildGroup(s, null, count, startDir, spacing);
            g.Transform.LocalPosition = at;
            return g.GameObject;
        })).GetComponent<PplCont>()!;
    }

    /// <summary>A single tile centred at <paramref name="at"/> (its top face 0.08 above).</summary>
    public GameObject Tile(WalkerPieces.TileKind kind, Vector3 at, int checkDirType = 1) =>
        Scene.Instantiate(new Prefab("Tile", s =>
        {
            var t = WalkerPieces.BuildTile(s, null, kind, 1f, checkDirType);
            t.Transform.LocalPosition = at;
            return t;
        }));

    public RowController Row(string tiles, Vector3 at, bool flipped = false, Transform? parent = null) =>
        Scene.Instantiate(new Prefab("Row", s =>
        {
            var r = WalkerPieces.BuildRow(s, null, WalkerPieces.ParseTiles(tiles), flipped: flipped);
            r.Transform.LocalPosition = at;
            return r.GameObject;
        }), parent).GetComponent<RowController>()!;

    public SideRow Side(string tiles, Vector3 at, Transform? parent = null) =>
        Scene.Instantiate(new Prefab("Side", s =>
        {
            var r = WalkerPieces.BuildSideRow(s, null, WalkerPieces.ParseTiles(tiles));
            r.Transform.LocalPosition = at;
            return r.GameObject;
        }), parent).GetComponent<SideRow>()!;

    public GameObject Fall(Vector3 at, Vector3 size) =>
        Scene.Instantiate(new Prefab("Fall", s =>
        {
            var f = WalkerPieces.BuildFallArea(s, null, size);
            f.Transform.LocalPosition = at;
            return f;
        }));

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        var errors = Scene.Errors.ToArray();
        Host.Dispose();
        // A component exception is caught by the frame loop; a test must not pass over one.
        Assert.Empty(errors);
    }

    /// <summary>The trigger tag of a tile (its second child).</summary>
    public static string TagOf(GameObject tile) => WalkerTags.TriggerOf(tile)!.Tag;
}
