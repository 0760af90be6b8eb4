using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>The ways the checker plays a level, all derived from the level's solution script.</summary>
public enum CheckVariant
{
    /// <summary>The solution script as written.</summary>
    Solution,

    /// <summary>The solution with every event 0.1 s earlier.</summary>
    Early,

    /// <summary>The solution with every event 0.1 s later.</summary>
    Late,

    /// <summary>The solution without its scaling swipes (<see cref="LevelChecker.IsScalingStroke"/>).</summary>
    NoScaling,

    /// <summary>A drop in the middle at 1 s, then a tap every 2 s (<see cref="LevelChecker.CarelessScript"/>).</summary>
    Careless,
}

/// <summary>What one play of one level came to.</summary>
public sealed record VariantRun
{
    public required CheckVariant Variant { get; init; }

    /// <summary>"won", "lost", or "open" when the level was not decided within the limit.</summary>
    public required string Result { get; init; }

    public int InCup { get; init; }
    public int FinishAmount { get; init; }
    public int PeakInPlay { get; init; }

    /// <summary>Seconds from the level's start to its decision; none when it stayed open.</summary>
    public double? DecisionSeconds { get; init; }

    public string DecidedBy { get; init; } = "";

    /// <summary>Strokes the variant left out of the script (the scaling swipes of <see cref="CheckVariant.NoScaling"/>).</summary>
    public int StrokesLeftOut { get; init; }

    /// <summary>Exceptions the game's components threw during the play.</summary>
    public List<string> Errors { get; init; } = [];

    public bool Won => Result == "won";
    public bool Decided => Result != "open";
}

/// <summary>Everything the checker found about one level.</summary>
public sealed class LevelCheck
{
    public required int Index { get; init; }

    /// <summary>A reason the level could not be played at all (its solution script is missing or bad).</summary>
    public string? Problem { get; set; }

    public Dictionary<CheckVariant, VariantRun> Runs { get; } = [];

    public VariantRun? Run(CheckVariant v) => Runs.GetValueOrDefault(v);

    /// <summary>The solution wins as written and with every event 0.1 s earlier or later (those of the three that were played).</summary>
    public bool SolutionWins
    {
        get
        {
            var played = LevelChecker.TimingVariants.Where(Runs.ContainsKey).ToList();
            return Problem == null && (played.Count > 0 ? played.All(v => Runs[v].Won) : Runs.Count > 0);
        }
    }

    /// <summary>The solution without its swipes loses: the level needs scaling.</summary>
    public bool ScalingMatters => Run(CheckVariant.NoScaling) is { Decided: true, Won: false };

    public bool CarelessLoses => Run(CheckVariant.Careless) is { Decided: true, Won: false };

    public bool AnyUndecided => Runs.Values.Any(r => !r.Decided);

    public bool AnyErrors => Runs.Values.Any(r => r.Errors.Count > 0);

    /// <summary>What makes the checker fail: no solution, a losing solution, a level left open, a component that threw.</summary>
    public bool Fails => Problem != null || !SolutionWins || AnyUndecided || AnyErrors;
}

/// <summary>
/// Proves a set of levels: every file loads, and each level's solution script
/// (<c>levelN.solution.txt</c> beside <c>levelN.json</c>) is played headless as written, 0.1 s early
/// and 0.1 s late, without its scaling swipes, and replaced by careless play. A level fails when its
/// solution loses in any of the three timings, when any play is still undecided after
/// <see cref="DecisionLimit"/> seconds, or when a component throws.
/// </summary>
public static class LevelChecker
{
    /// <summary>Game seconds a level may stay open before it counts as undecided.</summary>
    public const double DecisionLimit = 90;

    /// <summary>How far the timing variants move every event.</summary>
    public const double Slack = 0.1;

    /// <summary>Careless play: where it presses (the middle of the reference screen), when it drops, how often it taps after that.</summary>
    public const float CarelessX = 540f, CarelessY = 960f;
    public const double CarelessDrop = 1.0, CarelessTapEvery = 2.0, CarelessTapLength = 0.1;

    public static readonly CheckVariant[] TimingVariants = [CheckVariant.Solution, CheckVariant.Early, CheckVariant.Late];
    public static readonly CheckVariant[] AllVariants = [.. Enum.GetValues<CheckVariant>()];

    public static string SolutionFileName(int index) => $"level{index}.solution.txt";

    public static string SolutionPath(string directory, int index) => Path.Combine(directory, SolutionFileName(index));

    /// <summary>The careless script: press and release at once in the middle, then a tap every 2 s until the limit.</summary>
    public static List<PointerEvent> CarelessScript()
    {
        var events = new List<PointerEvent>();
        for (double t = CarelessDrop; t < DecisionLimit; t += CarelessTapEvery)
        {
            events.Add(new PointerEvent(t, PointerAction.Press, CarelessX, CarelessY, 0));
            events.Add(new PointerEvent(t + CarelessTapLength, PointerAction.Release, CarelessX, CarelessY, 0));
        }
        return events;
    }

    /// <summary>The script moved in time by <paramref name="seconds"/>, no event before 0.</summary>
    public static List<PointerEvent> Shift(IReadOnlyList<PointerEvent> script, double seconds) =>
        [.. script.Select(e => e with { Time = Math.Max(0, e.Time + seconds) })];

    /// <summary>
    /// A scaling swipe: a stroke (a press, the events up to its release) with at least one drag that
    /// begins while the crowd is falling, not while a box waits to be steered. The no-scaling variant
    /// leaves such strokes out whole, so that a swipe does not turn into a tap; steering strokes and
    /// taps stay. Whether a box waits is read from the game at the moment of the press.
    /// </summary>
    public static bool IsScalingStroke(Manager m, bool strokeHasDrag) => strokeHasDrag && !BoxWaits(m);

    /// <summary>A press now steers a box (the first one, or a lower box the crowd has been packed into).</summary>
    public static bool BoxWaits(Manager m) =>
        m.boxReady ? m.boxConc != null && m.boxConc.IsAlive && m.boxConc.crowdIn : m.firstDrop;

    /// <summary>The script of a variant; the no-scaling filter works during the play.</summary>
    public static List<PointerEvent> ScriptFor(CheckVariant variant, IReadOnlyList<PointerEvent> solution) => variant switch
    {
        CheckVariant.Early => Shift(solution, -Slack),
        CheckVariant.Late => Shift(solution, Slack),
        CheckVariant.Careless => CarelessScript(),
        _ => [.. solution],
    };

    /// <summary>
    /// Plays level <paramref name="index"/> of <paramref name="levels"/> in this process, frame by frame as
    /// the headless run does, until the level closes or <see cref="DecisionLimit"/> seconds have passed.
    /// </summary>
    public static VariantRun Play(IReadOnlyList<LevelFile> levels, int index, IReadOnlyList<PointerEvent> solution, CheckVariant variant, int seed = 0)
    {
        var script = ScriptFor(variant, solution);
        bool stripScaling = variant == CheckVariant.NoScaling;
        // The same scene, clock and frames as a headless run, so a check says what a run would.
        using var services = PlatformServices.InMemory();
        var clock = new ManualClock();
        using var scene = new Scene(services.Services, clock, seed);
        scene.Events.DragSampleRate = HeadlessRun.DragSampleRate;
        var input = new HostInput(scene);
        {
            var parts = MainScene.Build(scene, new GameSettings { StartLevel = index }, LevelSet.Prefabs(levels));
            var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
            float height = parts.Canvas.ReferenceResolution.Y;
            int next = 0, leftOut = 0;
            bool skipping = false;
            long frames = 0;
            while (true)
            {
                clock.Advance(HeadlessRun.FrameSeconds);
                scene.Frame();
                frames++;
                double now = frames * HeadlessRun.FrameSeconds;
                var record = recorder.Levels.Count > 0 ? recorder.Levels[0] : null;
                if (record != null && record.Result != "open") break;
                if (record != null && now - record.StartTime > DecisionLimit) break;
                while (next < script.Count && script[next].Time <= now + 1e-9)
                {
                    var e = script[next++];
                    if (stripScaling && e.Action == PointerAction.Press)
                    {
                        skipping = IsScalingStroke(parts.Manager, StrokeHasDrag(script, next - 1));
                        if (skipping) leftOut++;
                    }
                    if (!skipping) HeadlessRun.Deliver(input, e, height);
                    if (e.Action == PointerAction.Release) skipping = false;
                }
            }
            recorder.Finish();
            var level = recorder.Levels[0];
            return new VariantRun
            {
                Variant = variant,
                Result = level.Result,
                InCup = Extra(level, "inCup"),
                FinishAmount = Extra(level, "finishAmount"),
                PeakInPlay = Extra(level, "peakInPlay"),
                DecisionSeconds = level.DecisionTime is { } d ? Math.Round(d - level.StartTime, 2) : null,
                DecidedBy = level.Extra.GetValueOrDefault("decidedBy") as string ?? "",
                StrokesLeftOut = leftOut,
                Errors = [.. scene.Errors.Select(ex => $"{ex.GetType().Name}: {ex.Message}")],
            };
        }
    }

    private static bool StrokeHasDrag(IReadOnlyList<PointerEvent> script, int press)
    {
        for (int i = press + 1; i < script.Count && script[i].Action != PointerAction.Press; i++)
        {
            if (script[i].Action == PointerAction.Drag) return true;
            if (script[i].Action == PointerAction.Release) return false;
        }
        return false;
    }

    private static int Extra(LevelRecord level, string key) => level.Extra.GetValueOrDefault(key) is int n ? n : 0;

    /// <summary>Plays one level in the given variants, in this process, one after another.</summary>
    public static LevelCheck CheckLevel(string directory, IReadOnlyList<LevelFile> levels, int index, IEnumerable<CheckVariant>? variants = null)
    {
        var check = new LevelCheck { Index = index };
        List<PointerEvent> solution;
        try
        {
            solution = PointerScript.Load(SolutionPath(directory, index));
        }
        catch (ScriptFormatException ex)
        {
            check.Problem = ex.Message;
            return check;
        }
        foreach (var v in variants ?? AllVariants) check.Runs[v] = Play(levels, index, solution, v);
        return check;
    }

    /// <summary>
    /// Checks every level of <paramref name="levels"/>. With more than one job, the plays (one per level
    /// and variant) run in worker processes of this executable, <paramref name="jobs"/> at a time: the
    /// game keeps its state in statics, so two plays never share a process.
    /// </summary>
    public static List<LevelCheck> CheckAll(string directory, IReadOnlyList<LevelFile> levels, int jobs, IReadOnlyList<int>? only = null, IReadOnlyList<CheckVariant>? variants = null)
    {
        var indices = only ?? [.. Enumerable.Range(0, levels.Count)];
        var vs = variants ?? AllVariants;
        if (jobs <= 1) return [.. indices.Select(i => CheckLevel(directory, levels, i, vs))];

        var checks = indices.ToDictionary(i => i, i => new LevelCheck { Index = i });
        var work = new List<(int Level, CheckVariant Variant)>();
        foreach (var i in indices)
        {
            if (!File.Exists(SolutionPath(directory, i)))
            {
                // Read it here for the same message the in-process check gives.
                try { PointerScript.Load(SolutionPath(directory, i)); }
                catch (ScriptFormatException ex) { checks[i].Problem = ex.Message; }
                continue;
            }
            foreach (var v in vs) work.Add((i, v));
        }
        // The later levels hold the bigger crowds and take longest: started first, they do not keep the rest waiting at the end.
        work.Reverse();
        var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
        var results = new ConcurrentBag<(int Level, VariantRun? Run, string? Problem)>();
        Parallel.ForEach(Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering), options, w =>
        {
            var (run, problem) = RunWorker(directory, w.Level, w.Variant);
            results.Add((w.Level, run, problem));
        });
        foreach (var (level, run, problem) in results)
        {
            if (problem != null) checks[level].Problem ??= problem;
            else if (run != null) checks[level].Runs[run.Variant] = run;
        }
        return [.. indices.Select(i => checks[i])];
    }

    // ---- worker processes ----

    /// <summary>The arguments a worker runs with: one level, one variant, JSON out.</summary>
    public static string[] WorkerArguments(string directory, int level, CheckVariant variant) =>
        ["check-levels", directory, "--level", level.ToString(CultureInfo.InvariantCulture), "--variant", VariantName(variant), "--json", "--jobs", "1"];

    private static (VariantRun? Run, string? Problem) RunWorker(string directory, int level, CheckVariant variant)
    {
        var (file, prefix) = WorkerCommand();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in WorkerArguments(directory, level, variant)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string err = errTask.Result;
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith('{')) continue;
            var check = ParseJson(line);
            if (check.Problem != null) return (null, check.Problem);
            if (check.Runs.TryGetValue(variant, out var run)) return (run, null);
        }
        return (null, $"level {level} {VariantName(variant)}: the worker gave no result (exit {p.ExitCode}) {err.Trim()}");
    }

    /// <summary>
    /// How to start this executable again: its own launcher beside the assembly when there is one (also
    /// when the checker runs inside a test host), else the .NET host with the assembly.
    /// </summary>
    private static (string File, string[] Prefix) WorkerCommand()
    {
        // By folder and name, not the assembly's location: a single-file build has no assembly file.
        var name = typeof(LevelChecker).Assembly.GetName().Name ?? "crowddrop";
        var dll = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (File.Exists(launcher)) return (launcher, []);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            var self = Environment.ProcessPath;
            host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
        return (host, ["exec", dll]);
    }

    // ---- output ----

    public static string VariantName(CheckVariant v) => v switch
    {
        CheckVariant.Solution => "solution",
        CheckVariant.Early => "early",
        CheckVariant.Late => "late",
        CheckVariant.NoScaling => "no-scaling",
        _ => "careless",
    };

    public static bool TryParseVariant(string name, out CheckVariant variant)
    {
        foreach (var v in AllVariants)
        {
            if (VariantName(v) == name) { variant = v; return true; }
        }
        variant = default;
        return false;
    }

    private static string Count(VariantRun r) => $"{r.InCup}/{r.FinishAmount}";

    private static string Short(VariantRun? r) => r == null ? "-" : $"{r.Result} {Count(r)}";

    /// <summary>
    /// One line a level: the solution's result, count/target, peak in play and decision time, the two
    /// timing variants, the no-scaling and careless results, and whether scaling mattered.
    /// </summary>
    public static string FormatLine(LevelCheck c)
    {
        var label = $"level {c.Index}";
        if (c.Problem != null) return $"{label}  FAIL  {c.Problem}";
        var s = c.Run(CheckVariant.Solution);
        var sb = new StringBuilder();
        sb.Append(label).Append(c.Fails ? "  FAIL " : "  ok   ");
        if (s != null)
        {
            var time = s.DecisionSeconds is { } d ? d.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "undecided";
            sb.Append(CultureInfo.InvariantCulture, $" {s.Result} {Count(s),-7} peak {s.PeakInPlay,3}  decided {time,8}");
        }
        sb.Append(CultureInfo.InvariantCulture, $" | ±{Slack:0.0} s: {Short(c.Run(CheckVariant.Early))}, {Short(c.Run(CheckVariant.Late))}");
        var ns = c.Run(CheckVariant.NoScaling);
        if (ns != null)
            sb.Append(" | no scaling: ").Append(Short(ns)).Append(c.ScalingMatters ? " (scaling matters)" : " (scaling does not matter)");
        var cl = c.Run(CheckVariant.Careless);
        if (cl != null) sb.Append(" | careless: ").Append(Short(cl));
        foreach (var r in c.Runs.Values.Where(r => r.Errors.Count > 0))
            sb.Append(CultureInfo.InvariantCulture, $" | {VariantName(r.Variant)} threw: {r.Errors[0]}");
        return sb.ToString();
    }

    /// <summary>The campaign's totals under the lines: how many levels need scaling, and how many careless play loses.</summary>
    public static string FormatSummary(IReadOnlyList<LevelCheck> checks)
    {
        int failed = checks.Count(c => c.Fails);
        int scaling = checks.Count(c => c.ScalingMatters);
        int careless = checks.Count(c => c.CarelessLoses);
        return $"{checks.Count} levels: {(failed == 0 ? "all pass" : failed + " failing")}; scaling matters in {scaling}; careless play loses {careless}";
    }

    public static string ToJson(LevelCheck c)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("level", c.Index);
            if (c.Problem != null) w.WriteString("problem", c.Problem);
            w.WriteStartArray("runs");
            foreach (var r in c.Runs.Values)
            {
                w.WriteStartObject();
                w.WriteString("variant", VariantName(r.Variant));
                w.WriteString("result", r.Result);
                w.WriteNumber("inCup", r.InCup);
                w.WriteNumber("finishAmount", r.FinishAmount);
                w.WriteNumber("peakInPlay", r.PeakInPlay);
                if (r.DecisionSeconds is { } d) w.WriteNumber("decisionSeconds", d);
                else w.WriteNull("decisionSeconds");
                w.WriteString("decidedBy", r.DecidedBy);
                w.WriteNumber("strokesLeftOut", r.StrokesLeftOut);
                w.WriteStartArray("errors");
                foreach (var e in r.Errors) w.WriteStringValue(e);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static LevelCheck ParseJson(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var check = new LevelCheck { Index = root.GetProperty("level").GetInt32() };
        if (root.TryGetProperty("problem", out var problem)) check.Problem = problem.GetString();
        foreach (var r in root.GetProperty("runs").EnumerateArray())
        {
            if (!TryParseVariant(r.GetProperty("variant").GetString() ?? "", out var v)) continue;
            var d = r.GetProperty("decisionSeconds");
            check.Runs[v] = new VariantRun
            {
                Variant = v,
                Result = r.GetProperty("result").GetString() ?? "open",
                InCup = r.GetProperty("inCup").GetInt32(),
                FinishAmount = r.GetProperty("finishAmount").GetInt32(),
                PeakInPlay = r.GetProperty("peakInPlay").GetInt32(),
                DecisionSeconds = d.ValueKind == JsonValueKind.Number ? d.GetDouble() : null,
                DecidedBy = r.GetProperty("decidedBy").GetString() ?? "",
                StrokesLeftOut = r.GetProperty("strokesLeftOut").GetInt32(),
                Errors = [.. r.GetProperty("errors").EnumerateArray().Select(e => e.GetString() ?? "")],
            };
        }
        return check;
    }
}
