/*
 * Checks how log lines are sorted by severity and where they go. Classify judges a line by its
 * wording, the terminal gets only warnings and errors unless verbose is set, and the file gets
 * every line. The first tests work on the filter with in-memory targets; the later ones go through
 * PlatformServices.Open with a real folder, which they delete again at the end.
 */
namespace CrowdDrop.Engine.Tests;

public sealed class ConsoleFilterLogTests
{
    /// <summary>
    /// The pairs are chosen to sit close together: "No one left to reach the cup" is ordinary while
    /// "No sound device" is a warning, so the opening word alone cannot decide.
    /// </summary>
    [Theory]
    [InlineData("--------- MANAGER AWAKE -------------", LogLevel.Debug)]
    [InlineData("We have a HitBox", LogLevel.Debug)]
    [InlineData("Lead Hit so focus makenormnal --- ", LogLevel.Debug)]
    [InlineData("No one left to reach the cup --- 3/10", LogLevel.Debug)]
    [InlineData("ERROR NullReferenceException: boom", LogLevel.Error)]
    [InlineData("Store file /x/store.json could not be read (bad); moved aside to /x/store.json.corrupt, starting with an empty store", LogLevel.Warning)]
    [InlineData("Screenshot failed: /x.png", LogLevel.Warning)]
    [InlineData("No sound device: the game runs silent", LogLevel.Warning)]
    [InlineData("Font DejaVuSans-Bold.ttf not found: using raylib's built-in font", LogLevel.Warning)]
    [InlineData("Warning: something", LogLevel.Warning)]
    public void Lines_are_told_apart_by_their_words(string line, LogLevel level) => Assert.Equal(level, ConsoleFilterLog.Classify(line));

    [Theory]
    [InlineData(false, new[] { "ERROR X: y", "Analytics could not be written: full" })]
    [InlineData(true, new[] { "Begin gameManager", "ERROR X: y", "Analytics could not be written: full", "ScaleUp" })]
    public void The_terminal_gets_warnings_and_errors_or_everything_when_verbose_and_the_file_gets_every_line(bool verbose, string[] shown)
    {
        var file = new CaptureLog();
        var terminal = new StringWriter();
        var log = new ConsoleFilterLog(file, terminal, verbose);
        string[] lines = ["Begin gameManager", "ERROR X: y", "Analytics could not be written: full", "ScaleUp"];
        foreach (var l in lines) log.Write(l);
        Assert.Equal(lines, file.Lines);
        // The writer ends lines in the platform's own way, so the text is split at the line feed
        // and any carriage return is trimmed.
        Assert.Equal(shown, terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Open_with_a_terminal_echoes_through_the_filter_and_keeps_the_whole_log_in_the_file()
    {
        // A fresh name for each run keeps tests that run side by side out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "crowddrop-quiet-" + Guid.NewGuid().ToString("N"));
        var terminal = new StringWriter();
        try
        {
            // The block closes the services before the file is read, so the log is finished by
            // then.
            using (var p = PlatformServices.Open(dir, new PlatformOptions { Terminal = terminal }))
            {
                p.Log.Write("We have a HitBox");
                p.Log.Write("ERROR boom");
            }
            // An exact match also proves that the ordinary line was not echoed.
            Assert.Equal("ERROR boom", terminal.ToString().Trim());
            Assert.Equal(["We have a HitBox", "ERROR boom"], File.ReadAllLines(Path.Combine(dir, PlatformServices.LogFileName)));
        }
        finally
        {
            // Runs even when an assert fails, so no folder is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_line_in_play_reaches_the_log_file_as_written_and_makes_nothing_on_its_way()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crowddrop-quiet-" + Guid.NewGuid().ToString("N"));
        var terminal = new StringWriter();
        try
        {
            using (var p = PlatformServices.Open(dir, new PlatformOptions { Terminal = terminal }))
            {
                // A component's formatted line arrives as characters; a constant one as a string.
                char[] formatted = "Out of play --- Person (Clone) 17 at 2.5 · ünïcode".ToCharArray();
                // This first pair warms up both ways of writing, so that one-time allocations fall
                // before the counter is read.
                p.Log.Write(formatted.AsSpan());
                p.Log.Write("We have a HitBox");
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.Log.Write(formatted.AsSpan());
                p.Log.Write("We have a HitBox");
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                // Written after the measurement because it is echoed, and the in-memory terminal
                // may allocate to hold it.
                p.Log.Write("ERROR boom".AsSpan());
            }
            Assert.Equal("ERROR boom", terminal.ToString().Trim());
            string f = "Out of play --- Person (Clone) 17 at 2.5 · ünïcode";
            // Each ordinary line appears twice, once from the warm-up and once from the measured
            // pair. The accented letters show that the characters survive being encoded and read
            // back.
            Assert.Equal([f, "We have a HitBox", f, "We have a HitBox", "ERROR boom"], File.ReadAllLines(Path.Combine(dir, PlatformServices.LogFileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
