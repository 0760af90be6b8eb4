using System.Globalization;
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Game.Tests.Crowd;

namespace CrowdDrop.Game.Tests.Breakables;

/// <summary>The rubber band under real physics: a light crowd rests on it, a heavy one snaps it and is reset.</summary>
public class RubberBandTests
{
    private static RopeController BuildBand(GameWorld w, string fields = "")
    {
        w.Build($$"""{"id":"band","type":"rubberBand","at":[0,0,0]{{fields}}}""");
        return w.Get<RopeController>("band");
    }

    /// <summary>Six scalable people of normal size, grown by the given numbers of swipe steps, in two layers over the band.</summary>
    private static List<GuideManager> Crowd(GameWorld w, params int[] growSteps)
    {
        var crowd = new List<GuideManager>();
        for (int i = 0; i < growSteps.Length; i++)
        {
            var at = new Vector3(-1.8f + (i % 3) * 1.8f, 9.5f + (i / 3) * 4f, 0f);
            var p = w.Person(new PersonSpec { Kinematic = false, Scalable = true }, at);
            for (int s = 0; s < growSteps[i]; s++) p.ScaleAm("Right");
            crowd.Add(p);
        }
        return crowd;
    }

    private static int Broken(RopeController rope) => rope.allJoints.Count(j => j.IsBroken);

    [Fact]
    public void A_heavy_crowd_snaps_the_band_and_every_person_is_back_to_its_starting_size()
    {
        using var w = GameWorld.CrowdRules();
        w.Scene.Physics.Gravity = new Vector3(0f, -5f, 0f); // the fall's gravity after a drop
        var rope = BuildBand(w);
        Assert.Equal(11, rope.allJoints.Count);
        var crowd = Crowd(w, 1, 3, 5, 6, 7, 7);
        Assert.Equal([8f, 16f, 24f, 28f, 32f, 32f], crowd.Select(p => p.rb!.Mass));
        Assert.Contains(crowd, p => p.stickmanMr!.Material == p.bigMat);

        Assert.True(w.Host.RunUntil(() => Broken(rope) > 0, 4));
        w.Host.RunFor(2);

        Assert.Equal(1, Broken(rope));
        Assert.Equal(1, w.Played("BandBreak"));
        Assert.Equal(6, w.Played("Resize"));
        Assert.All(crowd, p =>
        {
            Assert.Equal(new Vector3(CrowdPieces.PersonScale), p.Transform.LocalScale);
            Assert.Equal(CrowdPieces.PersonMass, p.rb!.Mass);
            Assert.Same(p.normalMat, p.stickmanMr!.Material);
        });
        Assert.True(w.Logged("Broken joint"));
        var line = w.Host.Log.Lines.Single(l => l.StartsWith("A joint has just been broken!, force: ", StringComparison.Ordinal));
        float force = float.Parse(line["A joint has just been broken!, force: ".Length..], CultureInfo.InvariantCulture);
        Assert.True(force > BreakablePieces.DefaultBreakForce);
        // Snapped, the band no longer holds them: they drop through the gap.
        Assert.All(crowd, p => Assert.True(p.Transform.Position.Y < -4f));
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(-9.8f)]
    public void A_light_crowd_lands_on_the_band_and_rests_there(float gravity)
    {
        using var w = GameWorld.CrowdRules();
        w.Scene.Physics.Gravity = new Vector3(0f, gravity, 0f);
        var rope = BuildBand(w);
        var crowd = Crowd(w, 0, 0, 0, 0, 0, 0);
        w.Host.RunFor(6);

        Assert.Equal(0, Broken(rope));
        Assert.Equal(0, w.Played("BandBreak"));
        Assert.Equal(0, w.Played("Resize"));
        // The band sags under them but holds them well above where a snapped band would let them fall.
        Assert.All(crowd, p => Assert.InRange(p.Transform.Position.Y, -3.5f, 2f));
        Assert.All(crowd, p => Assert.True(p.rb!.Velocity.Length() < 0.5f));
    }

    [Fact]
    public void Every_broken_joint_resets_the_crowd_once_skipping_people_already_gone()
    {
        using var w = GameWorld.CrowdRules();
        var inCup = w.Person(new PersonSpec { Scalable = true }, new Vector3(20f, 0f, 0f));
        inCup.ScaleAm("Right");
        inCup.hasFinished = true; // counted into the goal cup: still in the crowd list
        var gone = w.Person(new PersonSpec { Scalable = true }, new Vector3(24f, 0f, 0f));
        gone.GameObject.Destroy();
        w.Step();
        w.Manager.allBalls.Add(null!);

        // A band too weak for its own pieces: both ties snap at once.
        var rope = BuildBand(w, ""","pieces":3,"breakForce":0.01""");
        w.Host.RunFor(0.2);

        Assert.Equal(2, Broken(rope));
        Assert.Equal(2, w.Played("BandBreak"));
        Assert.Equal(2, w.Played("Resize"));
        Assert.Equal(2, w.Host.Log.Lines.Count(l => l == "Broken joint"));
        Assert.Equal(CrowdPieces.PersonMass, inCup.rb!.Mass);
        Assert.Empty(w.Scene.Errors);
    }
}
