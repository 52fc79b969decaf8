using System.Diagnostics;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>
/// The real window program played with key presses alone: the keys go through the X server (xdotool
/// types them into the window) to raylib and the game, with the mouse parked outside the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyWindowTests
{
    private readonly VirtualDisplay _display;

    public KeyWindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void A_shift_started_with_enter_earns_coins_by_keys_and_leaving_the_window_pauses_it()
    {
        string dir = WindowRun.TempFolder();
        WindowedGame.WritePlayerPastTutorials(dir);
        string log = Path.Combine(dir, RunLog.FileName);
        using Process game = Start(dir);
        try
        {
            string window = XDoTool("search", "--sync", "--onlyvisible", "--name", "^Honeyloft$").Split('\n')[0].Trim();
            // The window is found as soon as it exists; it takes the focus once it is on the screen.
            var focusing = Stopwatch.StartNew();
            while (!TryXDoTool("windowfocus", "--sync", window) && focusing.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(200);
            }
            // The mouse rests outside the window: only keys play.
            XDoTool("mousemove", "1390", "1390");
            Thread.Sleep(1500);
            XDoTool("key", "--delay", "100", "Return");

            // The key player's way: pick a cake, lift it (the marker goes to a customer who wants it,
            // else to the front place) and drop it; a refused cake goes back and the next one is tried.
            string[][] rounds = [["Right", "space", "space"], ["Left", "Left", "space", "space"], ["Right", "Left", "Left", "Left", "space", "space"]];
            var until = Stopwatch.StartNew();
            for (int i = 0; until.Elapsed < TimeSpan.FromSeconds(90) && !Logged(log, "Served cake"); i++)
            {
                XDoTool(["key", "--delay", "150", .. rounds[i % rounds.Length]]);
                Thread.Sleep(400);
            }
            Assert.True(Logged(log, "Served cake"), "no customer was served by keys: " + ReadLog(log));

            // The focus goes to the desktop (the pointer's root window): the shift pauses.
            string root = XDoTool("getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..].Trim();
            XDoTool("windowfocus", root);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !Logged(log, "Paused: the window was left during a shift."))
            {
                Thread.Sleep(100);
            }
            Assert.True(Logged(log, "Paused: the window was left during a shift."), ReadLog(log));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit(10_000);
            }
        }
    }

    private Process Start(string dir)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "honeyloft.dll"), "--data-dir", dir, "--scene", "Main Menu", "--fixed-step", "--frames", "12000" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = _display.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["HONEYLOFT_LEADERBOARD_URL"] = "http://127.0.0.1:9";
        start.Environment["XDG_CACHE_HOME"] = WindowRun.Cache;
        Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private bool TryXDoTool(params string[] args)
    {
        try
        {
            XDoTool(args);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = _display.Display;
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The key window tests need xdotool (Debian package xdotool); .ci/run installs it.", e);
        }
        using (p)
        {
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} did not finish within a minute.");
            }
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.GetAwaiter().GetResult()}");
            }
            return output.GetAwaiter().GetResult();
        }
    }

    private static bool Logged(string log, string text) => ReadLog(log).Contains(text, StringComparison.Ordinal);

    private static string ReadLog(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
