using System.Diagnostics;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>A private X display (Xvfb) for the window tests, started once for the test run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    public VirtualDisplay()
    {
        for (int n = 90; n < 190; n++)
        {
            // A display whose lock names a process that is gone is free: Xvfb takes a stale lock over.
            if (LockHolder(n) is not { } holder || IsAlive(holder))
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }
            }
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1400x1400x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            Process p;
            try
            {
                p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("The window tests need Xvfb (Debian package xvfb); .ci/run installs it.", e);
            }
            // Ready once the lock is this server's own and its socket is there.
            for (int i = 0; i < 100 && !(LockHolder(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) && !p.HasExited; i++)
            {
                Thread.Sleep(50);
            }
            if (!p.HasExited)
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public string Display { get; } = string.Empty;

    private static int? LockHolder(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsAlive(int pid) => NativeKill(pid, 0) == 0 || System.Runtime.InteropServices.Marshal.GetLastPInvokeError() != Esrch;

    private const int Esrch = 3;
    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int NativeKill(int pid, int signal);

    private bool _windowOpen;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string value, int overwrite);

    /// <summary>
    /// Opens one hidden raylib window on this display for the tests that draw in-process; raylib has
    /// one window per process. It is closed before the display goes, or the X connection would be cut
    /// from under it.
    /// </summary>
    public void EnsureHiddenWindow()
    {
        if (_windowOpen)
        {
            return;
        }
        // The window library reads the process's own environment, which .NET's copy does not reach.
        _ = NativeSetEnv("DISPLAY", Display, 1);
        _ = NativeSetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(640, 1136, "render tests");
        _windowOpen = true;
    }

    public void Dispose()
    {
        if (_windowOpen)
        {
            Raylib_cs.Raylib.CloseWindow();
            _windowOpen = false;
        }
        try
        {
            // Asked to stop, Xvfb removes its lock and socket; killed outright it leaves them behind, and
            // every test run would take one more display number for good.
            _ = NativeKill(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

/// <summary>
/// Tests that draw in the process's one hidden window, or run the window program. Some of them run the
/// game in-process, so they never run beside the other game runs (they share its class-wide values).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
