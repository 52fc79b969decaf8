using Honeyloft.Desktop.Art;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// The window's icon: the game's own, as the desktop packages carry it. It is drawn on a background
/// thread once the start's own work is done (its art code is the one part of the art a start from the
/// pictures' files would otherwise run), and set on the window once drawn.
/// </summary>
internal sealed class WindowIcon
{
    private Task<Image>? _drawing;
    private bool _started;

    /// <summary>Starts drawing the icon, unless it was started already.</summary>
    public void Draw()
    {
        if (!_started)
        {
            _started = true;
            _drawing = Task.Run(() => AppIconArt.Render(64).ToImage());
        }
    }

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
