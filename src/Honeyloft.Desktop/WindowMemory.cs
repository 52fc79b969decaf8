using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The window's size, place and full-screen state across runs: put back when the window opens, followed
/// while it runs (the windowed size and place, which full screen hides), kept in the data folder when it closes.
/// </summary>
internal sealed class WindowMemory
{
    private readonly string? _folder;
    private ScreenRect _windowed;

    private WindowMemory(string? folder)
    {
        _folder = folder;
        _windowed = Current();
    }

    /// <summary>
    /// Puts the window where the data folder remembers it, or, with nothing to remember (a first start,
    /// no data folder), leaves the placement to <paramref name="firstStart"/>.
    /// </summary>
    public static WindowMemory Restore(string? folder, Action firstStart, Action<string>? log = null)
    {
        if (folder is not null && WindowPlacement.Load(folder, log) is { } kept)
        {
            ScreenRect at = kept.On(Monitors());
            Raylib.SetWindowSize(at.Width, at.Height);
            Raylib.SetWindowPosition(at.X, at.Y);
            var memory = new WindowMemory(folder) { _windowed = at };
            if (kept.FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            return memory;
        }
        firstStart();
        return new WindowMemory(folder);
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Once a frame: the size and place the window has while it is an ordinary window.</summary>
    public void Follow()
    {
        if (!IsFullScreen && !Raylib.IsWindowMaximized() && !Raylib.IsWindowMinimized())
        {
            _windowed = Current();
        }
    }

    /// <summary>Keeps the placement for the next run; a folder that cannot take it only loses the placement.</summary>
    public void Save()
    {
        if (_folder is null || _windowed.Width <= 0 || _windowed.Height <= 0)
        {
            return;
        }
        new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, IsFullScreen).Save(_folder);
    }

    private static ScreenRect Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            Vector2 origin = Raylib.GetMonitorPosition(m);
            monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        return monitors;
    }
}
