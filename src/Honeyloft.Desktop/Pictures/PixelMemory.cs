using System.Runtime.InteropServices;

namespace Honeyloft.Desktop.Pictures;

/// <summary>
/// Memory for pictures decoded on one thread and put on the GPU on another, given back to the system
/// the moment it is freed. glibc's malloc keeps what a thread of its own freed for that thread's next
/// use, and after the first large block is freed it stops giving large blocks their own mappings:
/// memory that passes between threads would then stay with the process after the start, several
/// megabytes for each reading thread. On Linux a large block is therefore a mapping of its own.
/// </summary>
internal static unsafe class PixelMemory
{
    /// <summary>Smaller blocks come from malloc: a few pages of them at most are kept.</summary>
    private const nuint OwnMappingBytes = 16 * 1024;

    private const int ProtectRead = 1;
    private const int ProtectWrite = 2;
    private const int MapPrivate = 2;
    private const int MapAnonymous = 0x20;

    public static byte* Allocate(nuint bytes)
    {
        if (OperatingSystem.IsLinux() && bytes >= OwnMappingBytes)
        {
            nint at = Map(0, bytes, ProtectRead | ProtectWrite, MapPrivate | MapAnonymous, -1, 0);
            if (at == -1)
            {
                throw new OutOfMemoryException($"No memory for a picture of {bytes} bytes.");
            }
            return (byte*)at;
        }
        return (byte*)NativeMemory.Alloc(bytes);
    }

    public static void Free(byte* block, nuint bytes)
    {
        if (block == null)
        {
            return;
        }
        if (OperatingSystem.IsLinux() && bytes >= OwnMappingBytes)
        {
            _ = Unmap((nint)block, bytes);
            return;
        }
        NativeMemory.Free(block);
    }

    // Plain number arguments, so the calls need no marshalling code.
    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint Map(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "munmap", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Unmap(nint address, nuint length);
}
