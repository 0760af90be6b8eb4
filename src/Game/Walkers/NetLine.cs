/*
 * Keeps the first two points of a LineRenderer on two objects, copying their positions every frame
 * between StartLine and StopLine.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A line drawn between two objects while it is started.</summary>
public sealed class NetLine : Component
{
    public GameObject? go1;
    public GameObject? go2;
    public GameObject?[] targets = new GameObject?[2];
    public LineRenderer? l;
    public bool lineStarted;
    public Vector3 rayStart;
    public Vector3 rayFinish;

    protected override void Awake() => l = GetComponent<LineRenderer>();

    protected override void Start()
    {
        targets[0] = go1;
        targets[1] = go2;
        if (l == null || go1 == null) return;
        EnsurePoints(l);
        var p = go1.Transform.Position;
        // The z of 0 lasts until a started Update copies go1's full position.
        l.Positions[0] = new Vector3(p.X, p.Y, 0f);
    }

    protected override void Update()
    {
        if (!lineStarted || l == null) return;
        EnsurePoints(l);
        // An end whose object is gone keeps its last point, so the line stays drawn to where that
        // object was.
        if (go1 != null && go1.IsAlive) l.Positions[0] = go1.Transform.Position;
        if (go2 != null && go2.IsAlive) l.Positions[1] = go2.Transform.Position;
    }

    public void StartLine()
    {
        if (l != null) l.Enabled = true;
        lineStarted = true;
    }

    public void StopLine()
    {
        if (l != null) l.Enabled = false;
        lineStarted = false;
    }

    public void SetPositions(Vector3 start, Vector3 end)
    {
        rayStart = start;
        rayFinish = end;
    }

    /// <summary>
    /// Pads with zero points so that indexes 0 and 1 can be written: a list of one point gains one,
    /// a longer list is left alone.
    /// </summary>
    private static void EnsurePoints(LineRenderer line)
    {
        while (line.Positions.Count < 2) line.Positions.Add(Vector3.Zero);
    }
}
