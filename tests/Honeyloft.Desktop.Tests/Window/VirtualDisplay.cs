using System.Diagnostics;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>A private X display (Xvfb) for the window tests, started once for the test run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    public VirtualDisplay()
    {
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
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
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++)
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
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
