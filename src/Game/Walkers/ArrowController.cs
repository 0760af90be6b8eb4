using System.Globalization;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// An arrow tile's look: after each flip of a row it lies in, the tile shows one of two materials
/// for the last state of the kind of row it follows (<see cref="checkDirType"/>).
/// </summary>
public sealed class ArrowController : Component
{
    public MeshRenderer? baseMr;
    public Material? mat0;
    public Material? mat1;
    /// <summary>0 or 2: follows its side row; 1 or 3: follows its row; anything else: never changes.</summary>
    public int checkDirType;
    /// <summary>Last state a row reported: 0 unflipped, 1 flipped.</summary>
    public int normRow;
    /// <summary>Last state a side row reported: 2 unflipped, 3 flipped.</summary>
    public int sideRow = 2;
    /// <summary>Running sum of every increment received; only the direction checks read it.</summary>
    public int dirNum;
    public bool logArrow;

    /// <summary>
    /// After a flip of <paramref name="row"/>: takes each of its tiles back under it (a tile may lie in
    /// a row and a side row, and turns with whichever flipped last) and tells each arrow tile the flip.
    /// </summary>
    internal static void AfterFlip(Transform row, List<GameObject> cells, int roteInc)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.Transform.SetParent(row, worldPositionStays: true);
            var trigger = WalkerTags.TriggerOf(cell);
            if (trigger == null || !WalkerTags.IsArrow(trigger.Tag)) continue;
            cell.GetComponent<ArrowController>()?.CheckDirInter(roteInc);
        }
    }

    /// <summary>A flip of a row (0 or 1) or a side row (2 or 3) that holds this tile.</summary>
    public void CheckDirInter(int roteInc)
    {
        dirNum += roteInc;
        if (roteInc > 1) sideRow = roteInc;
        else normRow = roteInc;
        if (normRow is not (0 or 1) || sideRow is not (2 or 3)) return;
        switch (checkDirType)
        {
            case 0 or 2:
                Show(sideRow == 2 ? mat0 : mat1);
                break;
            case 1 or 3:
                Show(normRow == 0 ? mat0 : mat1);
                break;
        }
    }

    // ---- direction checks: read the tile's world angles against the running sum ----

    public void CheckDirUp(int roteInc) => CheckUpDown(roteInc, flipFirst: false);

    public void CheckDirDown(int roteInc) => CheckUpDown(roteInc, flipFirst: false);

    /// <summary>As <see cref="CheckDirUp"/>, with the two materials of the first and third rules swapped.</summary>
    public void CheckDirRight(int roteInc) => CheckUpDown(roteInc, flipFirst: true);

    public void CheckDir(int roteInc)
    {
        var (d, y, z) = Read(roteInc);
        if (d == -1 && y == 0 && z == 0) Match(mat1, "The values are approximately the same 0 0");
        else if (d == 0 && y == 180 && z == 180) Match(mat1, "The values are approximately the same 180 180");
        else if (d == 0 && y == 0 && z == 180) Match(mat0, "The values are approximately the same 0 180");
        else if (d == 1 && y == 180 && z == 0) Match(mat0, "The values are approximately the same 180 0");
    }

    public void SwapDirs(int roteInc)
    {
        dirNum += roteInc;
        if (logArrow) Log("dirNum " + dirNum.ToString(CultureInfo.InvariantCulture));
        if (dirNum == 0) Show(mat0);
        else if (dirNum == -1) Show(mat1);
    }

    public void UpdateFlip() => dirNum += 1;

    private void CheckUpDown(int roteInc, bool flipFirst)
    {
        var (d, y, z) = Read(roteInc);
        if (d == 1 && y == 0 && z == 0) Match(flipFirst ? mat1 : mat0, "Changed....1");
        else if (d == 0 && y == 0 && z == 180) Match(mat0, "Changed....2");
        else if (d == -1 && y == 0 && z == 0) Match(flipFirst ? mat0 : mat1, "Changed....3");
        else if (d == 0 && y == 180 && z == 180) Match(mat1, "Changed....4");
        else if (d == -1 && y == 180 && z == 0) Match(mat1, "Changed....5");
    }

    private (int D, int Y, int Z) Read(int roteInc)
    {
        dirNum += roteInc;
        var e = Transform.EulerAngles;
        if (logArrow)
        {
            Log("dirNum " + dirNum.ToString(CultureInfo.InvariantCulture));
            Log("transform.eulerAngles " + FormatEuler(e));
        }
        return (dirNum, Whole(e.Y), Whole(e.Z));
    }

    /// <summary>Truncated toward zero to whole degrees, once float noise around a whole degree is gone (179.99999 is 180).</summary>
    private static int Whole(float degrees)
    {
        float r = MathF.Round(degrees);
        int whole = MathF.Abs(degrees - r) < 1e-3f ? (int)r : (int)degrees;
        return whole == 360 ? 0 : whole;
    }

    private void Match(Material? mat, string line)
    {
        Show(mat);
        if (logArrow) Log(line);
    }

    private void Show(Material? mat)
    {
        if (baseMr != null && mat != null) baseMr.Material = mat;
    }

    private static string FormatEuler(System.Numerics.Vector3 e) =>
        string.Create(CultureInfo.InvariantCulture, $"({e.X:0.0}, {e.Y:0.0}, {e.Z:0.0})");
}
