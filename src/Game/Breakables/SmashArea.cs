using System.Numerics;
using System.Runtime.CompilerServices;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A wall of cells, built once at the start from one cell template in a funnel: open in the middle
/// of its top layer, closed in its bottom one. People that land on cells are primed; setting them
/// off bursts the cells around them and opens the wall.
/// </summary>
/// <remarks>
/// The player sets the primed people off with a tap (see <see cref="BlastOnTap"/>) while the wall
/// holds some; if nobody taps, the wall's fuse does it <see cref="fuseSeconds"/> after the last
/// person it caught, so a crowd resting in a wall never waits for ever.
/// </remarks>
public sealed class SmashArea : Component
{
    public const int Layers = 4;
    public const int Rows = 5;
    public const int Columns = 7;

    /// <summary>The cell template; each clone carries a <see cref="Cell"/>.</summary>
    public Prefab? cellPre;

    /// <summary>The placement cursor, in the wall's local space.</summary>
    public float xIter = -3f;
    public float zIter = 2f;
    public float yIter;

    /// <summary>One layer each, by column from x = −3 to 3: 1 places a cell, 0 leaves the place open.</summary>
    public int[] skips0 = [1, 0, 0, 0, 0, 0, 1];
    public int[] skips1 = [1, 1, 0, 0, 0, 1, 1];
    public int[] skips2 = [1, 1, 1, 0, 1, 1, 1];
    public int[] skips3 = [1, 1, 1, 1, 1, 1, 1];

    /// <summary>The four layer patterns in order, filled when the wall is built.</summary>
    public int[][] allSkips = new int[Layers][];

    /// <summary>Seconds after the last person caught before the wall sets itself off; 0 leaves it to the player.</summary>
    public float fuseSeconds = 3f;

    /// <summary>The sign over the wall that asks for the tap while the wall holds primed people.</summary>
    public WorldText? prompt;

    public GameManager? gameManager;

    /// <summary>The cells built, in building order.</summary>
    public readonly List<Cell> cells = [];

    /// <summary>Corners of the space, in the wall's local units, where a primed person counts as held by the wall.</summary>
    private static readonly Vector3 CatchMin = new(-4f, -4f, -3f);
    private static readonly Vector3 CatchMax = new(4f, 4.5f, 3f);

    private const string PromptText = "Tap to blast!";

    /// <summary>Each scene's enabled walls, in the order they were enabled.</summary>
    private static readonly ConditionalWeakTable<Scene, List<SmashArea>> LiveByScene = new();

    private int _held;
    private float _sinceCatch;
    private string[] _promptTexts = [];
    private int _shownSecond = -1;

    private Manager? M => Scene.Singleton<Manager>();

    protected override void Awake()
    {
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        if (prompt != null) prompt.Enabled = false;
    }

    protected override void OnEnable() => LiveByScene.GetOrCreateValue(Scene).Add(this);

    protected override void OnDisable() => LiveByScene.GetOrCreateValue(Scene).Remove(this);

    protected override void Start()
    {
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, fuseSeconds));
        _promptTexts = new string[seconds + 1];
        _promptTexts[0] = PromptText;
        for (int i = 1; i <= seconds; i++) _promptTexts[i] = PromptText + " " + i;
        CreateWallArea();
    }

    /// <summary>Builds the cells, layer by layer, row by row, column by column.</summary>
    public void CreateWallArea()
    {
        allSkips[0] = skips0;
        allSkips[1] = skips1;
        allSkips[2] = skips2;
        allSkips[3] = skips3;
        for (int i = 0; i < Layers; i++)
        {
            for (int j = 0; j < Rows; j++)
            {
                for (int k = 0; k < Columns; k++)
                {
                    if (allSkips[i][k] == 1 && cellPre != null)
                    {
                        var cell = Scene.Instantiate(cellPre, Transform);
                        cell.Transform.LocalPosition = new Vector3(xIter, yIter, zIter);
                        if (cell.GetComponent<Cell>() is { } c) cells.Add(c);
                    }
                    xIter += 1f;
                }
                xIter = -3f;
                zIter -= 1f;
            }
            zIter = 2f;
            yIter -= 1f;
        }
    }

    /// <summary>Live primed people sitting in this wall.</summary>
    public int HeldCount()
    {
        var m = M;
        if (m == null) return 0;
        int held = 0;
        var primed = m.readyBombs;
        for (int i = 0; i < primed.Count; i++)
        {
            var p = primed[i];
            if (p == null || !p.IsAlive || p.hasFinished) continue;
            var local = Transform.InverseTransformPoint(p.Transform.Position);
            if (local.X >= CatchMin.X && local.X <= CatchMax.X && local.Y >= CatchMin.Y && local.Y <= CatchMax.Y
                && local.Z >= CatchMin.Z && local.Z <= CatchMax.Z) held++;
        }
        return held;
    }

    protected override void FixedUpdate()
    {
        var m = M;
        int held = HeldCount();
        if (held == 0 || m == null || gameManager == null || !m.allowShot)
        {
            _held = held;
            _sinceCatch = 0f;
            ShowPrompt(-1);
            return;
        }
        // Each new catch relights the fuse: it burns once the wall's catch has settled.
        if (held > _held) _sinceCatch = 0f;
        else _sinceCatch += Time.FixedDeltaTime;
        _held = held;
        if (fuseSeconds > 0f && _sinceCatch >= fuseSeconds)
        {
            Log("Fuse blast ");
            gameManager.ExplodeReadys();
            _held = 0;
            _sinceCatch = 0f;
            ShowPrompt(-1);
            return;
        }
        ShowPrompt(fuseSeconds > 0f ? (int)MathF.Ceiling(fuseSeconds - _sinceCatch) : 0);
    }

    private void ShowPrompt(int second)
    {
        if (prompt == null || second == _shownSecond) return;
        _shownSecond = second;
        prompt.Enabled = second >= 0;
        if (second >= 0) prompt.Text = _promptTexts[Math.Clamp(second, 0, _promptTexts.Length - 1)];
    }

    /// <summary>
    /// The player's tap while people are falling: when a wall of this scene holds primed people, sets
    /// every primed person off at once. Returns whether it did.
    /// </summary>
    public static bool BlastOnTap(GameManager? gm)
    {
        if (gm == null || !gm.IsAlive || gm.Scene.Singleton<Manager>() is not { allowShot: true }) return false;
        if (!LiveByScene.TryGetValue(gm.Scene, out var live)) return false;
        for (int i = 0; i < live.Count; i++)
        {
            var w = live[i];
            if (!w.IsAlive || w.HeldCount() == 0) continue;
            gm.ExplodeReadys();
            return true;
        }
        return false;
    }
}
