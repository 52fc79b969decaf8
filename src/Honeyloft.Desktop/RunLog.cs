using System.Globalization;
using System.Text;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>
/// The window program's log: every line goes, behind the local time it was written, into a file in the data folder that
/// keeps the last few runs (this run's file, and the previous runs' under numbered names), and no run's
/// file grows past a cap. The game's own lines reach the terminal only when asked for (--verbose);
/// warnings of the program itself (no sound device, a fault in game code, a browser that would not
/// open) always do, so that a person at the terminal still hears what went wrong.
/// </summary>
public sealed class RunLog : ILog, IDisposable
{
    public const string FileName = "honeyloft.log";

    /// <summary>This run and the three before it.</summary>
    public const int KeptRuns = 4;

    /// <summary>A run's file stops growing here; a game that logs in a loop must not fill the disk.</summary>
    public const long MaxBytes = 1 << 20;

    private const string CutShort = "The log of this run stops here: it reached its size limit.";

    private readonly Lock _gate = new();
    private readonly TextWriter _terminal;
    private readonly bool _verbose;
    private readonly TimeProvider _clock;
    private readonly StringBuilder _stamped = new();
    private FileStream? _file;
    private long _written;
    private bool _toldTerminal;

    private RunLog(FileStream? file, TextWriter terminal, bool verbose, TimeProvider clock)
    {
        _file = file;
        _terminal = terminal;
        _verbose = verbose;
        _clock = clock;
        Warnings = new WarningLog(this);
    }

    /// <summary>The log for the program's own warnings: the file, and the terminal always.</summary>
    public ILog Warnings { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/>, moving the earlier runs' files one number
    /// on and dropping the oldest. A folder the file cannot be written in leaves the log on the terminal
    /// alone, with one warning saying so. A log file that is a device (the player linked it to
    /// /dev/null, say) is written to as it is and not moved.
    /// </summary>
    public static RunLog Open(string folder, bool verbose, TextWriter? terminal = null, TimeProvider? clock = null)
    {
        terminal ??= Console.Error;
        FileStream? file = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            string current = Path.Combine(folder, FileName);
            if (PlainFile.KindAt(current) != FileKind.Device)
            {
                Rotate(folder);
            }
            // Unbuffered: a write that fails leaves nothing behind to be written again when the file closes.
            file = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        // Nothing is written anywhere but the terminal, so every line shows there.
        var log = new RunLog(file, terminal, verbose || file is null, clock ?? TimeProvider.System);
        if (problem is not null)
        {
            log._toldTerminal = true;
            log.Warnings.Write("The log file could not be written; the log goes to the terminal only: " + problem);
        }
        return log;
    }

    /// <summary>The file of an earlier run: 1 the run before this one.</summary>
    public static string EarlierRun(string folder, int runsBack) => Path.Combine(folder, $"honeyloft.{runsBack}.log");

    public void Write(string line) => Append(line, toTerminal: _verbose);

    /// <summary>Never throws: a log that cannot be written says so once on the terminal, and the game goes on.</summary>
    private void Append(string line, bool toTerminal)
    {
        lock (_gate)
        {
            if (toTerminal)
            {
                ToTerminal(line);
            }
            if (_file is null)
            {
                return;
            }
            byte[] bytes = Stamped(line);
            try
            {
                if (_written + bytes.Length > MaxBytes)
                {
                    _file.Write(Stamped(CutShort));
                    Close();
                    return;
                }
                _file.Write(bytes);
                _written += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                // A full disk ends the file, not the game.
                Close();
                if (!_toldTerminal)
                {
                    _toldTerminal = true;
                    ToTerminal("The log file could not be written any more; the game goes on without it: " + e.Message);
                }
            }
        }
    }

    /// <summary>The line as the file keeps it: every line of it behind the local time it was written.</summary>
    private byte[] Stamped(string line)
    {
        string stamp = _clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        _stamped.Clear();
        foreach (string part in line.ReplaceLineEndings("\n").Split('\n'))
        {
            _stamped.Append(stamp).Append(part).Append('\n');
        }
        return Encoding.UTF8.GetBytes(_stamped.ToString());
    }

    private void ToTerminal(string line)
    {
        try
        {
            _terminal.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A terminal that went away leaves nowhere to tell it.
        }
    }

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so nothing is lost that was not lost already.
        }
        _file = null;
    }

    private static void Rotate(string folder)
    {
        File.Delete(EarlierRun(folder, KeptRuns - 1));
        for (int n = KeptRuns - 2; n >= 1; n--)
        {
            string from = EarlierRun(folder, n);
            if (File.Exists(from))
            {
                File.Move(from, EarlierRun(folder, n + 1), overwrite: true);
            }
        }
        string current = Path.Combine(folder, FileName);
        if (File.Exists(current))
        {
            File.Move(current, EarlierRun(folder, 1), overwrite: true);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Close();
        }
    }

    private sealed class WarningLog(RunLog log) : ILog
    {
        public void Write(string line) => log.Append(line, toTerminal: true);
    }
}
