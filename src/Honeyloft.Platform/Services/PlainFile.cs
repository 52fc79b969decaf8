using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Honeyloft.Platform.Services;

/// <summary>What stands at a path, as far as reading it as a file goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>
/// Opens the files the game reads from its folders (its save, the window's place, the board's key and
/// port, the settings) as regular files only, and never waits doing it. A FIFO's open waits for a
/// writer that may never come; a device (a link to /dev/zero) reads for ever; .NET calls all of them
/// files of length 0 and follows into them. Here the kind is asked of the system first, by path and
/// again of the opened handle (something could be swapped in between), and the open itself does not
/// wait. Whatever is read is read up to a cap, so that a huge file cannot fill the game's memory.
/// </summary>
public static class PlainFile
{
    /// <summary>Reads the whole file as UTF-8 text, at most <paramref name="maxBytes"/> of it.</summary>
    /// <exception cref="FileNotFoundException">Nothing stands there, or a link leads nowhere.</exception>
    /// <exception cref="NotPlainFileException">A folder, pipe, device or socket stands there.</exception>
    /// <exception cref="FileTooLongException">The file is longer than the cap.</exception>
    /// <exception cref="IOException">Another program holds it, or the read failed.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static string ReadAllText(string path, int maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        return new UTF8Encoding(false).GetString(bytes);
    }

    /// <summary>Reads the whole file, at most <paramref name="maxBytes"/> of it; throws as <see cref="ReadAllText"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using FileStream file = Open(path, FileAccess.Read);
        // Sized for the file as it stands (a regular file), one byte more to see that it ended; a file
        // that grows meanwhile still grows the buffer, up to the cap.
        byte[] buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(4096L, file.Length + 1))];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                {
                    throw new FileTooLongException(path, maxBytes);
                }
                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            int n = file.Read(buffer, length, buffer.Length - length);
            if (n == 0)
            {
                return buffer[..length];
            }
            length += n;
        }
    }

    /// <summary>
    /// Opens a regular file that exists, for reading or for reading and writing, without waiting. Like
    /// .NET's own open it takes a shared advisory lock, so a program that holds the file exclusively
    /// makes it fail as in use.
    /// </summary>
    public static FileStream Open(string path, FileAccess access)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Posix)
        {
            return OpenOther(path, access);
        }
        FileKind kind = KindAt(path);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }
        if (kind != FileKind.Regular)
        {
            throw new NotPlainFileException(path, kind);
        }
        int flags = (access == FileAccess.Read ? 0 : ReadWrite) | NonBlocking | CloseOnExec | NoControllingTerminal;
        int fd = OpenNative(Native(path), flags);
        if (fd < 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // Something else could have been put there between the look and the open.
            kind = KindOf(fd);
            if (kind != FileKind.Regular && kind != FileKind.Other)
            {
                throw new NotPlainFileException(path, kind);
            }
            if (Flock(fd, LockShared | LockNonBlocking) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == WouldBlock)
                {
                    throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.", errno);
                }
            }
            return new FileStream(handle, access == FileAccess.Read ? FileAccess.Read : FileAccess.ReadWrite, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What stands at the path, following links; <see cref="FileKind.Other"/> where the system cannot say.</summary>
    public static FileKind KindAt(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Posix)
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        byte[] status = new byte[StatusBytes];
        int result;
        try
        {
            result = OperatingSystem.IsLinux()
                ? StatxLinux(AtWorkingFolder, Native(path), 0, StatxType, status)
                : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? StatMacIntel(Native(path), status) : StatMac(Native(path), status);
        }
        catch (EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Other : FileKind.Missing;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotAFolder)
            {
                return FileKind.Missing;
            }
            if (errno == NoSystemCall)
            {
                return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Other : FileKind.Missing;
            }
            throw Failure(path, errno);
        }
        return Kind(status);
    }

    /// <summary>
    /// Writes a folder's entries to the disk, so that a rename in it survives a power cut. Windows has
    /// no such call for folders (its renames are journalled by NTFS), nor does any system that cannot
    /// open a folder; either way nothing happens there.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Posix)
        {
            return;
        }
        int fd = OpenNative(Native(folder), CloseOnExec | (OperatingSystem.IsLinux() ? 0x10000 : 0x100000));
        if (fd < 0)
        {
            throw Failure(folder, Marshal.GetLastPInvokeError());
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Fsync(fd) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // Some file systems cannot flush a folder at all; their renames are as safe as they get.
            if (errno is not (InvalidArgument or NotSupported or NotSupportedMac))
            {
                throw Failure(folder, errno);
            }
        }
    }

    private static bool Posix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static FileStream OpenOther(string path, FileAccess access)
    {
        if (Directory.Exists(path))
        {
            throw new NotPlainFileException(path, FileKind.Folder);
        }
        return new FileStream(path, FileMode.Open, access == FileAccess.Read ? FileAccess.Read : FileAccess.ReadWrite,
            access == FileAccess.Read ? FileShare.Read : FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private static FileKind KindOf(int fd)
    {
        byte[] status = new byte[StatusBytes];
        int result;
        try
        {
            result = OperatingSystem.IsLinux()
                ? StatxLinux(fd, [0], AtEmptyPath, StatxType, status)
                : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FstatMacIntel(fd, status) : FstatMac(fd, status);
        }
        catch (EntryPointNotFoundException)
        {
            return FileKind.Other;
        }
        return result == 0 ? Kind(status) : FileKind.Other;
    }

    private static FileKind Kind(byte[] status)
    {
        // statx keeps the mode at byte 28 on every Linux; macOS's 64-bit-inode stat at byte 4.
        int mode = BitConverter.ToUInt16(status, OperatingSystem.IsLinux() ? 28 : 4) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private static Exception Failure(string path, int errno)
    {
        string message = Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'";
        return errno switch
        {
            NoEntry or NotAFolder => new FileNotFoundException(message, path),
            AccessDenied or NotPermitted => new UnauthorizedAccessException(message),
            NoDevice => new NotPlainFileException(path, FileKind.Socket),
            IsFolder => new NotPlainFileException(path, FileKind.Folder),
            _ => new IOException(message, errno),
        };
    }

    private static byte[] Native(string path)
    {
        byte[] name = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, name);
        return name;
    }

    // Error numbers and flags; Linux and macOS agree on the first few and number the rest their own way.
    private const int NotPermitted = 1;
    private const int NoEntry = 2;
    private const int NoDevice = 6; // ENXIO: a socket cannot be opened at all
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;
    private const int IsFolder = 21;
    private const int InvalidArgument = 22;
    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;
    private static int NoSystemCall => OperatingSystem.IsLinux() ? 38 : 78;
    private const int NotSupported = 95;
    private const int NotSupportedMac = 45;
    private const int ReadWrite = 2;
    private static int NonBlocking => OperatingSystem.IsLinux() ? 0x800 : 0x4;
    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
    private static int NoControllingTerminal => OperatingSystem.IsLinux() ? 0x100 : 0x20000;
    private const int LockShared = 1;
    private const int LockNonBlocking = 4;
    private const int AtWorkingFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    private const int StatusBytes = 256;

    // Plain byte and number arguments, so the calls need no marshalling code and no unsafe blocks.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenNative(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Fsync(int fd);

    /// <summary>statx has one layout on every Linux architecture, unlike stat.</summary>
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatxLinux(int dirfd, byte[] path, int flags, uint mask, byte[] status);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatMac(byte[] path, byte[] status);

    /// <summary>On Intel Macs the plain name is the old 32-bit-inode call, whose layout differs.</summary>
    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatMacIntel(byte[] path, byte[] status);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FstatMac(int fd, byte[] status);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FstatMacIntel(int fd, byte[] status);
}

/// <summary>Something other than a regular file stands where a file was expected.</summary>
public sealed class NotPlainFileException(string path, FileKind kind) : IOException($"{path} is {Describe(kind)}, not a regular file.")
{
    public FileKind Kind { get; } = kind;

    /// <summary>The kind in a few words, as a log line names it.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something",
    };
}

/// <summary>A file is longer than any file of its kind the game writes.</summary>
public sealed class FileTooLongException(string path, int maxBytes)
    : IOException($"{path} is longer than {maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes, more than any such file holds.");
