using Honeyloft.Desktop.Online;
using Honeyloft.Game.State;
using Honeyloft.Game.Tests.State;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Tests;

/// <summary>
/// Every file the game reads (its save, the window's place, the board's key and port, the settings)
/// meets the same hostile kinds of file in its place: none of them holds up the start, fills the
/// memory or is written through; each is passed over with one line, as a damaged file is, except the
/// player's own settings file, which is reported and left where it is.
/// </summary>
[Collection(GameRunCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileFileTests : IDisposable
{
    private const string SaveName = "honeyloft-playersavefile.dat";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "honeyloft-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public HostileFileTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static readonly string[] Files = ["save", WindowPlacement.FileName, BoardFolder.KeyFile, BoardFolder.PortFile, "settings"];

    /// <summary>The kinds; device nodes only where this test may make them (root, and a mount that allows them).</summary>
    public static IEnumerable<string> Kinds()
    {
        string[] kinds = ["a pipe", "a link to /dev/null", "a link to /dev/zero", "a link to /dev/urandom", "a huge file", "a dangling link", "a folder"];
        return CanMakeDevices() ? [.. kinds, "a device node 1 3", "a device node 1 5"] : kinds;
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in Files)
        {
            foreach (string kind in Kinds())
            {
                cases.Add(file, kind);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_kind_of_file_is_passed_over_at_once_and_never_written_through(string file, string kind)
    {
        string path = Path.Combine(_dir, file switch
        {
            "save" => SaveName,
            "settings" => DesktopSettings.FileName,
            _ => file,
        });
        Make(path, kind);
        bool missing = kind == "a dangling link";

        // Ten seconds stand for "for ever": every case answers in milliseconds or not at all.
        Func<Task> read = file switch
        {
            "save" => () => Task.Run(() =>
            {
                SaveFiles.Init(_dir, _log);
                SaveFiles.Load();
                SaveFiles.sf.currency = 40;
                SaveFiles.Save();
            }),
            WindowPlacement.FileName => () => Task.Run(() => Assert.Null(WindowPlacement.Load(_dir, _log.Write))),
            BoardFolder.KeyFile when kind == "a folder" => () => Assert.ThrowsAsync<BoardFolderException>(() => Task.Run(() => new BoardFolder(_dir).ReadKey(_log))),
            BoardFolder.KeyFile => () => Task.Run(() => Assert.Null(new BoardFolder(_dir).ReadKey(_log))),
            BoardFolder.PortFile => () => Task.Run(() => Assert.Null(new BoardFolder(_dir).ReadPort(_log))),
            _ when missing => () => Assert.ThrowsAsync<FileNotFoundException>(() => Task.Run(() => DesktopSettings.Load(path, _ => null))),
            _ => async () =>
            {
                InvalidDataException e = await Assert.ThrowsAsync<InvalidDataException>(() => Task.Run(() => DesktopSettings.Load(path, _ => null)));
                Assert.Contains(path, e.Message, StringComparison.Ordinal);
            }
            ,
        };
        await read().WaitAsync(TimeSpan.FromSeconds(10));

        if (file == "save")
        {
            AssertSave(path, kind);
            return;
        }
        // Nothing there is not worth a line, a folder in the key's place turns the board off instead.
        bool told = !missing && !(file == BoardFolder.KeyFile && kind == "a folder") && file != "settings";
        Assert.Equal(told ? 1 : 0, _log.Lines.Count);
        if (kind.StartsWith("a link", StringComparison.Ordinal))
        {
            Assert.Equal(kind["a link to ".Length..], new FileInfo(path).LinkTarget);
        }
    }

    private void AssertSave(string path, string kind)
    {
        switch (kind)
        {
            case "a dangling link":
                // The link stays, and the save is made where it leads.
                Assert.Equal(SaveProblem.None, SaveFiles.Problem);
                Assert.Equal("elsewhere.dat", new FileInfo(path).LinkTarget);
                SaveFiles.Load();
                Assert.Equal(40f, SaveFiles.sf.currency);
                Assert.True(File.Exists(Path.Combine(_dir, "elsewhere.dat")));
                break;
            case "a huge file":
                // Too long for a save: kept aside as a damaged one, and a new save takes its place.
                Assert.Equal(SaveProblem.None, SaveFiles.Problem);
                Assert.Single(Directory.GetFiles(_dir, "honeyloft-playersavefile.damaged-*"));
                SaveFiles.Load();
                Assert.Equal(40f, SaveFiles.sf.currency);
                break;
            default:
                // Only a regular file is a save: whatever else stands there is left as it is, and this
                // run's progress cannot be saved.
                Assert.Equal(SaveProblem.FileCannotBeWritten, SaveFiles.Problem);
                Assert.Contains("left as it is", Assert.Single(_log.Lines), StringComparison.Ordinal);
                Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
                if (kind.StartsWith("a link", StringComparison.Ordinal))
                {
                    Assert.Equal(kind["a link to ".Length..], new FileInfo(path).LinkTarget);
                }
                break;
        }
    }

    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "a pipe":
                ScratchVolume.MakeFifo(path);
                break;
            case "a huge file":
                // Sparse: two gibibytes that take no room on the disk.
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.SetLength(2L << 30);
                }
                // Private, as a key file must be: it is its length that is wrong.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            case "a dangling link":
                File.CreateSymbolicLink(path, "elsewhere.dat");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case var _ when kind.StartsWith("a link to ", StringComparison.Ordinal):
                File.CreateSymbolicLink(path, kind["a link to ".Length..]);
                break;
            default:
                int[] numbers = [.. kind["a device node ".Length..].Split(' ').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture))];
                ScratchVolume.MakeDevice(path, numbers[0], numbers[1]);
                break;
        }
    }

    private static bool CanMakeDevices()
    {
        string probe = Path.Combine(Path.GetTempPath(), "honeyloft-node-" + Guid.NewGuid().ToString("N"));
        try
        {
            ScratchVolume.MakeDevice(probe, 1, 3);
            // A mount with nodev makes the node but refuses to open it as the device.
            using var opened = new FileStream(probe, FileMode.Open, FileAccess.Read);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            File.Delete(probe);
        }
    }
}
