using System.Runtime.InteropServices;

namespace Honeyloft.Game.State;

/// <summary>
/// Tells a FIFO, socket or terminal in place of a file from a file, without the wait that opening one
/// for reading would start: a FIFO's open waits for a writer that may never come, a terminal's read for
/// a key. .NET reports all of them as plain files of length 0, so the path is opened without waiting and
/// asked whether it can seek, which only regular files (and a few devices that then read as empty) do.
/// </summary>
internal static class SpecialFile
{
    private const int SeekCurrent = 1;
    private const int NoDeviceOrAddress = 6; // ENXIO: a socket cannot be opened at all

    /// <summary>True when something other than a regular file or a folder stands at the path.</summary>
    public static bool IsAt(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            // Windows keeps pipes and devices out of the folders; other systems number the flags otherwise.
            return false;
        }
        try
        {
            // Every special file reports the length 0; a file with content is regular.
            if (new FileInfo(path).Length != 0)
            {
                return false;
            }
            return IsSpecial(path);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Gone since it was seen, or a system without these calls: the ordinary open decides.
            return false;
        }
    }

    private static bool IsSpecial(string path)
    {
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        byte[] name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        int fd = Open(name, flags);
        if (fd < 0)
        {
            return Marshal.GetLastPInvokeError() == NoDeviceOrAddress;
        }
        try
        {
            return Seek(fd, 0, SeekCurrent) < 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // Plain byte and number arguments, so the calls need no marshalling code and no unsafe blocks.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern long Seek(int fd, long offset, int whence);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
