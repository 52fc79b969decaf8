using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Platform.Components;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// What a second start on a data folder shows instead of the game: a window that says the game is
/// already open, which the player closes (any key, a click, or the window's close button).
/// </summary>
internal static class AlreadyOpenScreen
{
    public const string Title = "HONEYLOFT IS ALREADY OPEN";

    private const int Width = 560;
    private const int Height = 340;

    private static readonly Color Cream = new(255, 243, 224, 255);
    private static readonly Color Brown = new(92, 56, 36, 255);
    private static readonly Color Pink = new(214, 92, 120, 255);

    /// <summary>The words under the title, which the terminal shows too.</summary>
    public static string Explanation(string folder) =>
        "Another window of the game is playing from the data folder " + folder + ". Play on there, or close it and start again: "
        + "one window at a time keeps every purchase safe.";

    /// <summary>Shows the message in the window <see cref="GameWindow.Open"/> opened, and closes it.</summary>
    public static void Show(string folder, CommandLine options, string? fontPath, Action<string> log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Width, Height);
        Raylib.SetWindowPosition(
            (int)Raylib.GetMonitorPosition(monitor).X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - Width) / 2),
            (int)Raylib.GetMonitorPosition(monitor).Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - Height) / 2));
        Raylib.SetWindowTitle("Honeyloft");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        string explanation = Explanation(folder);
        using (var text = new TextRenderer(fontPath, log))
        {
            for (long frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Draw(text, explanation);
                Raylib.EndDrawing();
                if (options.Frames is { } limit && frame >= limit)
                {
                    break;
                }
                // A key or a click after the message is up closes it; one already held at the start does not.
                if (frame > 2 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                {
                    break;
                }
            }
            if (options.Screenshot is { } file)
            {
                Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
                if (!Raylib.ExportImage(shot, file))
                {
                    log($"Could not write the screenshot {file}.");
                }
                Raylib.UnloadImage(shot);
            }
        }
        Raylib.CloseWindow();
    }

    private static void Draw(TextRenderer text, string explanation)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float s = MathF.Min(w / (float)Width, h / (float)Height);
        Raylib.ClearBackground(Cream);
        Raylib.DrawRectangle(0, 0, w, (int)(12 * s), Pink);
        text.Draw(Title, new Vector2(w / 2f, h * 0.2f), new Vector2(w * 0.9f, h * 0.16f), 34 * s, TextAlign.Center, Pink, outline: false, oneLine: true);
        text.Draw(explanation, new Vector2(w / 2f, h * 0.53f), new Vector2(w * 0.86f, h * 0.44f), 21 * s, TextAlign.Center, Brown, outline: false);
        text.Draw("PRESS ANY KEY TO CLOSE", new Vector2(w / 2f, h * 0.88f), new Vector2(w * 0.9f, h * 0.1f), 18 * s, TextAlign.Center, Brown, outline: false, oneLine: true);
    }
}
