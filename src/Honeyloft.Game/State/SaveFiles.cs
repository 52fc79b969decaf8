using System.Globalization;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.State;

/// <summary>
/// Owns the one loaded player record and its file. Loading never throws and never destroys a file: one
/// whose content cannot be decoded is moved aside under a name that says it is damaged; one that is only
/// out of reach now (locked, not readable, a read error) or is no regular file at all (a pipe, a device,
/// a link to /dev/zero) is left as it is and never written over in this run. Either way play goes on
/// with a new record, and <see cref="Problem"/> says when its progress is not being kept.
///
/// Saving never throws either. The file's bytes are kept in memory, so a save builds the bytes the file
/// would hold afterwards (the new stream over the start of the old bytes, the old tail kept) without
/// allocating, and only a save that changes them goes to the disk: beside the file, flushed, renamed
/// over it, so a failure at any point leaves the old file whole, and the folder flushed after, so the
/// rename outlives a power cut. A save name that is a link is followed to its end: the file there is
/// the one replaced, and the links stay. The autosave calls this every frame.
/// </summary>
public static class SaveFiles
{
    private const string FileName = "honeyloft-playersavefile.dat";
    private const string TempSuffix = ".tmp";
    private const string DamagedPrefix = "honeyloft-playersavefile.damaged-";
    private const int MaxAsideNames = 1000;

    /// <summary>A save file is a few hundred bytes; anything this long is not one.</summary>
    private const int MaxFileBytes = 1 << 20;

    /// <summary>The full path of the save file; set by <see cref="Init(string, ILog)"/>.</summary>
    public static string filename = "";

    /// <summary>The loaded record. <see cref="Load"/> sets it before anything else in the game reads it.</summary>
    public static PlayerData sf = null!;

    /// <summary>Why progress is not reaching the file right now; <see cref="SaveProblem.None"/> while it is.</summary>
    public static SaveProblem Problem;

    private static ILog? _log;
    private static TimeProvider _clock = TimeProvider.System;

    /// <summary>The bytes the file holds, as far as this run knows; <see cref="_fileLength"/> is -1 when there is no file.</summary>
    private static byte[] _file = new byte[1024];

    private static int _fileLength = -1;

    /// <summary>Where a save builds the file's next bytes; it trades places with <see cref="_file"/> after a write.</summary>
    private static byte[] _next = new byte[1024];

    /// <summary>
    /// The next save writes even bytes the file already holds: the first of a run, so that a folder or
    /// disk that cannot take the file shows on the menu from the start, and every save after a failure,
    /// so that the menu line goes as soon as saving works again.
    /// </summary>
    private static bool _mustWrite = true;

    /// <summary>The file in place could not be read and stays as it is: nothing is written over it in this run.</summary>
    private static bool _keepOffFile;

    /// <summary>Message of the last failed save, null after a success: repeats of it are not logged.</summary>
    private static string? _lastSaveFailure;

    public static void Init(string dataFolder, ILog log) => Init(dataFolder, log, TimeProvider.System);

    /// <summary>As <see cref="Init(string, ILog)"/>, with the clock that dates a damaged file's new name.</summary>
    public static void Init(string dataFolder, ILog log, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        filename = dataFolder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + "/" + FileName;
        _log = log;
        _clock = clock;
        ForgetFile();
    }

    /// <summary>Nothing is known of the file yet: the next save writes, and no earlier failure stands.</summary>
    private static void ForgetFile()
    {
        _keepOffFile = false;
        _fileLength = -1;
        _mustWrite = true;
        _lastSaveFailure = null;
        Problem = SaveProblem.None;
    }

    private static string Folder => Path.GetDirectoryName(filename) ?? ".";

    public static void Load()
    {
        RequireInit();
        ForgetFile();
        sf = new PlayerData();
        string target;
        try
        {
            target = FinalTarget();
        }
        catch (IOException e)
        {
            KeepOff(SaveProblem.FileCannotBeWritten, "its links lead nowhere a file can be (" + Trimmed(e) + ")");
            return;
        }
        RemoveLeftoverTemp(target + TempSuffix);

        int length;
        try
        {
            using FileStream file = PlainFile.Open(filename, FileAccess.Read);
            length = ReadAll(file);
        }
        catch (FileNotFoundException)
        {
            // The first start, or a link whose file the first save makes.
            return;
        }
        catch (NotPlainFileException e)
        {
            KeepOff(SaveProblem.FileCannotBeWritten, e.Kind == FileKind.Folder
                ? "it is a folder, not a file"
                : "it is not a regular file (" + NotPlainFileException.Describe(e.Kind) + ")");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem problem = IsLockedByOther(e) ? SaveProblem.FileInUse : SaveProblem.FileCannotBeWritten;
            KeepOff(problem, (problem == SaveProblem.FileInUse ? "another program holds it" : "it could not be read") + " (" + Trimmed(e) + ")");
            return;
        }

        if (length > MaxFileBytes)
        {
            SetAside(target, "the file is longer than any save file");
            return;
        }
        try
        {
            using var stream = new MemoryStream(_file, 0, length, writable: false);
            sf = SaveFileFormat.Read(stream);
            _fileLength = length;
        }
        catch (InvalidDataException e)
        {
            sf = new PlayerData();
            SetAside(target, e.Message);
        }
    }

    /// <summary>
    /// The file the save's name leads to, through every link: a player who keeps the save elsewhere
    /// (synced, on another disk) and links it into the data folder keeps it there, and the link stays.
    /// </summary>
    private static string FinalTarget()
    {
        if (new FileInfo(filename).LinkTarget is null)
        {
            return filename;
        }
        return File.ResolveLinkTarget(filename, returnFinalTarget: true)?.FullName ?? filename;
    }

    public static void Save()
    {
        RequireInit();
        if (_keepOffFile || sf is null)
        {
            return;
        }

        int streamLength = SaveFileFormat.Length(sf);
        if (_next.Length < streamLength)
        {
            Array.Resize(ref _next, Math.Max(streamLength, _next.Length * 2));
        }
        SaveFileFormat.Encode(sf, _next);
        int total = PutTail(streamLength);
        if (!_mustWrite && total == _fileLength && _next.AsSpan(0, total).SequenceEqual(_file.AsSpan(0, _fileLength)))
        {
            return;
        }

        if (TryReplace(streamLength, out total, out SaveProblem problem, out string? failure))
        {
            (_file, _next) = (_next, _file);
            _fileLength = total;
            _mustWrite = false;
            _lastSaveFailure = null;
            Problem = SaveProblem.None;
            return;
        }

        _mustWrite = true;
        Problem = problem;
        if (failure != _lastSaveFailure)
        {
            _lastSaveFailure = failure;
            _log!.Write("Progress can't be saved in the data folder " + Folder + ": " + failure + ". The game goes on and tries again at the next save.");
        }
    }

    /// <summary>
    /// Puts the old file's bytes behind the new stream in <see cref="_next"/>: a shorter stream leaves
    /// the old tail behind its MessageEnd, as a write in place without truncation would, and readers never
    /// reach it. Returns the length of the file's next bytes.
    /// </summary>
    private static int PutTail(int streamLength)
    {
        int total = Math.Max(streamLength, _fileLength);
        if (_next.Length < total)
        {
            Array.Resize(ref _next, total);
        }
        if (_fileLength > streamLength)
        {
            _file.AsSpan(streamLength, _fileLength - streamLength).CopyTo(_next.AsSpan(streamLength));
        }
        return total;
    }

    /// <summary>
    /// Writes the file's next bytes (the new stream already in <see cref="_next"/>) beside the file the
    /// save's name leads to, flushes them to the disk, renames them over that file and flushes the
    /// folder, so that a failure or a power cut at any point leaves the old file whole. The file is
    /// opened for writing first, without changing it, so that a file this run may not write (its
    /// permissions, another program's lock) is refused as a write in place would have been; and its
    /// bytes are read again, so that the tail kept behind the stream is the one on the disk even if
    /// another program changed or removed it. It is closed again before the rename: Windows refuses
    /// to replace a file that is open, even one opened to share deletion.
    /// </summary>
    private static bool TryReplace(int streamLength, out int total, out SaveProblem problem, out string? failure)
    {
        FileStream? temp = null;
        bool madeTemp = false;
        total = 0;
        string target;
        try
        {
            target = FinalTarget();
        }
        catch (IOException e)
        {
            problem = SaveProblem.FileCannotBeWritten;
            failure = "the save file's links lead nowhere a file can be (" + Trimmed(e) + ")";
            return false;
        }
        string tempName = target + TempSuffix;
        string folder = Path.GetDirectoryName(target) ?? ".";
        bool elsewhere = target != filename;
        UnixFileMode? mode = null;
        try
        {
            try
            {
                using FileStream current = PlainFile.Open(target, FileAccess.ReadWrite);
                _fileLength = ReadAll(current);
                if (!OperatingSystem.IsWindows())
                {
                    mode = File.GetUnixFileMode(current.SafeFileHandle);
                }
            }
            catch (FileNotFoundException)
            {
                // No file yet (or it was removed): the rename creates one that holds the stream alone.
                _fileLength = -1;
            }
            catch (NotPlainFileException e)
            {
                problem = SaveProblem.FileCannotBeWritten;
                failure = Describe(problem) + " (" + NotPlainFileException.Describe(e.Kind) + " stands in its place)";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                (problem, failure) = Failed(e, inFolder: false, elsewhere ? folder : null);
                return false;
            }
            if (_fileLength > MaxFileBytes)
            {
                problem = SaveProblem.FileCannotBeWritten;
                failure = Describe(problem) + " (another program put a file of " + _fileLength.ToString(CultureInfo.InvariantCulture) + " bytes in its place)";
                return false;
            }
            total = PutTail(streamLength);

            if (ClearTemp(tempName) is { } blocked)
            {
                problem = SaveProblem.FileCannotBeWritten;
                failure = blocked;
                return false;
            }
            // A new file of our own: whatever stood at the name (a leftover, a link) is gone, not followed.
            temp = new FileStream(tempName, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            madeTemp = true;
            if (mode is { } kept && !OperatingSystem.IsWindows())
            {
                // The new file keeps the old one's permissions, whatever the player set them to.
                File.SetUnixFileMode(temp.SafeFileHandle, kept);
            }
            temp.Write(_next, 0, total);
            temp.Flush(flushToDisk: true);
            temp.Dispose();
            temp = null;
            // A rename within one folder: rename(2), and MoveFileEx with MOVEFILE_REPLACE_EXISTING on
            // Windows, both replace the name in one step, so a reader sees the old file or the new one.
            File.Move(tempName, target, overwrite: true);
            FlushFolder(folder);
            problem = SaveProblem.None;
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            temp?.Dispose();
            if (madeTemp)
            {
                RemoveLeftoverTemp(tempName);
            }
            (problem, failure) = Failed(e, inFolder: true, elsewhere ? folder : null);
            return false;
        }
    }

    /// <summary>
    /// The problem and the log's words for a failed save. When the save's links lead out of the data
    /// folder (<paramref name="linkedFolder"/>), the data folder may be fine: the words name the folder
    /// that failed, and the menu does not call the data folder read-only.
    /// </summary>
    private static (SaveProblem Problem, string Failure) Failed(Exception e, bool inFolder, string? linkedFolder)
    {
        SaveProblem problem = Classify(e, inFolder);
        if (linkedFolder is not null && problem == SaveProblem.ReadOnlyFolder)
        {
            return (SaveProblem.FileCannotBeWritten, "the folder " + linkedFolder + " that the save file links into is read-only (" + Trimmed(e) + ")");
        }
        return (problem, Describe(problem) + " (" + Trimmed(e) + ")");
    }

    /// <summary>
    /// Makes room for the new copy: a leftover file or link goes, and so does an empty folder of that
    /// name; a folder with something in it is not this game's to empty. Returns why it could not.
    /// </summary>
    private static string? ClearTemp(string tempName)
    {
        if (!Directory.Exists(tempName) || new FileInfo(tempName).LinkTarget is not null)
        {
            File.Delete(tempName);
            return null;
        }
        try
        {
            Directory.Delete(tempName, recursive: false);
            return null;
        }
        catch (IOException) when (Directory.EnumerateFileSystemEntries(tempName).Any())
        {
            return "a folder " + tempName + " stands where the save writes its new copy, and it holds files, so it was left as it is";
        }
    }

    /// <summary>After the rename, the folder's entry is written too; else a power cut could lose the rename itself.</summary>
    private static void FlushFolder(string folder)
    {
        try
        {
            PlainFile.FlushFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is in place and whole; only its survival of a power cut is less sure.
        }
    }

    /// <summary>A file beside the save file left by a save that never finished; the save file itself is whole.</summary>
    private static void RemoveLeftoverTemp(string tempName)
    {
        try
        {
            if (!Directory.Exists(tempName))
            {
                File.Delete(tempName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be changed shows at the first save.
        }
    }

    /// <summary>Reads the whole file into <see cref="_file"/>; a length above the limit means "too long".</summary>
    private static int ReadAll(FileStream file)
    {
        int length = 0;
        while (true)
        {
            if (length == _file.Length)
            {
                if (length > MaxFileBytes)
                {
                    return length;
                }
                Array.Resize(ref _file, length * 2);
            }
            int n = file.Read(_file, length, _file.Length - length);
            if (n == 0)
            {
                return length;
            }
            length += n;
        }
    }

    // Error numbers that .NET hands on as the HResult of an IOException on Linux and macOS, and the
    // Windows codes for the same failures.
    private const int ErrnoWouldBlockLinux = 11;
    private const int ErrnoWouldBlockMac = 35;
    private const int ErrnoNoSpace = 28;
    private const int ErrnoQuotaLinux = 122;
    private const int ErrnoQuotaMac = 69;
    private const int ErrnoReadOnlyFileSystem = 30;
    private const int WinSharingViolation = unchecked((int)0x80070020);
    private const int WinLockViolation = unchecked((int)0x80070021);
    private const int WinDiskFull = unchecked((int)0x80070070);
    private const int WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinWriteProtect = unchecked((int)0x80070013);

    private static bool IsLockedByOther(Exception e) =>
        e is IOException && e.HResult is ErrnoWouldBlockLinux or ErrnoWouldBlockMac or WinSharingViolation or WinLockViolation;

    /// <summary>What a failed save means for the player; <paramref name="inFolder"/>: it failed making or renaming the new file.</summary>
    private static SaveProblem Classify(Exception e, bool inFolder)
    {
        if (e is UnauthorizedAccessException)
        {
            return inFolder ? SaveProblem.ReadOnlyFolder : SaveProblem.FileCannotBeWritten;
        }
        return e.HResult switch
        {
            ErrnoNoSpace or ErrnoQuotaLinux or ErrnoQuotaMac or WinDiskFull or WinHandleDiskFull => SaveProblem.DiskFull,
            ErrnoReadOnlyFileSystem or WinWriteProtect => SaveProblem.ReadOnlyFolder,
            _ when IsLockedByOther(e) => SaveProblem.FileInUse,
            _ => SaveProblem.FileCannotBeWritten,
        };
    }

    private static string Describe(SaveProblem problem) => problem switch
    {
        SaveProblem.ReadOnlyFolder => "the folder is read-only",
        SaveProblem.DiskFull => "the disk is full",
        SaveProblem.FileInUse => "another program holds the save file",
        _ => "the save file can't be written",
    };

    private static string Trimmed(Exception e) => e.Message.Trim().TrimEnd('.');

    /// <summary>The file stays where it is, untouched; this run plays on a record kept in memory only.</summary>
    private static void KeepOff(SaveProblem problem, string cause)
    {
        sf = new PlayerData();
        _keepOffFile = true;
        Problem = problem;
        _log!.Write("Progress can't be saved in the data folder " + Folder + ": the save file " + filename + " could not be loaded because "
                    + cause + ". It was left as it is, and a new game was started that is kept in memory only.");
    }

    /// <summary>Moves the damaged file (the one the save's links lead to) aside in its own folder.</summary>
    private static void SetAside(string target, string reason)
    {
        reason = reason.TrimEnd('.');
        string folder = Path.GetDirectoryName(target) ?? Folder;
        string stamp = _clock.LocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? failure = null;
        try
        {
            for (int n = 1; n <= MaxAsideNames; n++)
            {
                string aside = Path.Combine(folder, DamagedPrefix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".dat");
                if (File.Exists(aside) || Directory.Exists(aside))
                {
                    continue;
                }
                try
                {
                    File.Move(target, aside, overwrite: false);
                }
                catch (IOException) when (File.Exists(aside))
                {
                    // Taken between the check and the move; try the next number.
                    continue;
                }
                _log!.Write("The save file could not be loaded: " + reason + ". It was kept as " + aside + " and a new game was started.");
                return;
            }
            failure = "every damaged-file name for this second is taken";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = Trimmed(e);
        }

        // The old file stays where it is, so no save may write over it in this run.
        _keepOffFile = true;
        Problem = SaveProblem.FileCannotBeWritten;
        _log!.Write("Progress can't be saved in the data folder " + folder + ": the save file " + filename + " could not be loaded (" + reason
                    + ") and could not be moved aside either (" + failure + "), so a new game was started that is kept in memory only.");
    }

    private static void RequireInit()
    {
        if (_log is null)
        {
            throw new InvalidOperationException("SaveFiles.Init must run before the save file is loaded or saved.");
        }
    }
}
