using Honeyloft.Desktop.Online;

namespace Honeyloft.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class StartAndExitTests
{
    private readonly VirtualDisplay _display;

    public StartAndExitTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The built-in leaderboard starts when the game first asks it something, and not before the start
    /// has shown its first frame and loaded its pictures: a new player's start asks for an ID at once,
    /// so the board starts (its database in the data folder) unless the run ends with its first frame;
    /// a returning player's main menu asks nothing, and the web service is never started (nor waited
    /// for at the exit).
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 90, true)]
    [InlineData(true, 90, false)]
    public void The_built_in_leaderboard_starts_only_when_the_game_first_asks_it_after_the_start(bool returning, int frames, bool started)
    {
        string dir = WindowRun.TempFolder();
        if (returning)
        {
            WindowedGame.WritePlayerPastTutorials(dir);
        }
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--frames", frames.ToString(), "--fixed-step");
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Equal(started, File.Exists(Path.Combine(dir, BoardFolder.DatabaseFile)));
    }

    /// <summary>
    /// A second start on a data folder that a running game holds tells the player so (in a window of its
    /// own, and on the terminal), and ends without touching the save, the log or the board's files: the
    /// running game's purchases are never overwritten by a second copy of the record.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void A_second_start_on_a_data_folder_in_use_says_so_and_touches_nothing(bool headless)
    {
        string dir = WindowRun.TempFolder();
        string save = Path.Combine(dir, "honeyloft-playersavefile.dat");
        string log = Path.Combine(dir, RunLog.FileName);
        File.WriteAllText(save, "the running game's save");
        File.WriteAllText(log, "the running game's log\n");
        using DataFolderLock? running = DataFolderLock.Take(dir);
        Assert.NotNull(running);
        string shot = Path.Combine(WindowRun.TempFolder(), "already-open.png");

        WindowRun.Result r = headless
            ? WindowRun.Run(_display.Display, "--data-dir", dir, "--headless", "--frames", "60", "--fixed-step")
            : WindowRun.Run(_display.Display, "--data-dir", dir, "--frames", "20", "--fixed-step", "--screenshot", shot);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(AlreadyOpenScreen.Title, r.Error, StringComparison.Ordinal);
        Assert.Contains(dir, r.Error, StringComparison.Ordinal);
        Assert.Equal("the running game's save", File.ReadAllText(save));
        Assert.Equal("the running game's log\n", File.ReadAllText(log));
        Assert.Equal(["honeyloft-playersavefile.dat", DataFolderLock.FileName, RunLog.FileName],
            Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!headless)
        {
            Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
            Raylib_cs.Color* pixels = Raylib_cs.Raylib.LoadImageColors(image);
            int title = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                title += pixels[i] is { R: > 200, G: < 110, B: > 100 and < 140 } ? 1 : 0;
            }
            Raylib_cs.Raylib.UnloadImageColors(pixels);
            Raylib_cs.Raylib.UnloadImage(image);
            Assert.True(title > 500, "the message window shows its title");
        }
    }

    /// <summary>A pipe in place of a file the window's start reads is passed over: the start neither waits for a writer nor fails.</summary>
    [Theory]
    [InlineData(WindowPlacement.FileName)]
    [InlineData(BoardFolder.KeyFile)]
    [InlineData(BoardFolder.PortFile)]
    public void A_pipe_in_place_of_a_file_the_start_reads_does_not_hold_it_up(string file)
    {
        string dir = WindowRun.TempFolder();
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, file)))
        {
            mkfifo.WaitForExit();
        }
        WindowRun.Result r = WindowRun.Run(_display.Display, new Dictionary<string, string> { ["HONEYLOFT_LEADERBOARD_URL"] = "" },
            "--data-dir", dir, "--frames", "20", "--fixed-step");

        Assert.True(r.ExitCode == 0, r.Error);
        Assert.True(File.Exists(Path.Combine(dir, "honeyloft-playersavefile.dat")));
        Assert.Contains(file, File.ReadAllText(Path.Combine(dir, RunLog.FileName)), StringComparison.Ordinal);
    }

    /// <summary>A log that can take no byte (as on a full disk) neither ends the run nor floods the terminal.</summary>
    [Fact]
    public void A_log_on_a_full_disk_is_told_once_and_the_run_goes_on()
    {
        string dir = WindowRun.TempFolder();
        File.CreateSymbolicLink(Path.Combine(dir, RunLog.FileName), "/dev/full");

        WindowRun.Result r = WindowRun.Run(_display.Display, new Dictionary<string, string> { ["HONEYLOFT_LEADERBOARD_URL"] = "ftp://127.0.0.1:5391" },
            "--data-dir", dir, "--headless", "--fixed-step", "--frames", "120");

        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Single(r.Error.Split('\n'), l => l.Contains("The log file could not be written", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, "honeyloft-playersavefile.dat")));
    }
}
