/*
 * Runs one hand-written probe when the first argument names its mode, and otherwise hands the
 * whole command line to BenchmarkDotNet. Each branch returns, so a probe and the benchmarks never
 * share a run. A mode given without its required argument also falls through to the switcher.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace CrowdDrop.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "game-window")
        {
            double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 8;
            GameWindowProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), seconds);
            return;
        }
        if (args.Length > 1 && args[0] == "level-window")
        {
            // Null lets the probe choose the length: the script's last event time plus 4 seconds.
            // Arguments are positional, so naming a levels directory means giving seconds too.
            double? seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : null;
            LevelWindowProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), seconds, args.Length > 3 ? args[3] : "levels");
            return;
        }
        if (args.Length > 0 && args[0] == "probe")
        {
            int crowd = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
            double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 12;
            GameCrowdProbe.Run(crowd, seconds);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-probe")
        {
            LevelAllocationProbe.Run(args[1..]);
            return;
        }
        if (args.Length > 1 && args[0] == "render-probe")
        {
            // Probe discards its first three rounds as warm-up, so the default 30 leaves 27
            // timings per variant.
            int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
            PersonRenderBench.Probe(int.Parse(args[1], CultureInfo.InvariantCulture), rounds, args.Length > 3 ? args[3] : null);
            return;
        }
        if (args.Length > 1 && args[0] == "face-shot")
        {
            PersonRenderBench.FaceShot(args[1]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
