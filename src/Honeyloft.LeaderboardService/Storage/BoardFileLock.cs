namespace Honeyloft.LeaderboardService.Storage;

/// <summary>
/// One service process per SQLite board: a lock on a file of its own beside the database
/// ("leaderboard.db.lock" for "leaderboard.db"), held for as long as the board is open. Two
/// services on one file would both hand out identifiers and each cache a ranking the other
/// changes. The lock is never taken on the database itself: closing any other handle to that
/// file would drop SQLite's own locks with it.
/// </summary>
internal sealed class BoardFileLock : IDisposable
{
    private readonly FileStream _file;

    private BoardFileLock(FileStream file) => _file = file;

    public static string PathFor(string databasePath) => databasePath + ".lock";

    /// <summary>Takes the lock of the board at <paramref name="databasePath"/>.</summary>
    /// <exception cref="BoardInUseException">Another process (or another board in this one) holds it.</exception>
    public static BoardFileLock Take(string databasePath)
    {
        string path = PathFor(databasePath);
        try
        {
            // On Unix, .NET backs FileShare.None with an advisory flock on the open file: it is
            // dropped by the kernel when the process ends, however it ends, so no stale lock stays behind.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            return new BoardFileLock(new FileStream(path, options));
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
                                     && File.Exists(path))
        {
            throw new BoardInUseException(
                $"The board {databasePath} is already open in another leaderboard service (it holds {path}). "
                + "Stop that one first, or give this one a database of its own.", e);
        }
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>The SQLite board is held by another service process.</summary>
internal sealed class BoardInUseException(string message, Exception inner) : IOException(message, inner);
