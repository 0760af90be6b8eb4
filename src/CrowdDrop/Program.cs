using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>The command line: the window by default, or a headless scripted run.</summary>
public static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game as the executable would, writing to the given streams; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var cli = new Cli();
        int code = ExitCodes.Ok;
        // Actions first: a command with subcommands and no action of its own would require one.
        cli.Root.SetAction(result => code = cli.Execute(result, output, error));
        cli.Check.Command.SetAction(result => code = cli.Check.Execute(result, output, error));
        var parse = cli.Root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            error.WriteLine("See crowddrop --help.");
            return ExitCodes.BadInput;
        }
        int invoked = parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return invoked != 0 ? invoked : code;
    }

    private sealed class Cli
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a manual clock, from a pointer script" };
        public readonly Option<FileInfo> Script = new("--script") { Description = "Pointer events to play (headless, or replayed in the window), one a line: <seconds> press|drag|release <x> <y> (reference pixels, origin top-left)", HelpName = "FILE" };
        public readonly Option<FileInfo> ReportFile = new("--report") { Description = "Headless: where to write the JSON report", HelpName = "FILE" };
        public readonly Option<double?> MaxSeconds = new("--max-seconds") { Description = "Headless: game seconds to run [default: 30 after the last event]", HelpName = "S" };
        public readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's randomness", DefaultValueFactory = _ => 0, HelpName = "N" };
        public readonly Option<DirectoryInfo?> DataDir = new("--data-dir") { Description = "Folder of the saved progress, analytics and log [default: the user's data folder; headless: memory only]", HelpName = "DIR" };
        public readonly Option<DirectoryInfo?> Levels = new("--levels") { Description = "Folder with level0.json, level1.json, … [default: levels/ beside the executable]", HelpName = "DIR" };
        public readonly Option<int?> Level = new("--level") { Description = "Open level N (from 0, below the number of level files) for this run; nothing is stored until a win", HelpName = "N" };
        public readonly Option<bool> TuteRound = new("--tute-round") { Description = "Open each level with the walker round (needs the tutorial prompts)" };
        public readonly Option<bool> OrigTute = new("--orig-tute") { Description = "Show the tutorial prompts and the tap hand [default: true; --orig-tute false hides them]", DefaultValueFactory = _ => true };
        public readonly Option<bool> ShowHand = new("--show-hand") { Description = "Bring the system pointer back when a touch is released" };
        public readonly Option<int> GamesInSession = new("--games-in-session") { Description = "Games played this session; the drag demonstration shows while it is at most 2", DefaultValueFactory = _ => 0, HelpName = "N" };
        public readonly Option<int> VibeConfig = new("--vibe-config") { Description = "Haptics allowed when 0 or 1", DefaultValueFactory = _ => 0, HelpName = "N" };
        public readonly Option<string> CamType = new("--cam-type") { Description = "Camera follows every physics step (FixedUpdate) or every frame (Update)", DefaultValueFactory = _ => "FixedUpdate" };
        public readonly Option<bool> BigHand = new("--big-hand") { Description = "The big on-screen hand mirrors box moves and scaling swipes [default: true; --big-hand false hides it]", DefaultValueFactory = _ => true };
        public readonly Option<string> Size = new("--size") { Description = "Window size in pixels", DefaultValueFactory = _ => "540x960", HelpName = "WxH" };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };
        public readonly Option<FileInfo?> Screenshot = new("--screenshot") { Description = "Save a screenshot of the last frame to FILE", HelpName = "FILE" };
        public readonly Option<int?> Frames = new("--frames") { Description = "Quit after N frames", HelpName = "N" };

        public Cli()
        {
            CamType.AcceptOnlyFromAmong(GameSettings.CamTypes);
            Level.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<int?>() is < 0) r.AddError($"--level must not be negative, not {r.GetValueOrDefault<int?>()}");
            });
            Size.Validators.Add(r =>
            {
                if (!TryParseSize(r.GetValueOrDefault<string>() ?? "", out _, out _)) r.AddError("--size must look like 540x960");
            });
            Frames.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<int?>() is <= 0) r.AddError("--frames must be at least 1");
            });
            MaxSeconds.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<double?>() is { } s && (!double.IsFinite(s) || s <= 0)) r.AddError("--max-seconds must be a positive number");
            });
            Root = new RootCommand("CrowdDrop: slide the box, let go, and swipe to grow or shrink your falling crowd.")
            {
                Headless, Script, ReportFile, MaxSeconds, Seed, DataDir, Levels, Level,
                TuteRound, OrigTute, ShowHand, GamesInSession, VibeConfig, CamType, BigHand,
                Size, Fullscreen, Screenshot, Frames,
            };
            Root.Subcommands.Add(Check.Command);
            Root.Validators.Add(r =>
            {
                if (r.GetValue(Headless) && (r.GetValue(Script) == null || r.GetValue(ReportFile) == null))
                    r.AddError("--headless needs --script FILE and --report FILE");
            });
        }

        public RootCommand Root { get; }

        public CheckLevelsCli Check { get; } = new();

        public int Execute(ParseResult r, TextWriter output, TextWriter error)
        {
            var settings = new GameSettings
            {
                TuteRound = r.GetValue(TuteRound),
                OrigTute = r.GetValue(OrigTute),
                ShowHand = r.GetValue(ShowHand),
                GamesInSession = r.GetValue(GamesInSession),
                VibeConfig = r.GetValue(VibeConfig),
                CamType = r.GetValue(CamType)!,
                BigHandVideo = r.GetValue(BigHand),
                StartLevel = r.GetValue(Level),
            };
            string levelsDir = r.GetValue(Levels)?.FullName ?? LevelSet.DefaultDirectory;
            int seed = r.GetValue(Seed);
            if (r.GetValue(Headless))
            {
                return HeadlessRun.Run(new HeadlessOptions
                {
                    ScriptPath = r.GetValue(Script)!.FullName,
                    ReportPath = r.GetValue(ReportFile)!.FullName,
                    Seed = seed,
                    DataDirectory = r.GetValue(DataDir)?.FullName,
                    MaxSeconds = r.GetValue(MaxSeconds),
                    LevelsDirectory = levelsDir,
                    Settings = settings,
                }, output, error);
            }
            return RunWindow(r, settings, levelsDir, seed, error);
        }

        private int RunWindow(ParseResult r, GameSettings settings, string levelsDir, int seed, TextWriter error)
        {
            IReadOnlyList<LevelFile> levels;
            try
            {
                levels = LevelSet.LoadAndValidate(levelsDir);
                CheckStartLevel(settings, levels.Count);
            }
            catch (LevelFormatException ex)
            {
                error.WriteLine(ex.Message);
                return ExitCodes.BadInput;
            }
            List<PointerEvent>? script = null;
            if (r.GetValue(Script) is { } scriptFile)
            {
                try
                {
                    script = PointerScript.Load(scriptFile.FullName);
                }
                catch (ScriptFormatException ex)
                {
                    error.WriteLine(ex.Message);
                    return ExitCodes.BadInput;
                }
            }
            var dir = DataDirectory.Resolve(r.GetValue(DataDir)?.FullName);
            Directory.CreateDirectory(dir);
            using var log = new ConsoleFileLog(Path.Combine(dir, GameFiles.Log));
            var services = new EngineServices(
                new JsonFileStore(Path.Combine(dir, GameFiles.Store), log),
                new JsonLinesAnalytics(Path.Combine(dir, GameFiles.Analytics), log),
                new RecordingHaptics(log),
                log);
            TryParseSize(r.GetValue(Size)!, out int width, out int height);
            var options = new DesktopOptions
            {
                Width = width,
                Height = height,
                Fullscreen = r.GetValue(Fullscreen),
                ScreenshotPath = r.GetValue(Screenshot)?.FullName,
                DataDirectory = dir,
                Title = "CrowdDrop",
            };
            if (r.GetValue(Frames) is { } frames) options.Frames = frames;
            var prefabs = LevelSet.Prefabs(levels);
            return DesktopHost.Run(options, services, seed, scene =>
            {
                MainScene.Build(scene, settings, prefabs);
                // A script in the window replays a run for demonstrations and screenshots.
                if (script != null) new GameObject(scene, "ScriptPlayer").AddComponent(new ScriptPlayer(script));
            });
        }
    }

    /// <summary>"check-levels [DIR]": proves the levels of a folder by playing their solution scripts.</summary>
    private sealed class CheckLevelsCli
    {
        public readonly Argument<DirectoryInfo?> Dir = new("DIR") { Description = "Folder with level0.json … and level0.solution.txt … [default: levels/ beside the executable]", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<int?> Level = new("--level") { Description = "Check only level N", HelpName = "N" };
        public readonly Option<string?> Variant = new("--variant") { Description = "Play only this variant: solution, early, late, no-scaling or careless", HelpName = "NAME" };
        public readonly Option<int> Jobs = new("--jobs") { Description = "Plays at a time, each in its own process [default: the number of processors]", DefaultValueFactory = _ => Environment.ProcessorCount, HelpName = "N" };
        public readonly Option<bool> Json = new("--json") { Description = "Print one JSON object a level instead of the lines" };

        public CheckLevelsCli()
        {
            Command = new Command("check-levels", "Load every level file, play each level's solution script headless (as written, 0.1 s early and late, without its scaling swipes) and careless play, and print one line a level; exits non-zero when a level fails to load, its solution loses or a play is undecided after 90 s")
            {
                Dir, Level, Variant, Jobs, Json,
            };
            Variant.Validators.Add(r =>
            {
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
            string dir = r.GetValue(Dir)?.FullName ?? LevelSet.DefaultDirectory;
            IReadOnlyList<LevelFile> levels;
            try
            {
                levels = LevelSet.LoadAndValidate(dir);
            }
            catch (LevelFormatException ex)
            {
                error.WriteLine(ex.Message);
                return ExitCodes.BadInput;
            }
            List<int>? only = null;
            if (r.GetValue(Level) is { } n)
            {
                if (n < 0 || n >= levels.Count)
                {
                    error.WriteLine($"--level must be 0 to {levels.Count - 1}, not {n}");
                    return ExitCodes.BadInput;
                }
                only = [n];
            }
            List<CheckVariant>? variants = null;
            if (r.GetValue(Variant) is { } name && LevelChecker.TryParseVariant(name, out var v)) variants = [v];
            bool json = r.GetValue(Json);
            var checks = LevelChecker.CheckAll(dir, levels, r.GetValue(Jobs), only, variants);
            foreach (var c in checks) output.WriteLine(json ? LevelChecker.ToJson(c) : LevelChecker.FormatLine(c));
            if (!json) output.WriteLine(LevelChecker.FormatSummary(checks));
            return checks.Any(c => c.Fails) ? ExitCodes.GameErrors : ExitCodes.Ok;
        }
    }

    /// <summary>A level chosen on the command line must be one of the files; the count is known only once they are read.</summary>
    internal static void CheckStartLevel(GameSettings settings, int levelCount)
    {
        if (settings.StartLevel is { } n && n >= levelCount)
            throw new LevelFormatException($"--level must be 0 to {levelCount - 1} (there are {levelCount} level files), not {n}");
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 90 && height >= 160;
    }
}
