/*
 * Exercises RunLog on real temporary folders, with a StringWriter in the terminal's place. A test
 * opens a log, writes through Write for the game's lines or Warnings for the program's own, closes
 * it and then reads the file and the terminal text. Together the tests cover time stamps, the
 * turnover of earlier runs, the size cap and two kinds of failure: a folder that cannot be made,
 * and a file that opens but takes no bytes. The two differ in whether the game's lines move to the
 * terminal.
 */
namespace Honeyloft.Desktop.Tests;

public class RunLogTests
{
    /// <summary>
    /// Gives a fresh path and creates nothing; RunLog.Open makes the folder.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "honeyloft-log-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_go_unchanged_into_the_file_and_the_game_s_reach_the_terminal_only_when_verbose(bool verbose)
    {
        string dir = Folder();
        var terminal = new StringWriter();
        var clock = new StoppedClock(new DateTimeOffset(2026, 12, 25, 18, 4, 5, 67, TimeSpan.Zero));
        // The block closes the log before its file is read below.
        using (RunLog log = RunLog.Open(dir, verbose, terminal, clock))
        {
            log.Write("Entering");
            // 61 seconds move both the minute and the second: 18:04:05 becomes 18:05:06.
            clock.Now = clock.Now.AddSeconds(61);
            log.Write("Failed to load Leaderboards\nRequest timeout");
            log.Warnings.Write("No audio device is available; the game runs without sound.");
        }

        // Every line of the file, the second line of a two-line entry too, starts with its local time.
        Assert.Equal(
            "2026-12-25 18:04:05.067 Entering\n"
            + "2026-12-25 18:05:06.067 Failed to load Leaderboards\n"
            + "2026-12-25 18:05:06.067 Request timeout\n"
            + "2026-12-25 18:05:06.067 No audio device is available; the game runs without sound.\n",
            File.ReadAllText(Path.Combine(dir, RunLog.FileName)));
        string shown = terminal.ToString().ReplaceLineEndings("\n");
        // Checks both ways: the line must be there when verbose and absent when not, while the
        // warning below shows in either case.
        Assert.Equal(verbose, shown.Contains("Entering", StringComparison.Ordinal));
        Assert.Contains("No audio device is available", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("2026-12-25", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_keeps_the_last_runs_newest_first()
    {
        string dir = Folder();
        // Each log is disposed at the end of its round, before the next run opens the same folder.
        // Six runs are enough as long as KeptRuns is not above six.
        for (int run = 1; run <= 6; run++)
        {
            using RunLog log = RunLog.Open(dir, verbose: false, new StringWriter());
            log.Write("run " + run);
        }

        Assert.EndsWith(" run 6", File.ReadAllText(Path.Combine(dir, RunLog.FileName)).Trim(), StringComparison.Ordinal);
        // Counts back from the current file, which is run 6: one back is run 5, two back is run 4.
        // The current file is itself one of the kept runs, hence the strict comparison.
        for (int back = 1; back < RunLog.KeptRuns; back++)
        {
            Assert.EndsWith(" run " + (6 - back), File.ReadAllText(RunLog.EarlierRun(dir, back)).Trim(), StringComparison.Ordinal);
        }
        Assert.False(File.Exists(RunLog.EarlierRun(dir, RunLog.KeptRuns)));
        Assert.Equal(RunLog.KeptRuns, Directory.GetFiles(dir, "honeyloft*.log").Length);
    }

    [Fact]
    public void A_run_that_logs_without_end_stops_its_file_at_the_cap()
    {
        string dir = Folder();
        using (RunLog log = RunLog.Open(dir, verbose: false, new StringWriter()))
        {
            // 999 letters, a line break and the 24 characters of the time stamp make 1024 bytes,
            // so the loop offers three times the cap.
            string line = new('x', 999);
            for (int i = 0; i < 3 * RunLog.MaxBytes / 1024; i++)
            {
                log.Write(line);
            }
        }
        string file = Path.Combine(dir, RunLog.FileName);
        // The lower bound shows that the log filled up before it stopped; the upper one leaves 200
        // bytes for the closing notice.
        Assert.InRange(new FileInfo(file).Length, RunLog.MaxBytes - 1000, RunLog.MaxBytes + 200);
        Assert.Contains(" The log of this run stops here", File.ReadAllLines(file)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_leaves_every_line_on_the_terminal()
    {
        string blocker = Folder();
        // A file already holds the folder's name, so the directory cannot be created.
        File.WriteAllText(blocker, "a file where the folder should be");
        var terminal = new StringWriter();
        using (RunLog log = RunLog.Open(blocker, verbose: false, terminal))
        {
            log.Write("Exiting");
        }
        string shown = terminal.ToString();
        Assert.Contains("The log file could not be written", shown, StringComparison.Ordinal);
        // Not verbose, yet the game's line is shown: with no file to take it, the terminal is the
        // only place left.
        Assert.Contains("Exiting", shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// A log whose file can take no byte (a full disk, here a link to /dev/full) never throws: the
    /// terminal hears about it once, the game's lines go on, and closing the log is quiet. The link is
    /// written through, not moved aside, as a player who links the log to /dev/null means it.
    /// </summary>
    [Fact]
    public void A_log_that_cannot_be_written_says_so_once_on_the_terminal_and_goes_on()
    {
        string dir = Folder();
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, RunLog.FileName);
        // /dev/full opens like a file but fails each write for lack of space, so the failure comes
        // after Open has succeeded.
        File.CreateSymbolicLink(file, "/dev/full");
        var terminal = new StringWriter();

        RunLog log = RunLog.Open(dir, verbose: false, terminal);
        // Several rounds, so that a message repeated at each failed write would be noticed.
        for (int i = 0; i < 5; i++)
        {
            log.Write("Entering");
            log.Warnings.Write("No audio device is available; the game runs without sound.");
        }
        log.Dispose();
        // Writing after Dispose must not throw either.
        log.Write("Exiting");

        string[] shown = terminal.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Single(shown, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal(5, shown.Count(l => l.Contains("No audio device", StringComparison.Ordinal)));
        // Unlike with a folder that cannot be made, the game's lines stay off the terminal here.
        Assert.DoesNotContain(shown, l => l.Contains("Entering", StringComparison.Ordinal));
        Assert.Equal("/dev/full", new FileInfo(file).LinkTarget);
        Assert.False(File.Exists(RunLog.EarlierRun(dir, 1)));
    }

    /// <summary>
    /// Time moves only when a test sets Now, which makes the stamps predictable.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// RunLog stamps local time; fixing the zone to UTC keeps the expected text the same on any
        /// machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
