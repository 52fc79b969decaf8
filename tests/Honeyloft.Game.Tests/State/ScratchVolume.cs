using System.Diagnostics;

namespace Honeyloft.Game.Tests.State;

/// <summary>
/// A small file system of its own (tmpfs), for the failures a test cannot fake: a disk that is really
/// full, a folder that is really read-only, whoever runs the test (root ignores a folder's permissions).
/// Mounting needs root, as CI runs.
/// </summary>
internal sealed class ScratchVolume : IDisposable
{
    private ScratchVolume(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public static ScratchVolume Mount(int kibibytes = 256)
    {
        string folder = Path.Combine(Path.GetTempPath(), "honeyloft-volume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", folder);
        }
        catch
        {
            Directory.Delete(folder);
            throw;
        }
        return new ScratchVolume(folder);
    }

    /// <summary>Makes the whole volume read-only: every write then fails as on a read-only medium.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Folder);

    /// <summary>Fills the volume up with one file, until not one more byte fits.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
        }
        try
        {
            while (true)
            {
                filler.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A named pipe at the path, which blocks a reader's open until some writer comes.</summary>
    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>A character device node at the path, as mknod makes one (root only).</summary>
    public static void MakeDevice(string path, int major, int minor) =>
        Run("mknod", path, "c", major.ToString(System.Globalization.CultureInfo.InvariantCulture), minor.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Gives the space of the filler back.</summary>
    public void Free() => File.Delete(Path.Combine(Folder, "filler"));

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        Directory.Delete(Folder);
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({p.ExitCode}): {error.Trim()} — these tests mount a small tmpfs and need root.");
        }
    }
}
