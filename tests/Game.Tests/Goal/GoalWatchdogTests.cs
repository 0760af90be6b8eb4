/*
 * Checks when the cup gives up on people who will not arrive: after stuckSeconds without progress,
 * or within two frames when everyone is below it or gone. The constructor sets up a cup that wants
 * 5 people and a disabled GameManager to receive the finish. Tests place people with Crowd, move
 * them by hand or set Manager's flags, run the host, and read hasFinished and decidedBy. Waits are
 * written relative to stuckSeconds, so most tests follow a change of that value.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>A level whose last people never land must still be decided, but never while the player still has a say.</summary>
public sealed class GoalWatchdogTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.Bare();
    private readonly GameManager _gm;
    private readonly EndController _cup;

    public GoalWatchdogTests()
    {
        // Takes the cup's hand-over without setting a level up of its own.
        _gm = new GameObject(_w.Scene, "GameManager").AddComponent<GameManager>();
        _gm.Enabled = false;
        var vehicle = new GameObject(_w.Scene, "EndVehicle");
        // Sets the height the crowds are judged against: the default crowd at -20 is above the
        // cup, one at -70 has fallen past it.
        vehicle.Transform.Position = new Vector3(0f, -50f, 0f);
        _cup = new GameObject(_w.Scene, "Cup", vehicle.Transform).AddComponent(new EndController { endVehicle = vehicle, finishAmount = 5 });
        // False means the drop has been made; while it is true the cup does not decide.
        _w.Manager.firstDrop = false;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Places n people 0.5 apart in a row. pplOut is set by hand to match, and a test that changes
    /// the crowd afterwards has to keep that in mind.
    /// </summary>
    private List<GuideManager> Crowd(int n, float y = -20f)
    {
        var list = new List<GuideManager>();
        for (int i = 0; i < n; i++) list.Add(_w.BarePerson(new Vector3(i * 0.5f, y, 0f)));
        _w.Manager.pplOut = n;
        return list;
    }

    [Fact]
    public void People_stuck_short_of_the_cup_lose_the_level_through_the_cup()
    {
        var crowd = Crowd(4);
        _cup.PersonArrives(crowd[0].GetComponent<Collider>()!);
        // The two runs bracket the limit: 0.5 s before it the level is open, 0.2 s past it the
        // level is decided.
        _w.Host.RunFor(_cup.stuckSeconds - 0.5);
        Assert.False(_cup.hasFinished);

        _w.Host.RunFor(0.7);
        Assert.True(_cup.hasFinished);
        Assert.Equal(DecidedBy.NoOneLeft, _cup.decidedBy);
        Assert.Equal("1/5", "" + _cup.pplCounter + "/" + _cup.finishAmount);
        _w.Host.RunFor(0.3);
        Assert.True(_gm.hasFinished);
        Assert.Equal(1, _w.Completions);
    }

    [Fact]
    public void A_person_still_making_progress_keeps_the_level_open()
    {
        var crowd = Crowd(3);
        // Two of the three leave play in different ways, so the walker alone must keep the level
        // open.
        crowd[1].hasFinished = true; // removed without being destroyed
        _w.Scene.Destroy(crowd[2].GameObject);
        var walker = crowd[0];
        // Walks sideways for a while, then falls, then lies still.
        for (int i = 0; i < 60 * 16; i++)
        {
            var p = walker.Transform.Position;
            // At 60 frames a second the walker moves 1.2 units a second sideways for 6 s, falls 3
            // units a second until 9 s, then stays put. The level must be open for 5 s of standing
            // still and decided by 7 s, so stuckSeconds has to lie between those two.
            walker.Transform.Position = i < 60 * 6 ? p + new Vector3(0.02f, 0f, 0f) : i < 60 * 9 ? p - new Vector3(0f, 0.05f, 0f) : p;
            _w.Host.Step(1);
            if (i < 60 * 9 + 60 * 5) Assert.False(_cup.hasFinished, $"decided at frame {i}");
        }
        Assert.True(_cup.hasFinished);
    }

    [Fact]
    public void Bouncing_in_place_and_jostling_is_no_progress()
    {
        var crowd = Crowd(1);
        for (int i = 0; i < 60 * 8; i++)
        {
            float jostle = 1.2f * MathF.Sin(i * 0.037f);
            // The sideways sway spans 2.4 units and returns about every 2.8 s; the bounce rises up
            // to 2 units and never dips below the starting height of -20. Much movement, then, but
            // no lasting distance and no new low in 8 s.
            crowd[0].Transform.Position = new Vector3(jostle, -20f + 2f * MathF.Abs(MathF.Sin(i * 0.1f)), 0f);
            _w.Host.Step(1);
        }
        Assert.True(_cup.hasFinished);
    }

    [Fact]
    public void Everyone_fallen_past_the_cup_or_gone_is_decided_at_once()
    {
        var crowd = Crowd(2, y: -70f);
        _w.Manager.allBalls.Add(null!); // a slot whose person was destroyed
        _w.Host.Step(2);
        Assert.True(_cup.hasFinished);
        Assert.Equal(DecidedBy.NoOneLeft, _cup.decidedBy);
    }

    /// <summary>
    /// Public because it is a parameter of a public test method.
    /// </summary>
    public enum Waiting { BeforeTheDrop, RePacked, WalkerRound, CrowdInABox, FinishUnderWay }

    [Theory]
    [InlineData(Waiting.BeforeTheDrop)]
    [InlineData(Waiting.RePacked)]
    [InlineData(Waiting.WalkerRound)]
    [InlineData(Waiting.CrowdInABox)]
    [InlineData(Waiting.FinishUnderWay)]
    public void Never_decides_while_the_player_still_has_a_say(Waiting phase)
    {
        var box = _w.BareBox(new Vector3(0f, -20f, 0f));
        var crowd = Crowd(3);
        switch (phase)
        {
            case Waiting.BeforeTheDrop: _w.Manager.firstDrop = true; break;
            case Waiting.RePacked: _w.Manager.boxReady = true; break;
            case Waiting.WalkerRound: _w.Manager.tuteRound = true; break;
            // One person of the three inside the box is enough to hold the decision.
            case Waiting.CrowdInABox: crowd[2].Transform.SetParent(box.Transform); break;
            case Waiting.FinishUnderWay: _gm.hasFinished = true; break;
        }
        _w.Host.RunFor(_cup.stuckSeconds * 3);
        Assert.False(_cup.hasFinished);

        // Once play resumes the clock starts afresh: standing still from then on is what counts.
        _w.Manager.firstDrop = false;
        _w.Manager.boxReady = false;
        _w.Manager.tuteRound = false;
        _gm.hasFinished = false;
        crowd[2].Transform.SetParent(null);
        // This run and the next add up to stuckSeconds + 0.5, so the long wait above must have
        // counted for nothing.
        _w.Host.RunFor(_cup.stuckSeconds - 0.5);
        Assert.False(_cup.hasFinished);
        _w.Host.RunFor(1.0);
        Assert.True(_cup.hasFinished);
    }

    [Fact]
    public void A_box_taking_in_people_mid_play_stops_the_clock_even_through_a_holder()
    {
        var box = _w.BareBox(new Vector3(0f, -20f, 0f));
        var crowd = Crowd(2);
        var holder = new GameObject(_w.Scene, "Holder");
        crowd[1].Transform.SetParent(holder.Transform);
        // Leaves 1 s on the clock, so a hold that failed would show soon in the next run.
        _w.Host.RunFor(_cup.stuckSeconds - 1.0);
        Assert.False(_cup.hasFinished);

        // Only the holder moves: the person's own parent stays the same.
        holder.Transform.SetParent(box.Transform);
        _w.Host.RunFor(_cup.stuckSeconds * 2);
        Assert.False(_cup.hasFinished);

        holder.Transform.SetParent(null);
        _w.Host.RunFor(_cup.stuckSeconds + 0.5);
        Assert.True(_cup.hasFinished);
        Assert.Equal(DecidedBy.NoOneLeft, _cup.decidedBy);
    }

    [Fact]
    public void Records_the_most_people_in_play()
    {
        Crowd(4);
        _w.Host.Step(2);
        // Four people exist but the counter says 9, so the peak follows pplOut and not the number
        // of people. Each value needs a frame to be seen, and the later drop to 2 must not lower
        // the peak.
        _w.Manager.pplOut = 9;
        _w.Host.Step(2);
        _w.Manager.pplOut = 2;
        _w.Host.Step(2);
        Assert.Equal(9, _cup.peakInPlay);
    }
}
