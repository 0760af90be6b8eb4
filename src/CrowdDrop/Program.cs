/*
 * Turns a command line into a run and an exit code: a game window, a headless scripted or replayed
 * run, or the check-levels command. Main arms the sizing of Jitter's pool and calls Run, which
 * builds a fresh Cli, parses, and lets the chosen action store its exit code. Cli refuses
 * senseless option pairs, then unusable files, and only then fills the settings and hands over to
 * HeadlessRun or WindowRun. CheckLevelsCli loads a level folder and has LevelChecker play it. Bad
 * input travels as a UsageException up to Run, which prints one line. The two static fields are
 * shared by the whole process, and AwaitWorkerSizing has to come before the first physics world.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>The command line: the window by default, or a headless scripted run.</summary>
public static class Program
{
    /// <summary>
    /// Sets sizeWorkers before Run, since the sizing methods do nothing while it is false.
    /// </summary>
    private static int Main(string[] args)
    {
        Engine.Raylib.StartupTimeline.Begin();
        // The executable sizes Jitter's pool, once, for the whole process (tests that call Run leave it be).
        sizeWorkers = true;
        // The writers get lambdas, not the console streams, so Console.Out and Console.Error are
        // looked up only when a lambda is called.
        return Run(args, new DeferredConsoleWriter(() => Console.Out), new DeferredConsoleWriter(() => Console.Error));
    }

    /// <summary>
    /// Set by Main alone. While it is false StartWorkerSizing starts nothing and AwaitWorkerSizing
    /// returns at once, so a direct caller of Run keeps the pool it has.
    /// </summary>
    private static bool sizeWorkers;
    /// <summary>
    /// Null until sizing has started. Keeping the task makes later calls to StartWorkerSizing do
    /// nothing and gives AwaitWorkerSizing something to wait on.
    /// </summary>
    private static Task? workerSizing;

    /// <summary>
    /// Starts sizing Jitter's pool on a worker, where the executable asked for it: a window run calls
    /// this as the window begins to open, so that loading the physics and Jitter's starting a dozen
    /// threads to keep four (about 30 ms) go on beside it.
    /// </summary>
    internal static void StartWorkerSizing()
    {
        // The smaller number wins: if HostWorkerThreads were 4, a machine with 2 processors would
        // get 2 threads and one with 16 would get 4.
        if (sizeWorkers && workerSizing == null)
            workerSizing = Task.Run(static () => PhysicsWorld.SetWorkerThreads(Math.Min(PhysicsWorld.HostWorkerThreads, Environment.ProcessorCount)));
    }

    /// <summary>
    /// Waits until Jitter's pool has its size: before the first world is made, since any step, even one
    /// on the calling thread, pauses the pool's workers and must not meet them being replaced.
    /// </summary>
    internal static void AwaitWorkerSizing()
    {
        // Starts the work if no one has yet, so a caller may wait without having called
        // StartWorkerSizing first.
        StartWorkerSizing();
        // GetResult rethrows the task's own exception, not an AggregateException, so the line Run
        // prints names the real failure.
        workerSizing?.GetAwaiter().GetResult();
    }

    /// <summary>Runs the game as the executable would, writing to the given streams; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Both parsing and the run itself are inside the try, so a failure in either ends as one
        // line and an exit code.
        try
        {
            // New options and commands for each call, so two calls of Run in one process share no
            // parser state.
            var cli = new Cli();
            // Written by the action that runs. It stays Ok when the library handles the request
            // itself, as it does for --help.
            int code = ExitCodes.Ok;
            // Actions first: a command with subcommands and no action of its own would require one.
            cli.Root.SetAction(result => code = cli.Execute(result, output, error));
            cli.Check.Command.SetAction(result => code = cli.Check.Execute(result, output, error));
            var parse = cli.Root.Parse(args);
            // Checked before Invoke, because invoking a parse with errors would make the library
            // print its own error text and help.
            if (parse.Errors.Count > 0)
            {
                // One line, whatever was typed: the first thing wrong and where to look.
                error.WriteLine(OneLine.Message(parse.Errors[0].Message + " (see crowddrop --help)"));
                return ExitCodes.BadInput;
            }
            // The library's default handler is off so that exceptions thrown by an action reach
            // the catch blocks below, where they are sorted into exit codes.
            int invoked = parse.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
            // A non-zero result from the library wins, otherwise the code stored by the action
            // counts. An action returning BadInput therefore ends as BadInput by either route.
            return invoked != 0 ? invoked : code;
        }
        catch (UsageException ex)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Never a stack trace: the one line says what broke, and the exit code that the game did.
            error.WriteLine(OneLine.Message($"crowddrop: internal error: {ex.GetType().Name}: {ex.Message}"));
            // An unexpected exception shares its code with failed level checks, while BadInput is
            // kept for things the user can correct. OutOfMemoryException passes the filter and
            // leaves Run.
            return ExitCodes.GameErrors;
        }
    }

    /// <summary>
    /// The root command: its options, the checks across several options, and the hand-over to a
    /// run. Ranges of a single value are checked while parsing; rules that involve two options or
    /// the disk wait for Execute.
    /// </summary>
    private sealed class Cli
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a manual clock, from a pointer script or a recording" };
        public readonly Option<string?> Script = CliValues.Path("--script", "Pointer events to play (headless, or replayed in the window), one a line: <seconds> press|drag|release <x> <y> (reference pixels, origin top-left)", "FILE");
        public readonly Option<string?> ReportFile = CliValues.Path("--report", "Where to write the JSON report (headless: required; window: written when the window closes)", "FILE");
        public readonly Option<double?> MaxSeconds = CliValues.Seconds("--max-seconds", "Headless: game seconds to run, at most a day [default: 30 after the last event]");
        /// <summary>
        /// Nullable, so an absent seed can be told from a typed 0; Execute fills in the 0.
        /// </summary>
        public readonly Option<int?> Seed = CliValues.Int("--seed", "Seed of the game's randomness [default: 0]", int.MinValue, int.MaxValue);
        public readonly Option<string?> DataDir = CliValues.Path("--data-dir", "Folder of the saved progress, analytics, log and recordings [default: the user's data folder; headless: memory only]", "DIR");
        public readonly Option<string?> Levels = CliValues.Path("--levels", "Folder with level0.json, level1.json, … [default: levels/ beside the executable]", "DIR");
        /// <summary>
        /// The upper bound here is only the most levels a folder may hold. Whether level N exists
        /// is settled by CheckStartLevel once the files have been counted.
        /// </summary>
        public readonly Option<int?> Level = CliValues.Int("--level", "Open level N (from 0, below the number of level files) for this run; nothing is stored until a win", 0, LevelSet.MaxLevels - 1);
        public readonly Option<bool> TuteRound = new("--tute-round") { Description = "Open every level with the walker round (needs the tutorial prompts) [default: only the first launch, on a data folder without saved progress]" };
        public readonly Option<bool> NoTuteRound = new("--no-tute-round") { Description = "Never open with the walker round, not even on a first launch" };
        /// <summary>
        /// The factory makes an absent option true, where a plain flag would be false. Ask Given,
        /// not the value, to learn whether the user typed it.
        /// </summary>
        public readonly Option<bool> OrigTute = new("--orig-tute") { Description = "Show the tutorial prompts and the tap hand [default: true; --orig-tute false hides them]", DefaultValueFactory = _ => true };
        public readonly Option<bool> ShowHand = new("--show-hand") { Description = "Bring the system pointer back when a touch is released" };
        public readonly Option<int?> GamesInSession = CliValues.Int("--games-in-session", "Games played this session; the drag demonstration shows while it is at most 2 [default: 0]", 0, 1_000_000);
        public readonly Option<int?> VibeConfig = CliValues.Int("--vibe-config", "Haptics allowed when 0 or 1; 2 turns them off [default: 0]", 0, 2);
        public readonly Option<string> CamType = new("--cam-type") { Description = "Camera follows every physics step (FixedUpdate) or every frame (Update)", DefaultValueFactory = _ => "FixedUpdate" };
        public readonly Option<bool> BigHand = new("--big-hand") { Description = "The big on-screen hand mirrors box moves and scaling swipes [default: true; --big-hand false hides it]", DefaultValueFactory = _ => true };
        public readonly Option<(int W, int H)?> Size = CliValues.WindowSize("--size", "Window size in pixels [default: 540x960]");
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };
        public readonly Option<string?> Screenshot = CliValues.Path("--screenshot", "Save a screenshot of the last frame to FILE", "FILE");
        public readonly Option<int?> Frames = CliValues.Int("--frames", "Quit after N frames of 1/60 s", 1, 10_000_000);
        public readonly Option<string?> Record = CliValues.Path("--record", "Window: record this session's input to FILE for --replay (FILE.gz is compressed) [default: a file under recordings/ in the data folder]", "FILE");
        public readonly Option<string?> Replay = CliValues.Path("--replay", "Play a recording back frame for frame, in the window or with --headless", "FILE");
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Echo the whole log to the terminal, not only warnings and errors" };

        /// <summary>
        /// Field initialisers have run by now, so the options and Check exist. An option has to be
        /// in this list to be recognised; a new one needs both a field and an entry here.
        /// </summary>
        public Cli()
        {
            // Another value becomes a parse error, so Execute can pass the camera type on without
            // checking it.
            CamType.AcceptOnlyFromAmong(GameSettings.CamTypes);
            Root = new RootCommand("CrowdDrop: slide the box, let go, and swipe to grow or shrink your falling crowd.")
            {
                Headless, Script, ReportFile, MaxSeconds, Seed, DataDir, Levels, Level,
                TuteRound, NoTuteRound, OrigTute, ShowHand, GamesInSession, VibeConfig, CamType, BigHand,
                Size, Fullscreen, Screenshot, Frames, Record, Replay, Verbose,
            };
            Root.Subcommands.Add(Check.Command);
        }

        public RootCommand Root { get; }

        public CheckLevelsCli Check { get; } = new();

        /// <summary>
        /// True only for options actually typed. One filled in from its default has an implicit
        /// result and an absent one may have none: "--orig-tute true" counts as given although it
        /// equals the default.
        /// </summary>
        private static bool Given(ParseResult r, Option o) => r.GetResult(o) is { Implicit: false };

        /// <summary>The options that make no sense together; each refusal is one line.</summary>
        private void CheckCombinations(ParseResult r)
        {
            // The value is read here, not Given, so "--headless false" is treated as a window run.
            bool headless = r.GetValue(Headless);
            bool replay = Given(r, Replay);
            if (Given(r, Script) && replay) throw new UsageException("--script and --replay: play one or the other");
            if (headless)
            {
                // A headless run needs exactly one source of input: the line above refused both,
                // this one refuses neither.
                if (!Given(r, Script) && !replay) throw new UsageException("--headless needs --script FILE or --replay FILE, and --report FILE");
                if (!Given(r, ReportFile)) throw new UsageException("--headless needs --report FILE");
                // Typing one of these is enough to be refused, whatever its value: "--fullscreen
                // false" fails too.
                foreach (var o in new Option[] { Size, Fullscreen, Screenshot, Frames, Record })
                {
                    if (Given(r, o)) throw new UsageException($"{o.Name} is a window option; it does nothing with --headless");
                }
            }
            else if (Given(r, MaxSeconds))
            {
                throw new UsageException("--max-seconds is for --headless runs; a window runs until it is closed (see --frames)");
            }
            // This compares values, so "--tute-round --no-tute-round false" is accepted; only two
            // true flags contradict each other.
            if (r.GetValue(TuteRound) && r.GetValue(NoTuteRound)) throw new UsageException("--tute-round and --no-tute-round contradict each other");
            if (r.GetValue(TuteRound) && !r.GetValue(OrigTute))
                throw new UsageException("--tute-round needs the tutorial prompts: drop --orig-tute false (the walker round without them can never lose a level)");
            if (replay)
            {
                // Even a value equal to the default is refused, such as "--seed 0". Without
                // --headless, --max-seconds has already been turned down above, so its entry here
                // serves headless replays.
                foreach (var o in new Option[] { Seed, Level, TuteRound, NoTuteRound, OrigTute, ShowHand, GamesInSession, VibeConfig, CamType, BigHand, DataDir, MaxSeconds, Frames, Record })
                {
                    if (Given(r, o)) throw new UsageException($"{o.Name} cannot be used with --replay: a replay plays with the seed, settings and store of its recording, and saves nothing");
                }
            }
        }

        /// <summary>Every file a run reads exists as a regular file and every file it writes can be written, and no file is both.</summary>
        private void CheckFiles(ParseResult r)
        {
            // Each path is kept with a label. For paths the user typed the label is the option's
            // name, which later decides which inputs must exist and what the refusal says.
            var inputs = new List<(string Option, string Path)>();
            var outputs = new List<(string Option, string Path)>();
            if (r.GetValue(Script) is { } script) inputs.Add(("--script", script));
            if (r.GetValue(Replay) is { } replay) inputs.Add(("--replay", replay));
            if (r.GetValue(ReportFile) is { } report) outputs.Add(("--report", report));
            if (r.GetValue(Screenshot) is { } shot) outputs.Add(("--screenshot", shot));
            if (r.GetValue(Record) is { } record) outputs.Add(("--record", record));
            // The game's own files count as inputs too: an output must never land on them. Only looked
            // for when there is an output: a plain start reads the level folder once, on its worker.
            if (outputs.Count > 0)
            {
                var levelsDir = r.GetValue(Levels) ?? LevelSet.DefaultDirectory;
                // Stays 0 when counting throws, so no level paths are added and the loop below
                // does nothing.
                int levelFiles = 0;
                try
                {
                    levelFiles = LevelSet.CountFiles(levelsDir);
                }
                catch (LevelFormatException)
                {
                    // A broken level list is refused when the levels are read, with the file it names.
                }
                // Level files are numbered without gaps from 0, so a count of 3 adds the names for
                // 0, 1 and 2.
                for (int i = 0; i < levelFiles; i++) inputs.Add(("level", Path.Combine(levelsDir, LevelSet.FileName(i))));
                var dataDir = DataDirectory.Resolve(r.GetValue(DataDir));
                foreach (var name in new[] { PlatformServices.StoreFileName, PlatformServices.AnalyticsFileName, PlatformServices.LogFileName, DataFolderLock.FileName })
                    inputs.Add(("data folder's " + name, Path.Combine(dataDir, name)));
            }
            // A plain loop: LINQ over these tuples is compiled at start, ReadyToRun has none of it.
            foreach (var (option, path) in inputs)
            {
                // Only paths named by an option must exist. Level and data files are listed just
                // for the overlap test, and on a first launch the data files are not there yet.
                if (option.StartsWith("--", StringComparison.Ordinal)) InputFiles.CheckRegular(option, path);
            }
            foreach (var (option, path) in outputs) InputFiles.CheckWritable(option, path);
            for (int i = 0; i < outputs.Count; i++)
            {
                // Each output is compared with all inputs and with the outputs before it, so each
                // pair is met once. With report, screenshot and record given, the screenshot is
                // held against the report, and the record against both.
                foreach (var (option, path) in inputs.Concat(outputs.Take(i)))
                {
                    if (SamePath(path, outputs[i].Path))
                        throw new UsageException($"{outputs[i].Option} {OneLine.Clip(outputs[i].Path, 200)} is also the {option} file; it would be overwritten");
                }
            }
            // Only a folder the user named is checked here; trouble with the default one shows
            // when the levels are read.
            if (r.GetValue(Levels) is { } levels && !Directory.Exists(levels))
                throw new UsageException($"--levels {OneLine.Clip(levels, 200)}: {(File.Exists(levels) ? "is a file, not a folder" : "levels folder not found")}");
            // Comes last, so a command line refused by any check above never gets as far as
            // preparing the folder.
            if (r.GetValue(DataDir) is { } data) InputFiles.PrepareFolder("--data-dir", data);
        }

        /// <summary>
        /// Both paths are made absolute against the current directory and "." and ".." are folded,
        /// so "out/../r.json" and "r.json" count as the same file.
        /// </summary>
        private static bool SamePath(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

        /// <summary>
        /// The checks come first because the code below relies on them: the report path is taken as
        /// non-null for a headless run, which CheckCombinations has ensured.
        /// </summary>
        public int Execute(ParseResult r, TextWriter output, TextWriter error)
        {
            CheckCombinations(r);
            CheckFiles(r);
            // Absent numbers become 0 here, but StartLevel stays null when --level is missing,
            // which is how CheckStartLevel knows there is nothing to check. FirstLevelRound is
            // only a permission: it is true when neither round option is on and no level was
            // chosen.
            var settings = new GameSettings
            {
                TuteRound = r.GetValue(TuteRound),
                // Only a first launch gets it; the host knows once it has opened the data folder.
                FirstLevelRound = !r.GetValue(TuteRound) && !r.GetValue(NoTuteRound) && r.GetValue(Level) == null,
                OrigTute = r.GetValue(OrigTute),
                ShowHand = r.GetValue(ShowHand),
                GamesInSession = r.GetValue(GamesInSession) ?? 0,
                VibeConfig = r.GetValue(VibeConfig) ?? 0,
                CamType = r.GetValue(CamType)!,
                BigHandVideo = r.GetValue(BigHand),
                StartLevel = r.GetValue(Level),
            };
            string levelsDir = r.GetValue(Levels) ?? LevelSet.DefaultDirectory;
            int seed = r.GetValue(Seed) ?? 0;
            if (r.GetValue(Headless))
            {
                return HeadlessRun.Run(new HeadlessOptions
                {
                    ScriptPath = r.GetValue(Script),
                    ReplayPath = r.GetValue(Replay),
                    ReportPath = r.GetValue(ReportFile)!,
                    Seed = seed,
                    DataDirectory = r.GetValue(DataDir),
                    MaxSeconds = r.GetValue(MaxSeconds),
                    LevelsDirectory = levelsDir,
                    Settings = settings,
                }, output, error);
            }
            // SizeGiven is passed beside the numbers because "--size 540x960" and no --size at all
            // give the same width and height.
            var size = r.GetValue(Size) ?? (540, 960);
            return WindowRun.Run(new WindowRunOptions
            {
                Settings = settings,
                LevelsDirectory = levelsDir,
                Seed = seed,
                ScriptPath = r.GetValue(Script),
                ReplayPath = r.GetValue(Replay),
                ReportPath = r.GetValue(ReportFile),
                RecordPath = r.GetValue(Record),
                DataDirectory = r.GetValue(DataDir),
                Width = size.W,
                Height = size.H,
                SizeGiven = Given(r, Size),
                Verbose = r.GetValue(Verbose),
                Fullscreen = r.GetValue(Fullscreen),
                ScreenshotPath = r.GetValue(Screenshot),
                Frames = r.GetValue(Frames),
            }, output, error);
        }
    }

    /// <summary>"check-levels [DIR]": proves the levels of a folder by playing their solution scripts.</summary>
    private sealed class CheckLevelsCli
    {
        public readonly Argument<DirectoryInfo?> Dir = new("DIR") { Description = "Folder with level0.json … and level0.solution.txt … [default: levels/ beside the executable]", Arity = ArgumentArity.ZeroOrOne };
        /// <summary>
        /// No range check while parsing, as the number of levels is unknown until Execute has
        /// loaded them.
        /// </summary>
        public readonly Option<int?> Level = new("--level") { Description = "Check only level N", HelpName = "N" };
        public readonly Option<string?> Variant = new("--variant") { Description = "Play only this variant: solution, early, late, no-scaling or careless", HelpName = "NAME" };
        public readonly Option<int> Jobs = new("--jobs") { Description = "Plays at a time, each in its own process [default: the number of processors]", DefaultValueFactory = _ => Environment.ProcessorCount, HelpName = "N" };
        public readonly Option<bool> Json = new("--json") { Description = "Print one JSON object a level instead of the lines" };

        /// <summary>
        /// The validators run during parsing, so a bad variant or job count is reported by Run as a
        /// parse error and Execute is not called.
        /// </summary>
        public CheckLevelsCli()
        {
            Command = new Command("check-levels", "Load every level file, play each level's solution script headless (as written, 0.1 s early and late, without its scaling swipes) and careless play, and print one line a level; exits non-zero when a level fails to load, its solution loses or a play is undecided after 90 s")
            {
                Dir, Level, Variant, Jobs, Json,
            };
            Variant.Validators.Add(r =>
            {
                // An absent --variant gives null and passes, which later means no filter on the
                // variants.
                if (r.GetValueOrDefault<string?>() is { } v && !LevelChecker.TryParseVariant(v, out _)) r.AddError($"--variant must be one of {string.Join(", ", LevelChecker.AllVariants.Select(LevelChecker.VariantName))}, not {v}");
            });
            Jobs.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<int>() < 1) r.AddError("--jobs must be at least 1");
            });
        }

        public Command Command { get; }

        public int Execute(ParseResult r, TextWriter output, TextWriter error)
        {
            // Nothing on this command's path has started the sizing before, so this call both
            // starts it and waits, ahead of any play.
            AwaitWorkerSizing();
            string dir = r.GetValue(Dir)?.FullName ?? LevelSet.DefaultDirectory;
            IReadOnlyList<LevelFile> levels;
            try
            {
                levels = LevelSet.LoadAndValidate(dir);
            }
            catch (LevelFormatException ex)
            {
                // Levels that cannot be loaded end as BadInput; GameErrors below is for levels
                // that loaded but failed their check.
                error.WriteLine(ex.Message);
                return ExitCodes.BadInput;
            }
            // Null means every level; a list with one number narrows the check to it.
            List<int>? only = null;
            if (r.GetValue(Level) is { } n)
            {
                // With 3 levels, 0 to 2 pass, while -1 and 3 are refused.
                if (n < 0 || n >= levels.Count)
                {
                    error.WriteLine($"--level must be 0 to {levels.Count - 1}, not {n}");
                    return ExitCodes.BadInput;
                }
                only = [n];
            }
            List<CheckVariant>? variants = null;
            // The validator has already accepted the name; it is parsed again here to get the
            // variant itself.
            if (r.GetValue(Variant) is { } name && LevelChecker.TryParseVariant(name, out var v)) variants = [v];
            bool json = r.GetValue(Json);
            var checks = LevelChecker.CheckAll(dir, levels, r.GetValue(Jobs), only, variants);
            foreach (var c in checks) output.WriteLine(json ? LevelChecker.ToJson(c) : LevelChecker.FormatLine(c));
            // Left out with --json, so that the output holds nothing but one object for each level
            // checked.
            if (!json) output.WriteLine(LevelChecker.FormatSummary(checks));
            // One failing level is enough for a non-zero exit, however many others pass.
            return checks.Any(c => c.Fails) ? ExitCodes.GameErrors : ExitCodes.Ok;
        }
    }

    /// <summary>A level chosen on the command line must be one of the files; the count is known only once they are read.</summary>
    internal static void CheckStartLevel(GameSettings settings, int levelCount)
    {
        // A null StartLevel passes. There is no test for negative numbers because the --level
        // option starts its range at 0. With 4 files, 3 is accepted and 4 is refused with "0 to
        // 3".
        if (settings.StartLevel is { } n && n >= levelCount)
            throw new LevelFormatException($"--level must be 0 to {levelCount - 1} (there are {levelCount} level files), not {n}");
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // Both results need a value before the tests, which stop at the first failure. Use them
        // only when the method returns true: "80x960" returns false but leaves 80 and 960 behind.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "540" and "540x960x2" fail. NumberStyles.None takes
        // digits only, which refuses signs and spaces as in "+540x960" or "540 x 960". The limits
        // are inclusive: "90x160" is the smallest size accepted.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 90 && height >= 160 && width <= CliValues.MaxWindowSide && height <= CliValues.MaxWindowSide;
    }
}
