using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>
/// A person is never at rest in free air. Each shipped level is dropped and its crowd grown to the
/// limit at several moments of the fall; no person may stay still for more than half a second with
/// nothing under it. Two ways it happened: grown people jammed wall to wall held each other up by
/// the friction of their side contacts, and a crowd let go a second after it settled in its box
/// stayed asleep in the air where the box had held it.
/// </summary>
public sealed class HangingCrowdTests
{
    private const float StillSpeed = 0.05f;
    private const double LongestRest = 0.5;

    public static TheoryData<int, double, double> Falls()
    {
        var data = new TheoryData<int, double, double>();
        foreach (int level in new[] { 0, 1, 2 })
        {
            // (how long the drop's press is held, seconds from the release to the first grow step)
            data.Add(level, 0.2, 0.3);
            data.Add(level, 0.2, 0.9);
            data.Add(level, 0.2, 1.5);
            data.Add(level, 0.2, 2.0);
            data.Add(level, 0.02, 0.6);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Falls))]
    public void Nobody_rests_without_something_under_them(int level, double hold, double growAfter)
    {
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        using var w = GameWorld.Full(null, LevelSet.Prefabs(levels), new GameSettings { StartLevel = level }, seed: 7);
        var still = new Dictionary<GuideManager, double>();
        var near = new List<Collider>();
        string? hung = null;

        void Frame()
        {
            w.Step();
            double now = w.Scene.Time.TimeAsDouble;
            foreach (var p in w.Crowd)
            {
                if (p == null || !p.IsAlive || p.rb == null || p.rb.IsKinematic || p.hasFinished || p.rb.Velocity.Length() > StillSpeed
                    || HasSupport(w.Scene, p, near))
                {
                    if (p != null) still.Remove(p);
                    continue;
                }
                if (!still.TryGetValue(p, out var since)) still[p] = now;
                else if (now - since > LongestRest && hung == null)
                    hung = $"a person of scale {p.Transform.LossyScale.X:F2} rests at {p.Transform.Position} from {since:F2} s to {now:F2} s with nothing under it";
            }
        }
        void RunTo(double t) { while (w.Scene.Time.TimeAsDouble < t) Frame(); }

        RunTo(1.0);
        w.Press(540, 1020);
        RunTo(1.0 + hold);
        w.Release(540, 1020);
        double released = w.Scene.Time.TimeAsDouble;
        RunTo(released + growAfter);
        w.Press(100, 400);
        for (int i = 0; i < 26; i++)
        {
            w.Drag(130 + 30 * i, 400);
            Frame();
            Frame();
        }
        w.Release(900, 400);
        while (hung == null && w.GameManager.outcomes.Count == 0 && w.Scene.Time.TimeAsDouble < 14) Frame();

        Assert.True(hung == null, hung);
        Assert.Empty(w.Scene.Errors);
    }

    /// <summary>Anything solid touching the lower cap of the person's capsule, itself excepted.</summary>
    private static bool HasSupport(Scene scene, GuideManager p, List<Collider> near)
    {
        float s = p.Transform.LossyScale.Y;
        float radius = CrowdPieces.CapsuleRadius * s;
        var lowerCap = p.Transform.Position - new Vector3(0f, CrowdPieces.CapsuleHeight * 0.5f * s - radius, 0f);
        scene.Physics.OverlapSphere(lowerCap, radius + 0.1f, near, includeTriggers: false);
        foreach (var c in near)
            if (c.GameObject != p.GameObject)
                return true;
        return false;
    }
}
