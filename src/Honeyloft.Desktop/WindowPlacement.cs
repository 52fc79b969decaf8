using System.Text.Json;
using System.Text.Json.Serialization;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop;

/// <summary>A rectangle of the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window was when the player last closed it: its size and place while windowed, and whether
/// it was full screen. Kept in a file of its own in the data folder (the save file's layout is fixed by
/// the game and read by others); a missing or spoilt file just means the window opens as on a first start.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>How much of the window's top edge must lie on a monitor for the player to reach its title bar.</summary>
    private const int GripWidth = 120;
    private const int GripHeight = 40;

    /// <summary>A placement is a hundred bytes; anything this long is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The placement kept in <paramref name="folder"/>, or none when there is none to trust. A pipe, a
    /// device or an oversized file in its place is never waited on nor read whole: it is passed over with
    /// one line in <paramref name="log"/>, and the next placement kept replaces it.
    /// </summary>
    public static WindowPlacement? Load(string folder, Action<string>? log = null)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            string text = PlainFile.ReadAllText(path, MaxFileBytes);
            WindowPlacement? p = JsonSerializer.Deserialize(text, WindowPlacementJson.Default.WindowPlacement);
            return p is { Width: > 0, Height: > 0 } ? p : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is NotPlainFileException or FileTooLongException)
        {
            log?.Invoke("The window's size and place could not be read: " + e.Message + " The window opens as on a first start.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement beside the save file, whole or not at all. False when it could not be written.</summary>
    public bool Save(string folder)
    {
        string file = Path.Combine(folder, FileName);
        string temporary = file + ".new";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The window's size and place on these monitors: the kept size, shrunk to the monitor if it no longer
    /// fits, at the kept place when its top edge is on a monitor, else centred on the first monitor (a
    /// monitor that was unplugged, or a smaller desktop, must not leave the window out of reach).
    /// </summary>
    public ScreenRect On(IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return new ScreenRect(X, Y, Width, Height);
        }
        ScreenRect home = monitors.FirstOrDefault(m => Grips(m, X, Y, Width));
        bool reachable = home.Width > 0;
        if (!reachable)
        {
            home = monitors[0];
        }
        float fit = MathF.Min(1f, MathF.Min(home.Width / (float)Width, home.Height / (float)Height));
        int w = Math.Max(1, (int)(Width * fit));
        int h = Math.Max(1, (int)(Height * fit));
        if (reachable)
        {
            return new ScreenRect(X, Y, w, h);
        }
        return new ScreenRect(home.X + (home.Width - w) / 2, home.Y + (home.Height - h) / 2, w, h);
    }

    private static bool Grips(ScreenRect monitor, int x, int y, int width)
    {
        int left = Math.Max(monitor.X, x), right = Math.Min(monitor.Right, x + width);
        return right - left >= Math.Min(GripWidth, width) && y >= monitor.Y && y + GripHeight <= monitor.Bottom;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
