using System.Globalization;
using System.Text.RegularExpressions;
using Honeyloft.Desktop.Pictures;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// What the player sees is the canvas whatever the swap chain keeps, and the pictures a first start
/// draws are kept for the next, which mends what it finds damaged.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresentAndCacheTests
{
    private readonly VirtualDisplay _display;

    public PresentAndCacheTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The window's pixels as the X server holds them, read back after a running shift, the main menu
    /// and a daily run, are the canvas exactly, on every present path this driver offers: the whole
    /// canvas copied at each swap, and the changed areas copied into a back buffer that is kept and on
    /// to the window. With the back buffer filled with a marker colour before every present, no area
    /// is left to what an earlier frame put in the buffer. (This driver reports no buffer age; that
    /// path's arithmetic is <see cref="PresentHistoryTests"/>'.)
    /// </summary>
    [Theory]
    [InlineData("Level", "240", "swap", true)]
    [InlineData("Main Menu", "90", "swap", true)]
    [InlineData("Daily", "200", "swap", true)]
    [InlineData("Level", "240", "regions", true)]
    [InlineData("Level", "240", "regions", false)]
    [InlineData("Main Menu", "90", "regions", false)]
    public void The_window_shows_the_canvas_exactly_whatever_the_back_buffer_held(string scene, string frames, string path, bool marker)
    {
        string dir = WindowRun.TempFolder();
        // A returning player: the shift and the daily run go on at once, with no tutorial standing still over them.
        WindowedGame.WritePlayerPastTutorials(dir);
        string canvas = Path.Combine(dir, "canvas.png"), window = Path.Combine(dir, "window.png");
        var environment = new Dictionary<string, string>
        {
            ["HONEYLOFT_TEST_PRESENT_PATH"] = path,
            ["HONEYLOFT_TEST_WINDOW_SHOT"] = window,
        };
        if (marker)
        {
            environment["HONEYLOFT_TEST_PRESENT_MARKER"] = "1";
        }
        WindowRun.Result r = WindowRun.Run(_display.Display, environment, "--data-dir", dir, "--scene", scene, "--frames", frames, "--fixed-step", "--screenshot", canvas, "--verbose");
        Assert.True(r.ExitCode == 0, r.Error);
        string log = r.Output + r.Error;
        Assert.Contains(path == "swap" ? "presents through GLX: Swap." : "presents through GLX: CopyRegions.", log, StringComparison.Ordinal);
        if (path == "regions" && !marker)
        {
            // The areas path ran: most presents copied only what changed.
            Match copies = Regex.Match(log, @"whole canvas (\d+) times and only its changed areas (\d+) times");
            Assert.True(copies.Success, log);
            Assert.True(int.Parse(copies.Groups[2].Value, CultureInfo.InvariantCulture) > int.Parse(copies.Groups[1].Value, CultureInfo.InvariantCulture), copies.Value);
        }

        Image drawn = Raylib.LoadImage(canvas), shown = Raylib.LoadImage(window);
        try
        {
            Assert.Equal((640, 1136), (shown.Width, shown.Height));
            Color[] shownPixels = CanvasPixels.Read(shown);
            Assert.DoesNotContain(new Color(255, 0, 255, 255), shownPixels);
            // The window has no alpha channel: it shows the canvas's colours, whatever its alpha.
            Assert.Null(CanvasPixels.Compare(Opaque(CanvasPixels.Read(drawn)), shownPixels));
        }
        finally
        {
            Raylib.UnloadImage(drawn);
            Raylib.UnloadImage(shown);
        }
    }

    private static Color[] Opaque(Color[] pixels) => pixels.Select(c => c with { A = 255 }).ToArray();

    /// <summary>
    /// A first start from source draws the pictures and keeps them in the user's cache; a later start
    /// loads them, and draws again (and keeps anew) only those whose files it finds damaged or foreign.
    /// </summary>
    [Fact]
    public void A_first_start_keeps_its_pictures_and_a_later_one_mends_damaged_or_foreign_files()
    {
        string dir = WindowRun.TempFolder();
        string cacheHome = Path.Combine(dir, "cache");
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheHome };
        string[] args = ["--data-dir", dir, "--scene", "Main Menu", "--frames", "600", "--verbose"];
        string cache = Path.Combine(cacheHome, "honeyloft", "pictures-" + ArtVersion.Key);
        Directory.CreateDirectory(Path.Combine(cacheHome, "honeyloft", "pictures-0123456789abcdef"));

        WindowRun.Result first = WindowRun.Run(_display.Display, environment, args);
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.Contains("All 222 pictures are on the GPU", first.Output + first.Error, StringComparison.Ordinal);
        Assert.Equal(222, Directory.GetFiles(cache, "*.png").Length);
        Assert.False(Directory.Exists(Path.Combine(cacheHome, "honeyloft", "pictures-0123456789abcdef")), "another version's pictures stayed");

        var damaged = new Sprite(Game.Data.Sheets.Backgrounds, 2);
        var foreign = new Sprite(Game.Data.Sheets.Cakes, 4);
        string damagedFile = Path.Combine(cache, PictureFolder.FileName(damaged)), foreignFile = Path.Combine(cache, PictureFolder.FileName(foreign));
        byte[] good = File.ReadAllBytes(damagedFile);
        byte[] spoilt = (byte[])good.Clone();
        spoilt[spoilt.Length / 2] ^= 0x40;
        File.WriteAllBytes(damagedFile, spoilt);
        File.Copy(Path.Combine(cache, PictureFolder.FileName(new Sprite(Game.Data.Sheets.Cakes, 5))), foreignFile, overwrite: true);
        DateTime untouched = File.GetLastWriteTimeUtc(Path.Combine(cache, PictureFolder.FileName(new Sprite(Game.Data.Sheets.Icons, 0))));

        WindowRun.Result second = WindowRun.Run(_display.Display, environment, args);
        Assert.True(second.ExitCode == 0, second.Error);
        string[] redrawn = (second.Output + second.Error).Split('\n').Where(l => l.Contains("drawn again", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, redrawn.Length);
        Assert.Contains(redrawn, l => l.Contains(damagedFile, StringComparison.Ordinal));
        Assert.Contains(redrawn, l => l.Contains(foreignFile, StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(damagedFile));
        var folder = new PictureFolder(cache, writable: false);
        byte[]? scratch = null;
        Assert.NotNull(folder.TryRead(foreign, ref scratch, message => Assert.Fail(message)));
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(Path.Combine(cache, PictureFolder.FileName(new Sprite(Game.Data.Sheets.Icons, 0)))));
    }
}
