using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Puts the canvas into the window. Shown at its own size, the canvas is copied by framebuffer blits of
/// only the areas that changed: the window swaps between up to three buffers, so each blit covers what
/// changed in the last three frames, and each buffer catches up with the canvas. Anything else (a new
/// window size, a scaled canvas, the end of a cover drawn over the window) puts the whole canvas into
/// each buffer in turn. A scaled canvas is drawn as a textured quad, so that it is filtered smoothly
/// where a blit would pick the nearest pixels.
/// </summary>
internal sealed class CanvasPresenter
{
    /// <summary>Buffers a window may swap between (triple buffering).</summary>
    public const int Buffers = 3;

    private static readonly Color BarColour = new(30, 20, 14, 255);

    private readonly SceneRenderer _renderer;
    private readonly List<PixelRect>[] _history = new List<PixelRect>[Buffers];
    private readonly DirtyRegion _blits = new();
    private int _next;
    private int _wholeFrames = Buffers;

    public CanvasPresenter(SceneRenderer renderer)
    {
        _renderer = renderer;
        for (int i = 0; i < Buffers; i++)
        {
            _history[i] = new List<PixelRect>();
        }
    }

    /// <summary>
    /// Shows the canvas in the window at <paramref name="dest"/>; call between BeginDrawing and
    /// EndDrawing, after the renderer drew this frame.
    /// </summary>
    /// <param name="whole">The window's buffers may not hold the last frames' canvas (resized, uncovered).</param>
    public void Present(Rectangle dest, bool whole)
    {
        List<PixelRect> now = _history[_next];
        now.Clear();
        now.AddRange(_renderer.LastDrawnRects);
        _next = (_next + 1) % Buffers;

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool oneToOne = dest.Width == SceneRenderer.CanvasWidth && dest.Height == SceneRenderer.CanvasHeight
            && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y)
            && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        if (whole || !oneToOne)
        {
            _wholeFrames = Buffers;
        }
        if (_wholeFrames > 0)
        {
            _wholeFrames--;
            bool fills = dest.X == 0 && dest.Y == 0 && dest.Width == width && dest.Height == height;
            if (!fills)
            {
                Raylib.ClearBackground(BarColour);
            }
            if (oneToOne)
            {
                Blit(new PixelRect(0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight), dest, height);
            }
            else
            {
                Raylib.DrawTexturePro(_renderer.Canvas.Texture, new Rectangle(0, 0, SceneRenderer.CanvasWidth, -SceneRenderer.CanvasHeight), dest, Vector2.Zero, 0, Color.White);
            }
            return;
        }
        _blits.Clear();
        foreach (List<PixelRect> frame in _history)
        {
            foreach (PixelRect r in frame)
            {
                _blits.Add(r);
            }
        }
        // Indexed: a foreach over the interface would box its enumerator every frame.
        IReadOnlyList<PixelRect> blits = _blits.Rects;
        for (int i = 0; i < blits.Count; i++)
        {
            Blit(blits[i], dest, height);
        }
    }

    /// <summary>Copies a canvas rectangle (origin top left) to the same place in the canvas's spot in the window.</summary>
    private void Blit(PixelRect r, Rectangle dest, int windowHeight)
    {
        // GL counts rows from the bottom; the canvas and the window are stored the same way up.
        int srcY0 = SceneRenderer.CanvasHeight - r.Bottom;
        int dstX0 = (int)dest.X + r.X;
        int dstY0 = windowHeight - (int)dest.Y - r.Bottom;
        NativeGl.Blit(_renderer.Canvas.Id, r.X, srcY0, r.Width, r.Height, dstX0, dstY0);
    }
}
