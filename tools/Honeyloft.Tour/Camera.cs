using Honeyloft.Desktop.Ads;
using Honeyloft.Desktop.Rendering;
using Raylib_cs;

namespace Honeyloft.Tour;

/// <summary>
/// Photographs the canvas with the window's own renderer, in a hidden window, and writes PNGs of the
/// canvas's 640 × 1136 — with the advert on the screen drawn over it when asked, as the player sees it.
/// </summary>
internal sealed class Camera : IDisposable
{
    private readonly string _folder;
    private readonly SceneRenderer _renderer;
    private readonly List<string> _written = new();

    public Camera(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight, "Honeyloft tour");
        if (!Raylib.IsWindowReady())
        {
            throw new TourException("No window could be opened; is DISPLAY set to a running X server?");
        }
        _renderer = new SceneRenderer(null, Console.Error.WriteLine);
    }

    public IReadOnlyList<string> Written => _written;

    /// <param name="game">The run whose canvas is drawn.</param>
    /// <param name="name">The file name without ".png".</param>
    /// <param name="withAdvert">Draw the advert covering the game over the canvas.</param>
    /// <param name="realTime">Seconds of real time for what blinks (an entry field's caret shows at whole seconds).</param>
    public void Shoot(TourGame game, string name, bool withAdvert = false, double realTime = 0)
    {
        if (withAdvert && game.Ads.Current is null)
        {
            throw new TourException($"{name}: no advert is on the screen.");
        }
        _renderer.Draw(game.Engine, realTime);
        Image image = _renderer.CaptureCanvas();
        try
        {
            if (withAdvert)
            {
                using var overlay = new AdOverlay(game.Ads);
                overlay.ComposeOnto(ref image);
            }
            if (image.Width != SceneRenderer.CanvasWidth || image.Height != SceneRenderer.CanvasHeight)
            {
                throw new TourException($"{name}: the canvas came out {image.Width}×{image.Height}.");
            }
            string file = Path.Combine(_folder, name + ".png");
            if (!Raylib.ExportImage(image, file))
            {
                throw new TourException("Could not write " + file + ".");
            }
            _written.Add(file);
            Console.WriteLine($"  {name}.png  ({game.Engine.ActiveScene})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
