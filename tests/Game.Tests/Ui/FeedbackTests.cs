/*
 * Plays a small level from the drop to the cup and watches the visual feedback on the way. One
 * press and release drops the people, who fall through a doubling gate and a multiplying gate into
 * the goal. Popup texts and the scale of the cup's count are gathered while stepping and judged
 * once the run is over.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Ui;

/// <summary>Gates that add people say so where it happened; the cup's count swells as people land.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// Height sets the order of events: the box at 14, the doubling gate at 8, the multiplying gate
    /// at 0 and the goal at -12.
    /// </summary>
    private const string Gates = """
        {
          "name": "Gates",
          "pieces": [
            { "id": "box", "type": "startBox", "at": [0, 14, 0], "people": 3 },
            { "id": "x2", "type": "doublingGate", "at": [0, 8, 0], "size": [12, 0.8, 4] },
            { "id": "multi", "type": "multiGate", "at": [0, 0, 0], "size": [12, 0.8, 4], "amount": 2, "figure": false },
            { "id": "goal", "type": "goal", "at": [0, -12, 0], "finishAmount": 30, "width": 10 }
          ]
        }
        """;

    [Fact]
    public void A_doubling_gate_shows_times_two_and_a_multiplying_gate_the_people_it_added()
    {
        using var h = GameWorld.Full(levels: [Gates]);
        var seen = new HashSet<string>();
        h.Press(540, 900);
        h.Release(540, 900);
        var cupText = h.Level.GetComponentInChildren<EndController>()!.finishedText!;
        float biggestCount = 1f;
        // Sampled after each step, because popups and swelling are passing states that a single
        // look at the end could miss.
        for (int i = 0; i < 60 * 8; i++)
        {
            h.Step();
            foreach (var t in h.Scene.Render.WorldTexts)
                if (t.GameObject.Name == "GatePopup") seen.Add(t.Text);
            biggestCount = MathF.Max(biggestCount, cupText.Transform.LocalScale.X);
        }
        Assert.Contains("\u00D72", seen);
        Assert.Contains(seen, s => s.StartsWith('+') && int.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture) >= 2);
        Assert.True(biggestCount > 1.1f, "the cup's count never swelled");
        Assert.Empty(h.Scene.Errors);
    }
}
