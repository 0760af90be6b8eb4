/*
 * Pins down the rules of two small components in a bare WalkerRules world. For ArrowController, a
 * table of cases sets a running sum and tile angles, calls one check and reads back both the
 * material shown and the exact log lines. For NetLine, the test walks through its life in order:
 * before the start, started, stopped and with positions set by hand. The log matters as much as
 * the visible result, since it tells which branch of a check was taken.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

public sealed class ArrowCheckAndLineTests
{
    // The direction checks: the running sum after adding the increment, and the tile's world
    // y and z angles, pick a material; no match leaves the one shown.
    [Theory]
    [InlineData("Up", 0, 1, 0f, 0f, "mat0", "Changed....1")]
    [InlineData("Right", 0, 1, 0f, 0f, "mat1", "Changed....1")]
    [InlineData("Down", 1, -1, 0f, 180f, "mat0", "Changed....2")]
    [InlineData("Up", -1, 0, 0f, 0f, "mat1", "Changed....3")]
    [InlineData("Right", -1, 0, 0f, 0f, "mat0", "Changed....3")]
    [InlineData("Up", 0, 0, 180f, 180f, "mat1", "Changed....4")]
    [InlineData("Up", -2, 1, 180f, 0f, "mat1", "Changed....5")]
    [InlineData("Up", 0, 0, 90f, 0f, "initial", null)]
    [InlineData("Dir", 0, -1, 0f, 0f, "mat1", "The values are approximately the same 0 0")]
    [InlineData("Dir", 0, 0, 180f, 180f, "mat1", "The values are approximately the same 180 180")]
    [InlineData("Dir", 0, 0, 0f, 180f, "mat0", "The values are approximately the same 0 180")]
    [InlineData("Dir", 0, 1, 180f, 0f, "mat0", "The values are approximately the same 180 0")]
    [InlineData("Dir", 0, 1, 0f, 0f, "initial", null)]
    [InlineData("Swap", 1, -1, 90f, 0f, "mat0", null)]
    [InlineData("Swap", 0, -1, 0f, 0f, "mat1", null)]
    [InlineData("Swap", 0, 2, 0f, 0f, "initial", null)]
    public void The_direction_checks_match_the_running_sum_and_the_tile_angles(string check, int dirNum, int inc, float y, float z, string shown, string? line)
    {
        using var w = GameWorld.WalkerRules();
        var go = new GameObject(w.Scene, "Arrow");
        // Angles are set before the check is called, as it reads them then. In the Down case, sum
        // 1 - 1 = 0 with z at 180 must give mat0 and branch 2.
        go.Transform.EulerAngles = new Vector3(0f, y, z);
        // The renderer begins with a third material, so a check that finds no match is visible as
        // "initial". Logging is switched on because the line checks below depend on it.
        var arrow = go.AddComponent(new ArrowController
        {
            baseMr = go.AddComponent(new MeshRenderer { Material = new Material("initial", Color.White) }),
            mat0 = new Material("mat0", Color.White),
            mat1 = new Material("mat1", Color.Black),
            dirNum = dirNum,
            logArrow = true,
        });
        switch (check)
        {
            case "Up": arrow.CheckDirUp(inc); break;
            case "Down": arrow.CheckDirDown(inc); break;
            case "Right": arrow.CheckDirRight(inc); break;
            case "Dir": arrow.CheckDir(inc); break;
            // Swap is the case left over for the default, so a mistyped check name in the table
            // would also land here.
            default: arrow.SwapDirs(inc); break;
        }

        Assert.Equal(shown, arrow.baseMr!.Material!.Name);
        // Drops what was logged before the check, so that index 0 is the running sum, index 1 the
        // angles and index 2 the branch taken.
        var lines = w.Host.Log.Lines.SkipWhile(l => !l.StartsWith("dirNum ", StringComparison.Ordinal)).ToList();
        // The sum is logged after the increment: -2 with 1 added reads "dirNum -1".
        Assert.Equal("dirNum " + (dirNum + inc), lines[0]);
        // SwapDirs ignores the angles and logs the sum alone, so there is nothing further to
        // compare.
        if (check == "Swap")
        {
            Assert.Single(lines);
            return;
        }
        Assert.StartsWith("transform.eulerAngles (", lines[1], StringComparison.Ordinal);
        // Two lines mean no branch matched; a third names the one that did.
        Assert.Equal(line == null ? 2 : 3, lines.Count);
        if (line != null) Assert.Equal(line, lines[2]);
    }

    [Fact]
    public void Update_flip_only_counts()
    {
        using var w = GameWorld.WalkerRules();
        var arrow = new GameObject(w.Scene, "Arrow").AddComponent<ArrowController>();
        arrow.UpdateFlip();
        arrow.UpdateFlip();
        // Two calls take the count from 0 to 2 without running a direction check, hence no sum in
        // the log.
        Assert.Equal(2, arrow.dirNum);
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.StartsWith("dirNum", StringComparison.Ordinal));
    }

    [Fact]
    public void A_net_line_follows_its_two_ends_only_while_started()
    {
        using var w = GameWorld.WalkerRules();
        var a = new GameObject(w.Scene, "A");
        a.Transform.Position = new Vector3(1f, 2f, 3f);
        var b = new GameObject(w.Scene, "B");
        b.Transform.Position = new Vector3(-1f, 0f, 5f);
        // Both ends are assigned in the initializer, so they are in place before the component is
        // added to its object.
        var net = w.Scene.Instantiate(new Prefab("Net", s =>
        {
            var go = new GameObject(s, "Net");
            go.AddComponent<LineRenderer>();
            go.AddComponent(new NetLine { go1 = a, go2 = b });
            return go;
        })).GetComponent<NetLine>()!;
        w.Step();
        Assert.Equal([a, b], net.targets);
        Assert.NotNull(net.l);
        // Before StartLine the first point has A's x and y but z at 0; once started, the line
        // takes the full positions, z included.
        Assert.Equal(new Vector3(1f, 2f, 0f), net.l!.Positions[0]);

        net.StartLine();
        w.Step();
        Assert.True(net.l.Enabled);
        Assert.Equal([a.Transform.Position, b.Transform.Position], net.l.Positions);

        // B is moved after the stop, so its old place at (-1, 0, 5) in the line proves that the
        // points are no longer updated.
        net.StopLine();
        b.Transform.Position = Vector3.Zero;
        w.Step();
        Assert.False(net.l.Enabled);
        Assert.Equal(new Vector3(-1f, 0f, 5f), net.l.Positions[1]);

        // The two points are stored at once as start and finish, with no step needed in between.
        net.SetPositions(Vector3.One, Vector3.UnitX);
        Assert.Equal((Vector3.One, Vector3.UnitX), (net.rayStart, net.rayFinish));
    }
}
