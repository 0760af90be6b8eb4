using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>The crowd played headless through the real scene: pointer events, the flow, physics, the pieces.</summary>
public class CrowdPlayTests
{
    private const string DoubleAndPack = """
        {
          "name": "Double and pack",
          "pieces": [
            { "id": "box", "type": "startBox", "at": [0, 14, 0], "people": 5, "followLast": true },
            { "id": "x2", "type": "doublingGate", "at": [0, 6, 0], "size": [7, 0.8, 3.4], "startScalable": true },
            { "id": "open", "type": "exitPusher", "kind": "Open", "at": [0, 1.5, 0], "size": [12, 1, 4] },
            { "id": "gate", "type": "apparatus", "at": [0, -1, 0], "toBox": true, "box": "box2", "size": [12, 0.8, 4] },
            { "id": "funnelL", "type": "ramp", "at": [-4.3, -3.6, 0], "angle": -45, "length": 5, "depth": 4, "slippery": true },
            { "id": "funnelR", "type": "ramp", "at": [4.3, -3.6, 0], "angle": 45, "length": 5, "depth": 4, "slippery": true },
            { "id": "box2", "type": "box", "at": [0, -8, 0], "boxPos": "Center" },
            { "id": "goal", "type": "goal", "at": [0, -24, 0], "finishAmount": 8, "width": 8 },
            { "id": "outL", "type": "delete", "at": [-12, -5, 0], "size": [2, 60, 8] },
            { "id": "outR", "type": "delete", "at": [12, -5, 0], "size": [2, 60, 8] }
          ]
        }
        """;

    [Fact]
    public void Dropped_doubled_packed_dropped_again_and_won()
    {
        using var h = GameWorld.Full(levels: [DoubleAndPack]);
        var boxes = new List<BoxController>();
        h.Level.GameObject.GetComponentsInChildren(boxes);
        var box2 = boxes.Single(b => b != h.Box);
        Assert.Equal(5, h.Manager.pplOut);
        Assert.DoesNotContain("We have a HitBox", h.Log.Lines); // a loaded box does not pop

        h.Press(540, 900);
        h.Release(540, 900);
        Assert.True(h.Host.RunUntil(() => h.Manager.boxReady, 12));
        // The lead is the highest person, the last through the gate: the whole crowd doubled.
        Assert.Equal(5, h.Played("Pop"));
        Assert.Equal(10, h.Manager.pplOut);
        Assert.Same(box2, h.Manager.boxConc);
        Assert.True(h.Log.Contains("We have them all passed here ----- "));
        Assert.True(h.Log.Contains("ToBoxHere "));
        Assert.True(h.Log.Contains("Field back here --- "));
        Assert.True(h.Log.Count("We have a HitBox") >= 1);

        h.RunFor(0.6); // the box takes the crowd in half a second after its gate completes
        Assert.Equal(10, h.Crowd.Count);
        Assert.All(h.Crowd, p =>
        {
            Assert.Same(box2.Transform, p.Transform.Parent);
            Assert.True(p.rb!.IsKinematic);
            Assert.True(p.scalable);
        });
        Assert.Equal(2, h.Played("PackBox")); // the start box opening, the lower one closing
        Assert.True(h.Played("HitBox") >= 2);

        h.Press(540, 900);
        h.Release(540, 900);
        Assert.True(h.Host.RunUntil(() => h.GameManager.outcomes.Count == 1, 15));
        var outcome = h.GameManager.outcomes[0];
        Assert.True(outcome.Won);
        Assert.Equal(10, outcome.InCup);
        Assert.Equal(3, h.Played("PackBox"));
        Assert.Empty(h.Scene.Errors);
    }

    /// <summary>
    /// An impatient tap between the gate's completion and the box closing over the crowd must not use
    /// up the drop: the crowd would sit in the closed box with no release left to let it out.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    public void A_tap_while_the_crowd_is_being_packed_does_not_use_up_the_drop(double after)
    {
        using var h = GameWorld.Full(levels: [DoubleAndPack]);
        h.Press(540, 900);
        h.Release(540, 900);
        Assert.True(h.Host.RunUntil(() => h.Manager.boxReady, 12));
        h.RunFor(after);
        h.Press(540, 900);
        h.Release(540, 900);
        h.RunFor(0.6);
        h.Press(540, 900);
        h.Release(540, 900);
        Assert.True(h.Host.RunUntil(() => h.GameManager.outcomes.Count == 1, 15), $"{h.Crowd.Count} people still in play");
        Assert.True(h.GameManager.outcomes[0].Won);
        Assert.Empty(h.Scene.Errors);
    }
}
