using System.ComponentModel;
using System.Diagnostics;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Services;

/// <summary>
/// Opens web pages with the desktop's usual opener. The address is handed over as one argument of
/// the opener's own process, never through a shell, and only http and https addresses are handed over
/// at all: an opener would just as happily run a local program or open a file. What the opener and the
/// browser it starts write goes to the game's log, never to the terminal the game was started from: a
/// browser's complaints mean nothing to a player, and a failure is told once, in the program's own words.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    /// <summary>An opener that gives up within this long has found no browser; one still running has.</summary>
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(10);

    private readonly ILog _log;
    private readonly ILog _childLog;
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="log">Where the browser's own failures are told.</param>
    /// <param name="childLog">Where the lines the opener and the browser write go.</param>
    public DesktopBrowser(ILog log, ILog childLog)
        : this(log, childLog, Process.Start)
    {
    }

    /// <summary>With the way processes are started, for tests.</summary>
    internal DesktopBrowser(ILog log, ILog childLog, Func<ProcessStartInfo, Process?> start)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(childLog);
        ArgumentNullException.ThrowIfNull(start);
        _log = log;
        _childLog = childLog;
        _start = start;
    }

    /// <summary>A page could not be opened: no opener, or the opener found no browser. Raised on any thread.</summary>
    public event Action? Failed;

    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write("Refused to open \"" + address + "\": only http and https addresses are opened");
            return;
        }
        ProcessStartInfo start = StartInfo(uri.AbsoluteUri);
        Process? opener;
        try
        {
            opener = _start(start);
            opener?.StandardInput.Close();
            if (opener is not null)
            {
                string name = start.FileName;
                opener.OutputDataReceived += (_, line) => WriteChildLine(name, line.Data);
                opener.ErrorDataReceived += (_, line) => WriteChildLine(name, line.Data);
                opener.BeginOutputReadLine();
                opener.BeginErrorReadLine();
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Write("Could not open a web browser (" + start.FileName + "): " + e.Message);
            Failed?.Invoke();
            return;
        }
        if (opener is not null)
        {
            // The opener says whether it found a browser only by how it ends; the game does not wait for it.
            _ = Task.Run(() => Judge(opener, start.FileName));
        }
    }

    private void WriteChildLine(string name, string? line)
    {
        // The end of a stream comes as a null line.
        if (line is not null)
        {
            _childLog.Write(name + ": " + line);
        }
    }

    private async Task Judge(Process opener, string name)
    {
        using (opener)
        {
            if (opener.WaitForExit(OpenerVerdict) && opener.ExitCode != 0)
            {
                _log.Write("Could not open a web browser (" + name + " ended with status " + opener.ExitCode + ")");
                Failed?.Invoke();
            }
            // The browser the opener started may hold its output until the browser closes; the lines go on
            // reaching the log until then.
            await opener.WaitForExitAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The opener of this desktop with the address as its only argument.</summary>
    internal static ProcessStartInfo StartInfo(string address)
    {
        // The child's streams are the game's to read: nothing it writes reaches the terminal, and it cannot
        // wait for input from there.
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (OperatingSystem.IsWindows())
        {
            // "start" is a command of cmd.exe, which would read the address as a command line (an "&" in a
            // query would start a second command); the URL handler takes it as plain data.
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(address);
        return start;
    }
}
