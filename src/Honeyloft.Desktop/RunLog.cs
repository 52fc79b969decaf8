using System.Text;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>
/// The window program's log: every line goes, as it was written, into a file in the data folder that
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
    private StreamWriter? _file;
    private long _written;

    private RunLog(StreamWriter? file, TextWriter terminal, bool verbose)
    {
        _file = file;
        _terminal = terminal;
        _verbose = verbose;
        Warnings = new WarningLog(this);
    }

    /// <summary>The log for the program's own warnings: the file, and the terminal always.</summary>
    public ILog Warnings { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/>, moving the earlier runs' files one number
    /// on and dropping the oldest. A folder the file cannot be written in leaves the log on the terminal
    /// alone, with one warning saying so.
    /// </summary>
    public static RunLog Open(string folder, bool verbose, TextWriter? terminal = null)
    {
        terminal ??= Console.Error;
        StreamWriter? file = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.Create, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        // Nothing is written anywhere but the terminal, so every line shows there.
        var log = new RunLog(file, terminal, verbose || file is null);
        if (problem is not null)
        {
            log.Warnings.Write("The log file could not be written; the log goes to the terminal only: " + problem);
        }
        return log;
    }

    /// <summary>The file of an earlier run: 1 the run before this one.</summary>
    public static string EarlierRun(string folder, int runsBack) => Path.Combine(folder, $"honeyloft.{runsBack}.log");

    public void Write(string line) => Append(line, toTerminal: _verbose);

    private void Append(string line, bool toTerminal)
    {
        lock (_gate)
        {
            if (toTerminal)
            {
                _terminal.WriteLine(line);
            }
            if (_file is null)
            {
                return;
            }
            long size = Encoding.UTF8.GetByteCount(line) + 1;
            try
            {
                if (_written + size > MaxBytes)
                {
                    _file.WriteLine(CutShort);
                    _file.Dispose();
                    _file = null;
                    return;
                }
                _file.WriteLine(line);
                _written += size;
            }
            catch (IOException e)
            {
                // A full disk ends the file, not the game.
                _file?.Dispose();
                _file = null;
                _terminal.WriteLine("The log file could not be written any more: " + e.Message);
            }
        }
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
            _file?.Dispose();
            _file = null;
        }
    }

    private sealed class WarningLog(RunLog log) : ILog
    {
        public void Write(string line) => log.Append(line, toTerminal: true);
    }
}
