using System.Globalization;
using Xunit.Abstractions;

namespace CrowdDrop.Game.Tests.Qa;

/// <summary>
/// Random play of the real levels: no exception inside a frame, every level decided within 90 s of
/// game time, and nothing left behind by a level once three levels have come and gone. A few fixed
/// seeds run every time; CROWDDROP_FUZZ=N runs N seeds per level as well.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    private static void AssertSound(FuzzResult r)
    {
        Assert.True(r.Faults.Count == 0, r.ToString());
        Assert.True(r.Levels.Count(l => l.DecisionTime != null) >= 3, r.ToString());
        foreach (var l in r.Levels.Where(l => l.DecisionTime != null)) Assert.InRange(l.DecisionTime!.Value - l.StartTime, 0, 90);
        // Everything outside the level clone is the same at every set-up.
        Assert.True(r.OutsideLevel.Distinct().Count() == 1, $"objects outside the level at each set-up: {string.Join(", ", r.OutsideLevel)}; {r}");
        // A level set up again has as many bodies and objects as the first time.
        foreach (var g in r.SetUps.GroupBy(s => s.Level))
            Assert.True(g.Select(s => (s.Bodies, s.InClone)).Distinct().Count() == 1, $"level {g.Key} set-ups: {string.Join(", ", g)}; {r}");
    }

    [Theory]
    [InlineData(0, 11)]
    [InlineData(0, 12)]
    [InlineData(1, 21)]
    [InlineData(1, 22)]
    [InlineData(2, 31)]
    [InlineData(2, 32)]
    [InlineData(3, 41)]
    [InlineData(4, 51)]
    [InlineData(5, 61)]
    [InlineData(6, 71)]
    [InlineData(7, 83)]
    [InlineData(8, 91)]
    public void Random_play_never_throws_and_every_level_ends_in_time(int level, int seed)
    {
        var r = FuzzPlay.Run(seed, new FuzzOptions { Settings = new GameSettings { StartLevel = level } });
        output.WriteLine(r.ToString());
        AssertSound(r);
    }

    [LongFuzzFact]
    public void Long_fuzz_run_when_asked()
    {
        int seeds = int.Parse(Environment.GetEnvironmentVariable(LongFuzzFactAttribute.Variable)!, CultureInfo.InvariantCulture);
        var failed = new List<string>();
        int runs = 0;
        for (int level = 0; level < FuzzPlay.RealLevels.Count; level++)
        {
            for (int seed = 1000; seed < 1000 + seeds; seed++)
            {
                var options = new FuzzOptions { Settings = new GameSettings { StartLevel = level }, TestPanel = seed % 4 == 0 };
                var r = FuzzPlay.Run(seed * 3 + level, options);
                runs++;
                try { AssertSound(r); }
                catch (Xunit.Sdk.XunitException ex) { failed.Add($"level {level} {ex.Message}"); }
            }
        }
        output.WriteLine($"{runs} runs, {failed.Count} failed");
        foreach (var f in failed) output.WriteLine(f);
        Assert.Empty(failed);
    }
}
