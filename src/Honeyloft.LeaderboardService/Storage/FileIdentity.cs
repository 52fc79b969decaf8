using System.Runtime.InteropServices;

namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// Which file a path names: its device and inode. A file deleted or replaced under an open
/// database keeps the old identity in the process while the path gets another one, or none.
/// </summary>
internal readonly partial record struct FileIdentity(ulong Device, ulong Inode)
{
    /// <summary>
    /// The identity of the file at the path now; null when there is none. Where the inode cannot
    /// be read (not Linux), a file that exists has the identity (0, 0), so only deletion shows.
    /// </summary>
    public static FileIdentity? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path) ? new FileIdentity(0, 0) : null;
        }
        var buffer = default(StatxBuffer);
        if (Statx(AtFdCwd, path, 0, StatxIno, ref buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            return error is ENoEnt or ENotDir
                ? null
                : throw new IOException($"The file {path} cannot be examined (error {error}).");
        }
        return new FileIdentity(((ulong)buffer.DevMajor << 32) | buffer.DevMinor, buffer.Ino);
    }

    private const int AtFdCwd = -100;
    private const uint StatxIno = 0x100;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;

    // statx's buffer has the same layout on every Linux architecture, unlike stat's.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(32)] public ulong Ino;
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, ref StatxBuffer buffer);
}
