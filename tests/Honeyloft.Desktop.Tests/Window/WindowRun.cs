using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>Runs the real window program on the virtual display and waits for it to quit.</summary>
public static class WindowRun
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string display, params string[] args) => Run(display, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run(string, string[])"/>, with environment variables that override the test's own.</summary>
    public static Result Run(string display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "honeyloft.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The settings file beside the program names the player's own board on the default port; a
        // test run must neither join that board nor collide with another run's, so each run gets an
        // unused loopback port of its own (its embedded board then lives in the run's data folder).
        start.Environment["HONEYLOFT_LEADERBOARD_URL"] = $"http://127.0.0.1:{FreePort()}";
        // The runs of one test process share a picture cache of their own, never the user's.
        start.Environment["XDG_CACHE_HOME"] = SharedCache.Value;
        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The window program did not quit within two minutes.");
        }
        return new Result(p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>The picture cache the window runs of this test process share (XDG_CACHE_HOME).</summary>
    public static string Cache => SharedCache.Value;

    private static readonly Lazy<string> SharedCache = new(() =>
    {
        string dir = TempFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
