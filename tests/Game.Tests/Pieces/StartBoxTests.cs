/*
 * Checks that building a startBox fills the manager's crowd with kinematic people of normal size
 * and makes the first of them the lead, and that StartBox then seats them inside the box.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Game.Tests.Crowd;

namespace CrowdDrop.Game.Tests.Pieces;

public class StartBoxTests
{
    [Fact]
    public void Start_box_registers_its_crowd_and_becomes_the_levels_top_box()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"startBox","at":[0,30,0],"people":4}""");
        var box = w.Get<BoxController>("box");

        Assert.Equal(4, w.Manager.allBalls.Count);
        Assert.Equal(4, w.Manager.pplOut);
        Assert.Same(w.Manager.allBalls[0], w.Manager.leadBall);
        Assert.All(w.Manager.allBalls, p =>
        {
            Assert.True(p.rb!.IsKinematic);
            Assert.Equal(SizeClass.Normal, p.CurrentSizeClass);
            Assert.Equal("Bomb", p.GameObject.Tag);
        });

        box.StartBox();
        Assert.All(w.Manager.allBalls, p => Assert.Same(box.Transform, p.Transform.Parent));
        // Every seat is inside the box, above its floor.
        Assert.All(w.Manager.allBalls, p =>
        {
            // Local positions are measured from the box only because StartBox has made it the
            // parent, so the box's height of 30 does not enter these ranges.
            var lp = p.Transform.LocalPosition;
            Assert.InRange(lp.X, -CrowdPieces.BoxInnerWidth / 2f, CrowdPieces.BoxInnerWidth / 2f);
            Assert.InRange(lp.Y, CrowdPieces.BoxFloorTop, GuideManager.BoxSeatHeight);
        });
    }
}
