using System.Globalization;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.State;

/// <summary>
/// Owns the one loaded player record and its file. Loading never throws and never destroys a file it
/// cannot read: such a file is moved aside under a name that says it is damaged, and play goes on with a
/// new record. Saving never throws either; the record stays in memory and the failure is logged once
/// for as long as it keeps failing the same way, because the autosave calls this every frame.
/// </summary>
public static class SaveFiles
{
    private const string FileName = "honeyloft-playersavefile.dat";
    private const string DamagedPrefix = "honeyloft-playersavefile.damaged-";
    private const int MaxAsideNames = 1000;

    /// <summary>The full path of the save file; set by <see cref="Init(string, ILog)"/>.</summary>
    public static string filename = "";

    /// <summary>The loaded record. <see cref="Load"/> sets it before anything else in the game reads it.</summary>
    public static PlayerData sf = null!;

    private static ILog? _log;
    private static IClock _clock = new SystemClock();

    /// <summary>The stream is built here first so the file sees one write of the whole record.</summary>
    private static readonly MemoryStream Buffer = new(512);

    /// <summary>Message of the last failed save, null after a success: repeats of it are not logged.</summary>
    private static string? _lastSaveFailure;

    /// <summary>Set when an unreadable file could not be moved aside, so that saving cannot overwrite it.</summary>
    private static bool _keepOffFile;

    public static void Init(string dataFolder, ILog log) => Init(dataFolder, log, new SystemClock());

    /// <summary>As <see cref="Init(string, ILog)"/>, with the clock that dates a damaged file's new name.</summary>
    public static void Init(string dataFolder, ILog log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        filename = dataFolder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + "/" + FileName;
        _log = log;
        _clock = clock;
        _lastSaveFailure = null;
        _keepOffFile = false;
    }

    public static void Load()
    {
        RequireInit();
        _keepOffFile = false;
        if (!File.Exists(filename))
        {
            sf = new PlayerData();
            return;
        }

        string reason;
        try
        {
            using (var file = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                sf = SaveFileFormat.Read(file);
            }
            return;
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "the file could not be opened or read (" + e.Message.TrimEnd('.') + ")";
        }

        sf = new PlayerData();
        SetAside(reason);
    }

    public static void Save()
    {
        RequireInit();
        if (_keepOffFile || sf is null)
        {
            return;
        }

        Buffer.SetLength(0);
        SaveFileFormat.Write(Buffer, sf);
        try
        {
            // Opened without truncation: a shorter stream leaves the old tail behind its MessageEnd,
            // which readers never reach. No FileStream buffer, so the bytes go out in the one write.
            using var file = new FileStream(filename, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            file.Write(Buffer.GetBuffer(), 0, (int)Buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e.Message != _lastSaveFailure)
            {
                _lastSaveFailure = e.Message;
                _log!.Write("The game could not be saved to " + filename + ": " + e.Message);
            }
            return;
        }
        _lastSaveFailure = null;
    }

    private static void SetAside(string reason)
    {
        reason = reason.TrimEnd('.');
        string folder = Path.GetDirectoryName(filename) ?? ".";
        string stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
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
                    File.Move(filename, aside, overwrite: false);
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
            failure = e.Message.TrimEnd('.');
        }

        // The old file stays where it is, so no save may write over it in this run.
        _keepOffFile = true;
        _log!.Write("The save file " + filename + " could not be loaded: " + reason + ". It could not be moved aside either ("
                    + failure + "), so a new game was started that will not be saved in this session.");
    }

    private static void RequireInit()
    {
        if (_log is null)
        {
            throw new InvalidOperationException("SaveFiles.Init must run before the save file is loaded or saved.");
        }
    }
}
