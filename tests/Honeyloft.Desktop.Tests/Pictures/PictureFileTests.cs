/*
 * Checks the picture files on disk against what the art code draws in memory. A typical test draws
 * a Sprite with SpriteArt.Draw, has PictureFolder or PictureBaking write it, and reads it back
 * through TryRead or Raylib to compare RGBA bytes. The refusal tests put something else at the
 * file's path first, then look for a null result and the reported line. The last tests cover where
 * the cache and the shipped pictures are looked for. Files go under one temporary folder per test
 * case, which Dispose removes.
 */
using Honeyloft.Desktop.Art;
using Honeyloft.Desktop.Pictures;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform;
using Honeyloft.Platform.Services;
using Raylib_cs;

namespace Honeyloft.Desktop.Tests.Pictures;

/// <summary>
/// The pictures a package ships and a build from source caches are the art code's own, pixel for
/// pixel, the same commit writes the same bytes, and a file that is damaged, of another picture or of
/// another version is refused.
/// </summary>
public sealed class PictureFileTests : IDisposable
{
    /// <summary>
    /// Only a name: the folder appears when a test writes into it. xunit makes a new instance for
    /// each test case, so no two cases share files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Sheets maps a sheet to its number of pictures, so an entry with the value 3 gives the
    /// sprites with index 0, 1 and 2.
    /// </summary>
    private static IEnumerable<Sprite> AllSprites() =>
        SpriteArt.Sheets.SelectMany(kv => Enumerable.Range(0, kv.Value).Select(i => new Sprite(kv.Key, i)));

    [Fact]
    public void Baked_pictures_are_the_freshly_drawn_ones_pixel_for_pixel_and_a_second_bake_writes_the_same_bytes()
    {
        string first = Path.Combine(_dir, "first"), second = Path.Combine(_dir, "second");
        (int count, _) = PictureBaking.Bake(first);
        PictureBaking.Bake(second);
        Assert.Equal(AllSprites().Count(), count);

        var folder = new PictureFolder(first, writable: false);
        // Passed by ref and declared outside the loop, so whatever buffer one read leaves here is
        // at hand for the next.
        byte[]? scratch = null;
        var problems = new List<string>();
        foreach (Sprite sprite in AllSprites())
        {
            Canvas drawn = SpriteArt.Draw(sprite.Sheet, sprite.Index);
            // Problems are collected rather than thrown, so that a null result can be explained in
            // the assertion below.
            PngFile.Decoded? file = folder.TryRead(sprite, ref scratch, problems.Add);
            Assert.True(file is not null, string.Join("\n", problems));
            Assert.Equal((drawn.Width, drawn.Height), (file.Width, file.Height));
            Assert.True(drawn.ToRgba().AsSpan().SequenceEqual(file.Pixels), $"{sprite} differs from its drawing");
            // Compares the encoded files, not the decoded pixels: anything in them that varied
            // from run to run, such as a time stamp, would show up here.
            Assert.Equal(File.ReadAllBytes(folder.FileOf(sprite)), File.ReadAllBytes(Path.Combine(second, PictureFolder.FileName(sprite))));
        }
        // One file per sprite and nothing besides: no leftover or temporary file may stay in the
        // folder.
        Assert.Equal(count, Directory.GetFiles(first).Length);
    }

    [Fact]
    public void Raylib_reads_a_written_picture_as_the_same_pixels()
    {
        var sprite = new Sprite(Game.Data.Sheets.Cakes, 3);
        Canvas drawn = SpriteArt.Draw(sprite.Sheet, sprite.Index);
        var folder = new PictureFolder(_dir, writable: true);
        folder.Write(sprite, drawn.Width, drawn.Height, drawn.ToRgba(), message => Assert.Fail(message));

        // Raylib's own decoder reads the file, so a mistake that PngFile made alike in writing and
        // reading would still be caught.
        Image image = Raylib.LoadImage(folder.FileOf(sprite));
        try
        {
            Assert.Equal((drawn.Width, drawn.Height), (image.Width, image.Height));
            Assert.Null(CanvasPixels.Compare(Colours(drawn.ToRgba()), image));
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Takes four bytes per colour in the order red, green, blue, alpha: colour 2 comes from bytes
    /// 8 to 11.
    /// </summary>
    private static Color[] Colours(byte[] rgba)
    {
        var colours = new Color[rgba.Length / 4];
        for (int i = 0; i < colours.Length; i++)
        {
            colours[i] = new Color(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        }
        return colours;
    }

    /// <summary>
    /// Each name must match a case of the switch below. A name without a case would leave the good
    /// file in place, and the test would fail because the picture is accepted.
    /// </summary>
    public static TheoryData<string> Spoilt() => new() { "flipped byte", "cut short", "other picture", "other version", "empty", "folder", "not a png", "too long" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_damaged_or_foreign_picture_file_is_refused_with_its_reason(string spoilt)
    {
        var sprite = new Sprite(Game.Data.Sheets.Icons, 5);
        var other = new Sprite(Game.Data.Sheets.Icons, 6);
        var folder = new PictureFolder(_dir, writable: true);
        Canvas drawn = SpriteArt.Draw(sprite.Sheet, sprite.Index);
        // A good file is written first, so that the damage done below is the only ground for
        // refusal.
        folder.Write(sprite, drawn.Width, drawn.Height, drawn.ToRgba(), message => Assert.Fail(message));
        string file = folder.FileOf(sprite);
        byte[] good = File.ReadAllBytes(file);
        switch (spoilt)
        {
            case "flipped byte":
                // Flips a single bit in the middle and keeps the length, so only a check of the
                // content can notice it.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, good);
                break;
            case "cut short":
                // Keeps the first two thirds: a file of 900 bytes becomes 600, with its beginning
                // still valid.
                File.WriteAllBytes(file, good[..(good.Length * 2 / 3)]);
                break;
            case "other picture":
                Canvas drawnOther = SpriteArt.Draw(other.Sheet, other.Index);
                // A well-formed file under the wrong name; its note belongs to the other sprite.
                File.WriteAllBytes(file, PngFile.Encode(drawnOther.Width, drawnOther.Height, drawnOther.ToRgba(), PictureFolder.Note(other)));
                break;
            case "other version":
                // Size and pixels are right here; only the art version key inside the note is
                // swapped.
                File.WriteAllBytes(file, PngFile.Encode(drawn.Width, drawn.Height, drawn.ToRgba(), PictureFolder.Note(sprite).Replace(ArtVersion.Key, "0000000000000000", StringComparison.Ordinal)));
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "folder":
                // A directory cannot take the name while the file exists.
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            case "not a png":
                File.WriteAllText(file, "GIF89a and then some");
                break;
            case "too long":
                using (FileStream s = File.OpenWrite(file))
                {
                    // OpenWrite does not truncate, so the good picture stays at the front and the
                    // file grows to one byte over the limit. The using block closes it before the
                    // read.
                    s.SetLength(PictureFolder.MaxFileBytes + 1L);
                }
                break;
        }

        var told = new List<string>();
        byte[]? scratch = null;
        Assert.Null(folder.TryRead(sprite, ref scratch, told.Add));
        // One refusal gives exactly one line, which names the file and says the picture is drawn
        // again.
        string line = Assert.Single(told);
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains("drawn again", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_picture_file_is_no_problem_to_report()
    {
        // Neither the file nor its folder exists. Absence gives null like damage does, but without
        // a message.
        var folder = new PictureFolder(Path.Combine(_dir, "nothing"), writable: false);
        var told = new List<string>();
        byte[]? scratch = null;
        Assert.Null(folder.TryRead(new Sprite(Game.Data.Sheets.Cakes, 0), ref scratch, told.Add));
        Assert.Empty(told);
    }

    [Fact]
    public async Task A_fifo_in_place_of_a_picture_file_is_refused_without_waiting()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var sprite = new Sprite(Game.Data.Sheets.Cakes, 1);
        var folder = new PictureFolder(_dir, writable: false);
        // The folder is opened as not writable, so the test makes the directory that mkfifo needs.
        Directory.CreateDirectory(_dir);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", folder.FileOf(sprite)))
        {
            mkfifo.WaitForExit();
        }
        var told = new List<string>();
        byte[]? scratch = null;
        // Opening a fifo for reading normally blocks until someone opens it for writing, and
        // nobody does here. The read runs on a pool thread and races a delay, so that a blocked
        // read fails the test after ten seconds instead of hanging it.
        Task<PngFile.Decoded?> read = Task.Run(() => folder.TryRead(sprite, ref scratch, told.Add));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Null(await read);
        Assert.Single(told);
    }

    /// <summary>
    /// Each row holds the system, the value of its cache variable and the expected parent folder. A
    /// relative value counts as unset: "relative/cache" gives the same folder under the home
    /// directory as null does.
    /// </summary>
    public static TheoryData<HostSystem, string?, string> CacheFolders() => new()
    {
        { HostSystem.Unix, "/var/cache/me", "/var/cache/me/honeyloft" },
        { HostSystem.Unix, null, "/home/me/.cache/honeyloft" },
        { HostSystem.Unix, "relative/cache", "/home/me/.cache/honeyloft" },
        { HostSystem.MacOS, null, "/home/me/Library/Caches/honeyloft" },
        { HostSystem.Windows, "C:/Users/me/AppData/Local", "C:/Users/me/AppData/Local/honeyloft" },
    };

    [Theory]
    [MemberData(nameof(CacheFolders))]
    public void The_cache_lives_in_the_systems_cache_folder_one_folder_per_art_version(HostSystem system, string? variable, string expected)
    {
        string name = system == HostSystem.Windows ? "LOCALAPPDATA" : "XDG_CACHE_HOME";
        // The lookup answers for the one expected variable and gives null for any other name.
        string folder = PictureFolders.Cache(system, v => v == name ? variable : null, "/home/me");
        Assert.Equal(Path.Combine(expected, "pictures-" + ArtVersion.Key), folder.Replace('\\', '/'));
    }

    [Fact]
    public void A_package_finds_its_pictures_beside_the_program_or_in_the_bundles_resources()
    {
        string beside = Path.Combine(_dir, "linux");
        Directory.CreateDirectory(Path.Combine(beside, PictureFolders.FolderName));
        Assert.Equal(Path.Combine(beside, PictureFolders.FolderName), PictureFolders.Shipped(beside)?.Path);

        string macos = Path.Combine(_dir, "Honeyloft.app", "Contents", "MacOS");
        Directory.CreateDirectory(macos);
        // In a bundle the pictures lie in Resources, a sibling of the MacOS folder that holds the
        // program, so the search has to go up one level.
        Directory.CreateDirectory(Path.Combine(_dir, "Honeyloft.app", "Contents", "Resources", PictureFolders.FolderName));
        Assert.Equal(Path.Combine(_dir, "Honeyloft.app", "Contents", "Resources", PictureFolders.FolderName), PictureFolders.Shipped(macos)?.Path);
        Assert.False(PictureFolders.Shipped(macos)!.Writable);

        Assert.Null(PictureFolders.Shipped(Path.Combine(_dir, "bare")));
    }
}
