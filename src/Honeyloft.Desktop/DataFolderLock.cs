namespace Honeyloft.Desktop;

/// <summary>
/// One running game per data folder. Two games on one folder would each keep their own copy of the
/// player's record, and whichever saved last would undo the other's purchases; so the first holds a
/// lock on a file in the folder for as long as it runs, and a second start finds it taken. The system
/// lets go of the lock when the process ends, however it ends, so a crash never leaves the folder shut.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "honeyloft.lock";

    // What .NET hands on as the HResult when the lock is held: EWOULDBLOCK on Linux and macOS, a
    // sharing violation on Windows.
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMac = 35;
    private const int WinSharingViolation = unchecked((int)0x80070020);
    private const int WinLockViolation = unchecked((int)0x80070021);

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Why the folder could not be locked (a read-only folder, say), or null; the game then runs unlocked.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock, or returns null when another running game holds it.</summary>
    public static DataFolderLock? Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None: an exclusive flock on Linux and macOS, an exclusive share mode on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0), null);
        }
        catch (IOException e) when (e.HResult is WouldBlockLinux or WouldBlockMac or WinSharingViolation or WinLockViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot even hold the lock cannot hold a save either: no progress of two
            // games can be lost there, so the game runs, and says why the folder is not locked.
            return new DataFolderLock(null, e.Message);
        }
    }

    public void Dispose() => _file?.Dispose();
}
