using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Puts the canvas into the window: every presented frame copies the whole canvas into the back buffer,
/// so the window is right whatever the swap chain keeps between frames (two, three or four buffers,
/// or none defined at all after a swap). The canvas itself is still drawn again only where it changed;
/// the copy is one framebuffer blit when the canvas is shown at its own size, else a textured quad, so
/// that a scaled canvas is filtered smoothly where a blit would pick the nearest pixels.
/// </summary>
internal sealed class CanvasPresenter
{
    private static readonly Color BarColour = new(30, 20, 14, 255);

    private readonly SceneRenderer _renderer;

    public CanvasPresenter(SceneRenderer renderer, Color? marker = null)
    {
        _renderer = renderer;
        Marker = marker;
    }

    /// <summary>
    /// A test mode's colour, filled into the back buffer before each present: a presenter that leaned on
    /// what a buffer held before would show it.
    /// </summary>
    public Color? Marker { get; }

    /// <summary>
    /// Shows the canvas in the window at <paramref name="dest"/>; call between BeginDrawing and
    /// EndDrawing, after the renderer drew this frame.
    /// </summary>
    public void Present(Rectangle dest)
    {
        if (Marker is { } marker)
        {
            Raylib.ClearBackground(marker);
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool oneToOne = dest.Width == SceneRenderer.CanvasWidth && dest.Height == SceneRenderer.CanvasHeight
            && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y)
            && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        bool fills = dest.X == 0 && dest.Y == 0 && dest.Width == width && dest.Height == height;
        if (!fills)
        {
            Raylib.ClearBackground(BarColour);
        }
        if (oneToOne)
        {
            // GL counts rows from the bottom; the canvas and the window are stored the same way up.
            int dstY0 = height - (int)dest.Y - SceneRenderer.CanvasHeight;
            NativeGl.Blit(_renderer.Canvas.Id, 0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight, (int)dest.X, dstY0);
        }
        else
        {
            Raylib.DrawTexturePro(_renderer.Canvas.Texture, new Rectangle(0, 0, SceneRenderer.CanvasWidth, -SceneRenderer.CanvasHeight), dest, Vector2.Zero, 0, Color.White);
        }
    }
}
