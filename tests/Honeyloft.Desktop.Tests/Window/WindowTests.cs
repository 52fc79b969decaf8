/*
 * Runs the game on a virtual display with command-line options and judges it from outside: by its
 * exit code, its terminal output and the files it leaves behind. WindowRun starts the run and
 * hands back a result holding all but the files. Tests that need a data folder make a temporary
 * one and pass it with --data-dir, so a save, log or placement found there belongs to that test.
 * Exit code 0 stands for a finished run, 1 for unreadable settings and 2 for a bad option or an
 * unknown screen.
 */
using Honeyloft.Game.State;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another and builds a new instance of this class
/// for each test, so the display arrives through the constructor every time.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private readonly VirtualDisplay _display;

    public WindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void The_window_draws_a_scene_and_writes_a_screenshot_that_is_not_blank()
    {
        string dir = WindowRun.TempFolder();
        string shot = Path.Combine(dir, "menu.png");
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--scene", "Main Menu", "--frames", "30", "--fixed-step", "--screenshot", shot);
        // The error text is passed as the assertion's message, so a failing run shows its own
        // reason in the test report.
        Assert.True(r.ExitCode == 0, r.Error);
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(640, image.Width);
            Assert.Equal(1136, image.Height);
            // The right size alone would also pass for an empty picture, so the content is checked
            // through the number of colours sampled.
            Assert.True(DistinctColours(image) > 50, "the screenshot is nearly one colour");
        }
        finally
        {
            // The image lives in native memory that the garbage collector doesn't free; the
            // finally block releases it even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_short_run_leaves_a_save_file_that_loads_back()
    {
        string dir = WindowRun.TempFolder();
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--frames", "10", "--fixed-step");
        Assert.True(r.ExitCode == 0, r.Error);
        string file = Path.Combine(dir, "honeyloft-playersavefile.dat");
        Assert.True(File.Exists(file));
        using FileStream f = File.OpenRead(file);
        // Reading with the game's own format proves more than that the file exists. The folder
        // started empty, so level and speed must hold a new player's 1.
        PlayerData data = SaveFileFormat.Read(f);
        Assert.Equal(1f, data.level);
        Assert.Equal(1f, data.upgradespeed);
    }

    [Fact]
    public void The_version_option_prints_the_release_version_and_opens_no_window()
    {
        WindowRun.Result r = WindowRun.Run(_display.Display, "--version", "--data-dir", "/nonexistent/never-made");

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("honeyloft " + Game.GameVersion.Text, r.Output.Trim());
        // The folder named on the command line must still be absent, which shows that the option
        // ends the run before any data folder is made.
        Assert.False(Directory.Exists("/nonexistent/never-made"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(false, "--scene", "Main Menu")]
    [InlineData(true, "--scene", "Main Menu")]
    public void The_game_logs_into_the_data_folder_and_onto_the_terminal_only_when_verbose(bool verbose, params string[] scene)
    {
        string dir = WindowRun.TempFolder();
        // An ftp address makes the score post fail with a known message, which gives the test a
        // line to look for.
        var environment = new Dictionary<string, string> { ["HONEYLOFT_LEADERBOARD_URL"] = "ftp://127.0.0.1:5391" };
        string[] args = ["--data-dir", dir, "--headless", "--fixed-step", "--frames", "30", .. scene, .. verbose ? new[] { "--verbose" } : []];
        WindowRun.Result r = WindowRun.Run(_display.Display, environment, args);
        Assert.True(r.ExitCode == 0, r.Error);
        const string line = "There was an error posting the high score: Malformed address";
        // Only the end of the log line is compared, so whatever the log puts before the message
        // may vary.
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, RunLog.FileName)), l => l.EndsWith(" " + line, StringComparison.Ordinal));
        // Compares in both directions: the message must be on the terminal with --verbose and must
        // be missing from it without.
        Assert.Equal(verbose, (r.Output + r.Error).Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_that_fails_says_so_on_the_terminal()
    {
        string dir = WindowRun.TempFolder();
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--headless", "--frames", "1", "--scene", "Nowhere");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Nowhere", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--scene", "Main Menu")]
    [InlineData()]
    public void A_settings_file_that_cannot_be_read_ends_the_start_with_its_error(params string[] mode)
    {
        // A window run reads its settings while its window opens; the error must still end the run.
        string dir = WindowRun.TempFolder();
        string settings = Path.Combine(dir, "broken.settings.json");
        // The JSON stops after a key, so it can't be parsed.
        File.WriteAllText(settings, "{ \"Game\": ");
        WindowRun.Result r = WindowRun.Run(_display.Display, ["--data-dir", dir, "--settings", settings, "--frames", "5", "--fixed-step", .. mode]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("broken.settings.json is not valid", r.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "honeyloft-playersavefile.dat")), "no game may have started");

        // Second case in the same folder: this path was never written, so the message must speak
        // of a missing file and not of an invalid one.
        WindowRun.Result missing = WindowRun.Run(_display.Display, ["--data-dir", dir, "--settings", Path.Combine(dir, "none.json"), "--frames", "5", "--fixed-step", .. mode]);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("none.json does not exist", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_start_of_an_unknown_screen_says_so_and_exits_with_status_2()
    {
        string dir = WindowRun.TempFolder();
        // Unlike the headless test of the same screen name, this takes the path that opens a
        // window; both must end with status 2.
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--frames", "1", "--scene", "Nowhere");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Nowhere", r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The centred position follows from the sizes: (1400 - 400) / 2 = 500 across and (1400 - 710)
    /// / 2 = 345 down. At x = -900 a window 400 wide ends at -500, so no part of it is on the
    /// display.
    /// </summary>
    [Theory]
    [InlineData(100, 150, false, 100, 150)]
    [InlineData(100, 150, true, 100, 150)]
    // Off every monitor of the 1400 × 1400 display: centred.
    [InlineData(5000, 5000, false, 500, 345)]
    [InlineData(-900, 40, false, 500, 345)]
    public void The_window_opens_where_it_was_closed_and_full_screen_if_it_was(int x, int y, bool fullScreen, int openX, int openY)
    {
        string dir = WindowRun.TempFolder();
        new WindowPlacement(x, y, 400, 710, fullScreen).Save(dir);
        string shot = Path.Combine(dir, "shot.png");
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--scene", "Main Menu", "--frames", "20", "--fixed-step", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Error);

        // The run has to write its placement back as it ends. In the rows that start off the
        // display the expected position differs from the one saved above, so it can only come from
        // the run.
        Assert.Equal(new WindowPlacement(openX, openY, 400, 710, fullScreen), WindowPlacement.Load(dir));
    }

    /// <summary>
    /// The rows are a value out of range, a missing value, an unknown option and a value that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--seed", "x")]
    public void A_bad_option_prints_the_usage_and_exits_with_status_2(params string[] args)
    {
        WindowRun.Result r = WindowRun.Run(_display.Display, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: honeyloft", r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the different colours among every seventh pixel. A 640 × 1136 picture has 727040
    /// pixels, so 103863 are looked at; as 640 is not a multiple of 7, the sampled columns shift
    /// from row to row.
    /// </summary>
    private static unsafe int DistinctColours(Image image)
    {
        Color* pixels = Raylib.LoadImageColors(image);
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Width * image.Height; i += 7)
        {
            Color c = pixels[i];
            // Packs red, green and blue into one number, so that equal colours fall together in
            // the set; alpha is left out.
            seen.Add(c.R << 16 | c.G << 8 | c.B);
        }
        // LoadImageColors allocates a native array of its own, apart from the image, and it has to
        // be given back separately.
        Raylib.UnloadImageColors(pixels);
        return seen.Count;
    }
}
