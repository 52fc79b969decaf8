using Honeyloft.Desktop.Art;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The window's icon: the game's own, as the desktop packages carry it. It is drawn on a background
/// thread, so the first frame does not wait for it, and set on the window once drawn.
/// </summary>
internal sealed class WindowIcon
{
    private Task<Image>? _drawing;

    private WindowIcon(Task<Image> drawing)
    {
        _drawing = drawing;
    }

    public static WindowIcon Start() => new(Task.Run(() => AppIconArt.Render(64).ToImage()));

    /// <summary>Sets the icon once it is drawn; the window calls it every frame, on its own thread.</summary>
    public void ApplyIfDrawn()
    {
        if (_drawing is not { IsCompleted: true } drawn)
        {
            return;
        }
        _drawing = null;
        if (drawn.IsCompletedSuccessfully)
        {
            Raylib.SetWindowIcon(drawn.Result);
            Raylib.UnloadImage(drawn.Result);
        }
    }
}
