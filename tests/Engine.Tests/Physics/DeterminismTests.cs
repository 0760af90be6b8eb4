/*
 * Checks that the simulation is reproducible by comparing state hashes from DeterminismScenario.
 * One test repeats a run in this process and then changes the seed, which guards against a hash
 * that ignores its input. The other starts the probe as a separate process, once per threading
 * mode, and compares the text it prints.
 */
using System.Diagnostics;
using System.Globalization;
using CrowdDrop.PhysicsProbe;

namespace CrowdDrop.Engine.Tests.Physics;

public class DeterminismTests
{
    private const int Seed = 7;
    private const int Steps = 150;

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_state_and_another_seed_does_not()
    {
        ulong first = DeterminismScenario.Run(Seed, Steps, multiThreaded: null);
        ulong again = DeterminismScenario.Run(Seed, Steps, multiThreaded: null);
        ulong other = DeterminismScenario.Run(Seed + 1, Steps, multiThreaded: null);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Other_processes_on_one_thread_or_many_reach_the_same_hash()
    {
        // The hash is written as 16 padded hex digits because the probe's answer is compared as
        // text.
        string expected = DeterminismScenario.Run(Seed, Steps, multiThreaded: true).ToString("x16", CultureInfo.InvariantCulture);
        Assert.Equal(expected, RunProbe("multi"));
        Assert.Equal(expected, RunProbe("single"));
    }

    /// <summary>
    /// Runs the probe and returns its trimmed output, so a trailing newline cannot break the
    /// comparison. A non-zero exit code fails the test with the probe's error text as the message.
    /// </summary>
    private static string RunProbe(string threads)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "CrowdDrop.PhysicsProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(Seed.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(Steps.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(threads);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the probe finished");
        Assert.True(process.ExitCode == 0, errors);
        return output.Trim();
    }
}
