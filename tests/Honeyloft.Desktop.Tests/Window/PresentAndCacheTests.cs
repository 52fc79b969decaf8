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
    /// With the back buffer filled with a marker colour before every present, the window's pixels as
    /// the X server holds them, read back after a running shift, a still menu and a daily run, are the
    /// canvas exactly: no area is left to what an earlier frame put in the buffer.
    /// </summary>
    [Theory]
    [InlineData("Level", "240")]
    [InlineData("Main Menu", "90")]
    [InlineData("Daily", "200")]
    public void The_window_shows_the_canvas_exactly_even_when_every_back_buffer_starts_as_a_marker(string scene, string frames)
    {
        string dir = WindowRun.TempFolder();
        string canvas = Path.Combine(dir, "canvas.png"), window = Path.Combine(dir, "window.png");
        var environment = new Dictionary<string, string>
        {
            ["HONEYLOFT_TEST_PRESENT_MARKER"] = "1",
            ["HONEYLOFT_TEST_WINDOW_SHOT"] = window,
        };
        WindowRun.Result r = WindowRun.Run(_display.Display, environment, "--data-dir", dir, "--scene", scene, "--frames", frames, "--fixed-step", "--screenshot", canvas);
        Assert.True(r.ExitCode == 0, r.Error);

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
