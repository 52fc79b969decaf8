using Honeyloft.Desktop.Ads;
using Honeyloft.Desktop.Rendering;
using Raylib_cs;

namespace Honeyloft.Tour;

/// <summary>
/// Photographs the canvas with the window's own renderer, in a hidden window, and writes PNGs of the
/// canvas's 640 × 1136 — with the advert on the screen drawn over it when asked, as the player sees it.
/// The renderer draws every frame of the tour as the window does, only where something changed; each
/// photograph first checks that this canvas is, pixel for pixel, the scene drawn whole.
/// </summary>
internal sealed class Camera : IDisposable
{
    private readonly string _folder;
    private readonly SceneRenderer _renderer;
    private readonly List<string> _written = new();
    private readonly bool _ownsWindow;
    private long _frames;

    /// <param name="folder">Where the PNGs go.</param>
    /// <param name="openWindow">Open the hidden window; false when the process has one already (tests).</param>
    /// <param name="drawEvery">Draw every so many frames (1: every frame, as the window does; more is quicker).</param>
    public Camera(string folder, bool openWindow = true, int drawEvery = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(drawEvery, 1);
        _folder = folder;
        Directory.CreateDirectory(folder);
        if (openWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight, "Honeyloft tour");
            if (!Raylib.IsWindowReady())
            {
                throw new TourException("No window could be opened; is DISPLAY set to a running X server?");
            }
            _ownsWindow = true;
        }
        _renderer = new SceneRenderer(null, Console.Error.WriteLine);
        TourGame.FrameRun = game =>
        {
            if (++_frames % drawEvery == 0)
            {
                _renderer.DrawIfChanged(game.Engine, _frames / 60.0);
                FramesDrawn++;
            }
        };
    }

    public IReadOnlyList<string> Written => _written;

    /// <summary>Photographs whose frame-by-frame canvas matched the scene drawn whole.</summary>
    public int Checked { get; private set; }

    /// <summary>Frames drawn so far, frame by frame.</summary>
    public long FramesDrawn { get; private set; }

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
        _renderer.DrawIfChanged(game.Engine, realTime);
        Color[] frameByFrame = CanvasPixels.Read(_renderer);
        _renderer.Draw(game.Engine, realTime);
        Image image = _renderer.CaptureCanvas();
        try
        {
            string? difference = CanvasPixels.Compare(frameByFrame, image);
            if (difference is not null)
            {
                throw new TourException($"{name}: the canvas drawn frame by frame differs from the scene drawn whole: {difference}.");
            }
            Checked++;
            if (withAdvert)
            {
                using var overlay = new AdOverlay(game.Ads, _renderer);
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
        TourGame.FrameRun = null;
        _renderer.Dispose();
        if (_ownsWindow)
        {
            Raylib.CloseWindow();
        }
    }
}
