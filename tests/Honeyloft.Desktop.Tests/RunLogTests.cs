namespace Honeyloft.Desktop.Tests;

public class RunLogTests
{
    private static string Folder() => Path.Combine(Path.GetTempPath(), "honeyloft-log-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_go_unchanged_into_the_file_and_the_game_s_reach_the_terminal_only_when_verbose(bool verbose)
    {
        string dir = Folder();
        var terminal = new StringWriter();
        using (RunLog log = RunLog.Open(dir, verbose, terminal))
        {
            log.Write("Entering");
            log.Write("Failed to load Leaderboards\nRequest timeout");
            log.Warnings.Write("No audio device is available; the game runs without sound.");
        }

        Assert.Equal("Entering\nFailed to load Leaderboards\nRequest timeout\nNo audio device is available; the game runs without sound.\n",
            File.ReadAllText(Path.Combine(dir, RunLog.FileName)).ReplaceLineEndings("\n"));
        string shown = terminal.ToString().ReplaceLineEndings("\n");
        Assert.Equal(verbose, shown.Contains("Entering", StringComparison.Ordinal));
        Assert.Contains("No audio device is available", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_keeps_the_last_runs_newest_first()
    {
        string dir = Folder();
        for (int run = 1; run <= 6; run++)
        {
            using RunLog log = RunLog.Open(dir, verbose: false, new StringWriter());
            log.Write("run " + run);
        }

        Assert.Equal("run 6", File.ReadAllText(Path.Combine(dir, RunLog.FileName)).Trim());
        for (int back = 1; back < RunLog.KeptRuns; back++)
        {
            Assert.Equal("run " + (6 - back), File.ReadAllText(RunLog.EarlierRun(dir, back)).Trim());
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
            string line = new('x', 999);
            for (int i = 0; i < 3 * RunLog.MaxBytes / 1000; i++)
            {
                log.Write(line);
            }
        }
        string file = Path.Combine(dir, RunLog.FileName);
        Assert.InRange(new FileInfo(file).Length, RunLog.MaxBytes - 1000, RunLog.MaxBytes + 200);
        Assert.StartsWith("The log of this run stops here", File.ReadAllLines(file)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_leaves_every_line_on_the_terminal()
    {
        string blocker = Folder();
        File.WriteAllText(blocker, "a file where the folder should be");
        var terminal = new StringWriter();
        using (RunLog log = RunLog.Open(blocker, verbose: false, terminal))
        {
            log.Write("Exiting");
        }
        string shown = terminal.ToString();
        Assert.Contains("The log file could not be written", shown, StringComparison.Ordinal);
        Assert.Contains("Exiting", shown, StringComparison.Ordinal);
    }
}
