/*
 * Checks how the goal cup counts arrivals, seats them on the vehicle, decides the level and hands
 * over to the GameManager. The constructor builds a fresh world for each test; the test then calls
 * Cup to make the cup with its target and the number in play, and Arrive to pass people's
 * colliders straight to PersonArrives, so no physics contact is needed. The verdict shows at once
 * in flags and sounds, while the hand-over and the vehicle's drive need time to run. Disposing the
 * world fails the test if a component threw.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>The goal cup on a small fixture: a vehicle carrying the cup, a flow controller to hand over to, people placed by hand.</summary>
public sealed class GoalCupTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.Bare();
    private readonly GameManager _gm;
    private readonly GameObject _vehicle;
    private readonly ApparController _lastGate;
    /// <summary>
    /// Null until Cup has been called; Arrive and Shown depend on it.
    /// </summary>
    private EndController _cup = null!;

    public GoalCupTests()
    {
        // Takes the cup's hand-over without setting a level up of its own.
        _gm = new GameObject(_w.Scene, "GameManager").AddComponent<GameManager>();
        // A disabled component still takes direct calls, so FinishLevel works on it.
        _gm.Enabled = false;
        _vehicle = new GameObject(_w.Scene, "EndVehicle");
        _vehicle.Transform.Position = new Vector3(0f, -50f, 0f);
        _lastGate = _w.Gate(new Vector3(0f, -40f, 0f), endAppar: true);
        // True means the crowd is still waiting in the box; people can reach the cup once it has
        // been dropped.
        _w.Manager.firstDrop = false;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The two numbers decide the outcome: reaching target wins, and running out of people in play
    /// below it loses. BarePerson does not touch pplOut, so inPlay need not match the number of
    /// people a test creates.
    /// </summary>
    private EndController Cup(int target, int inPlay)
    {
        var cupGo = new GameObject(_w.Scene, "Cup", _vehicle.Transform);
        var text = new GameObject(_w.Scene, "CountText", _vehicle.Transform).AddComponent<WorldText>();
        _cup = cupGo.AddComponent(new EndController { endVehicle = _vehicle, finishAmount = target, finishedText = text, apparController = _lastGate });
        _w.Manager.pplOut = inPlay;
        return _cup;
    }

    /// <summary>
    /// Without an argument a new person is made just above the vehicle; passing one lets a test
    /// repeat an arrival or send in somebody unusual.
    /// </summary>
    private GuideManager Arrive(GuideManager? person = null)
    {
        person ??= _w.BarePerson(new Vector3(0f, -49f, 0f));
        _cup.PersonArrives(person.GetComponent<Collider>()!);
        return person;
    }

    private string Shown => _cup.finishedText!.Text;

    [Fact]
    public void Shows_nought_against_the_target_and_finds_the_flow_controller()
    {
        var cup = Cup(12, 5);
        Assert.Equal("0/12", Shown);
        Assert.Same(_gm, cup.gameManager);
    }

    [Fact]
    public void Tenth_of_twelve_wins_and_later_arrivals_only_count()
    {
        var cup = Cup(10, 12);
        // Gives the win a lead person to clear, checked below; being untagged and far above, this
        // one is not among the arrivals.
        _w.Manager.leadBall = _w.BarePerson(new Vector3(0f, -30f, 0f), tag: "Untagged");
        for (int i = 1; i <= 9; i++)
        {
            Arrive();
            Assert.Equal(i + "/10", Shown);
            Assert.False(cup.hasFinished);
        }
        Assert.False(_w.Manager.concentrateOnApp);

        Assert.Equal(9, _w.Played("EndScale"));
        Arrive();
        Assert.Equal("10/10", Shown);
        Assert.Equal(1, _w.Played("EndFinish"));
        Assert.True(cup.hasFinished);
        Assert.True(_w.Manager.concentrateOnApp);
        Assert.Same(_lastGate, _w.Manager.appConc);
        Assert.Null(_w.Manager.leadBall);

        // Reset by hand so that a second verdict would show by setting it again.
        _w.Manager.concentrateOnApp = false;
        Arrive();
        Assert.Equal("11/10", Shown);
        Arrive();
        Assert.Equal("12/10", Shown);
        Assert.Equal(12, cup.pplCounter);
        Assert.False(_w.Manager.concentrateOnApp); // no second decision
        Assert.Equal(12, _w.Played("EndScale"));
        Assert.Equal(1, _w.Played("EndFinish"));
        Assert.Equal(0, _w.Played("EndFail"));

        float startX = _vehicle.Transform.Position.X;
        // The win hands over about one second after the tenth arrival: not yet at 0.9 s, done at
        // 1.1 s.
        _w.Host.RunFor(0.9);
        Assert.Equal(0, _w.Completions);
        Assert.False(_gm.hasFinished);
        Assert.Equal(2, _w.Played("Horn")); // at 0.6 s and 0.8 s
        _w.Host.RunFor(0.2);
        Assert.Equal(4, _w.Manager.smoothSpeed);
        Assert.True(_gm.hasFinished);
        Assert.Equal(1, _w.Completions);

        _w.Host.RunFor(2.9);
        // Four seconds after the win the vehicle is about half way, compared to the nearest whole
        // unit; by nine seconds it has stopped at 20.
        Assert.Equal(startX + 10f, _vehicle.Transform.Position.X, 0);
        _w.Host.RunFor(5);
        Assert.Equal(startX + 20f, _vehicle.Transform.Position.X, 3);
    }

    /// <summary>
    /// With seven in play and a target of ten, the seventh arrival leaves nobody who could still
    /// raise the count, so the cup decides a loss. The hand-over falls between 0.15 s and 0.25 s,
    /// much sooner than after a win.
    /// </summary>
    [Fact]
    public void Seventh_of_seven_loses_short_of_ten_and_hands_over_after_a_fifth_of_a_second()
    {
        var cup = Cup(10, 7);
        for (int i = 0; i < 6; i++) Arrive();
        Assert.False(cup.hasFinished);
        Arrive();
        Assert.Equal("7/10", Shown);
        Assert.Equal(1, _w.Played("EndFail"));
        Assert.Equal(0, _w.Played("EndFinish"));
        Assert.True(cup.hasFinished);
        Assert.Equal(DecidedBy.Cup, cup.decidedBy);
        Assert.Same(_lastGate, _w.Manager.appConc);

        _w.Host.RunFor(0.15);
        Assert.False(_gm.hasFinished);
        _w.Host.RunFor(0.1);
        Assert.True(_gm.hasFinished);
        Assert.Equal(4, _w.Manager.smoothSpeed);
        Assert.Equal(1, _w.Completions);
        Assert.Equal(0f, _vehicle.Transform.Position.X); // only a win drives off
    }

    [Fact]
    public void Exactly_the_target_in_play_wins_because_the_win_is_tested_first()
    {
        var cup = Cup(5, 5);
        // The fifth arrival both meets the target and uses up the people in play. A loss would
        // leave the vehicle at x = 0, so its movement proves the win.
        for (int i = 0; i < 5; i++) Arrive();
        _w.Host.RunFor(1.1);
        Assert.True(cup.hasFinished);
        Assert.True(_gm.hasFinished);
        Assert.False(_w.Manager.allowShot);
        Assert.True(_vehicle.Transform.Position.X > 1f);
    }

    /// <summary>
    /// Seats run from x = -1 to 1 in steps of 0.2, eleven to a row, and each new row lies 0.2 lower
    /// in z, starting at 1.5. After 23 arrivals two rows are full and one seat of the third is
    /// taken, so the next is x = -0.8, z = 1.1. Positions are local to the vehicle, which becomes
    /// the parent.
    /// </summary>
    [Fact]
    public void Places_fill_rows_of_eleven_from_the_back()
    {
        var cup = Cup(100, 100);
        var placed = new List<GuideManager>();
        for (int i = 0; i < 23; i++)
        {
            placed.Add(Arrive());
            if (i == 10)
            {
                Assert.Equal(-1f, cup.nextXpos, 4);
                Assert.Equal(1.3f, cup.nextZpos, 4);
            }
        }
        Assert.Equal(-0.8f, cup.nextXpos, 4);
        Assert.Equal(1.1f, cup.nextZpos, 4);
        // Seat positions are float sums, so they are compared with a small tolerance.
        var cmp = new Vector3Comparer(1e-4f);
        Assert.Equal(new Vector3(-1f, 0.339f, 1.5f), placed[0].Transform.LocalPosition, cmp);
        Assert.Equal(new Vector3(1f, 0.339f, 1.5f), placed[10].Transform.LocalPosition, cmp);
        Assert.Equal(new Vector3(-1f, 0.339f, 1.3f), placed[11].Transform.LocalPosition, cmp);
        Assert.Equal(new Vector3(-1f, 0.339f, 1.1f), placed[22].Transform.LocalPosition, cmp);
        Assert.All(placed, p => Assert.Same(_vehicle.Transform, p.Transform.Parent));
        Assert.All(placed, p => Assert.True(p.hasFinished));
    }

    [Fact]
    public void Counts_each_bomb_person_once_and_ignores_everything_else()
    {
        var cup = Cup(10, 10);
        var person = Arrive();
        Arrive(person);
        Assert.Equal("1/10", Shown);

        var untagged = _w.BarePerson(new Vector3(0f, -49f, 0f), tag: "Untagged");
        Arrive(untagged);
        Assert.False(untagged.hasFinished);

        // Has the right tag but no GuideManager, so the tag alone must not count.
        var crate = new GameObject(_w.Scene, "Crate") { Tag = "Bomb" };
        cup.PersonArrives(crate.AddComponent<BoxCollider>());

        var taken = _w.BarePerson(new Vector3(0f, -49f, 0f));
        taken.hasFinished = true; // already removed from play
        Arrive(taken);

        Assert.Equal(1, cup.pplCounter);
        // One step of 0.2 on from -1: the ignored arrivals used up no seat.
        Assert.Equal(-0.8f, cup.nextXpos, 4);
    }

    /// <summary>
    /// The cup still counts to 3/3 and sets its own hasFinished after the flow has ended. Its
    /// hand-over calls FinishLevel a second time, which is why two reports are expected.
    /// </summary>
    [Fact]
    public void Decides_nothing_once_the_flow_has_already_finished_and_people_still_arrive()
    {
        var cup = Cup(3, 3);
        _gm.FinishLevel(true); // e.g. the last straggler was removed first
        for (int i = 0; i < 3; i++) Arrive();
        // Longer than the one second a win takes to hand over, so the cup's call has been made by
        // the time the reports are counted.
        _w.Host.RunFor(1.5);
        Assert.Equal("3/3", Shown);
        Assert.True(cup.hasFinished);
        Assert.Equal(2, _w.Completions); // the latch absorbs the cup's verdict; each call still reports
    }
}
