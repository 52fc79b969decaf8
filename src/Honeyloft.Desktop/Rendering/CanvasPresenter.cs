using System.Numerics;
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>
/// Puts the canvas into the window so that the window is right whatever the swap chain keeps between
/// frames (two, three or four buffers, or none defined at all after a swap). What reaches the back
/// buffer depends on what the driver tells (<see cref="WindowBuffers"/>):
/// <list type="bullet">
/// <item>nothing: every present copies the whole canvas;</item>
/// <item>the age of each back buffer: the areas changed since that buffer was shown, or the whole canvas
/// when the age is 0 or older than the presents remembered;</item>
/// <item>a copy of regions to the window that keeps the back buffer: the back buffer then stays the
/// canvas, and only what changed is copied into it and on to the window.</item>
/// </list>
/// The canvas itself is drawn again only where it changed. A copy is a framebuffer blit when the canvas
/// is shown at its own size, else a textured quad of the whole canvas, so that a scaled canvas is
/// filtered smoothly where a blit would pick the nearest pixels.
/// </summary>
internal sealed class CanvasPresenter
{
    private static readonly Color BarColour = new(30, 20, 14, 255);

    private readonly SceneRenderer _renderer;
    private readonly WindowBuffers _buffers;
    private readonly PresentHistory _history = new();

    /// <summary>The regions path only: the back buffer holds the canvas as last presented, and nothing over it.</summary>
    private bool _backHoldsCanvas;

    public CanvasPresenter(SceneRenderer renderer, WindowBuffers? buffers = null, Color? marker = null)
    {
        _renderer = renderer;
        _buffers = buffers ?? WindowBuffers.Plain;
        Marker = marker;
    }

    /// <summary>
    /// A test mode's colour, filled into the back buffer before each present: a presenter that leaned on
    /// what a buffer held before would show it.
    /// </summary>
    public Color? Marker { get; }

    public PresentPath Path => _buffers.Path;

    /// <summary>Presents copied into the back buffer whole since the start, and those that copied only changed areas.</summary>
    public (int Whole, int Areas) Copies => (_wholeCopies, _areaCopies);

    private int _wholeCopies;
    private int _areaCopies;

    /// <summary>
    /// Shows the canvas in the window at <paramref name="dest"/>, after the renderer drew this frame, and
    /// what <paramref name="over"/> draws over it; begins and ends the window's drawing.
    /// </summary>
    /// <param name="changed">The canvas areas drawn again since the last present.</param>
    /// <param name="whole">The window changed as a whole: its size, the canvas's place, what is drawn over it.</param>
    /// <param name="repair">The window's own pixels may have been spoilt (another window over it): show all of them again.</param>
    /// <param name="drawsOver">Something is drawn over the canvas (a note, an advert).</param>
    /// <returns>Whether every pixel of the window was shown anew.</returns>
    public bool Present(Rectangle dest, IReadOnlyList<PixelRect> changed, bool whole, bool repair, bool drawsOver, Action<Rectangle>? over)
    {
        ArgumentNullException.ThrowIfNull(changed);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool oneToOne = dest.Width == SceneRenderer.CanvasWidth && dest.Height == SceneRenderer.CanvasHeight
            && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y)
            && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;
        // GL counts rows from the bottom; the canvas and the window are stored the same way up.
        var at = new Placement(dest, oneToOne, dest.X == 0 && dest.Y == 0 && dest.Width == width && dest.Height == height,
            (int)dest.X, height - (int)dest.Y - SceneRenderer.CanvasHeight);

        Raylib.BeginDrawing();
        if (Marker is { } marker)
        {
            Raylib.ClearBackground(marker);
        }
        if (_buffers.Path == PresentPath.CopyRegions && oneToOne && !drawsOver)
        {
            return PresentRegions(at, changed, whole, repair, width, height);
        }

        IReadOnlyList<PixelRect>? areas = null;
        if (_buffers.Path == PresentPath.SwapWithAge && oneToOne && !whole && Marker is null)
        {
            areas = _history.AreasFor(_buffers.BackBufferAge(), changed);
        }
        if (areas is null)
        {
            CopyWhole(at);
        }
        else
        {
            CopyAreas(at, areas);
        }
        over?.Invoke(dest);
        Raylib.EndDrawing();
        // A note or an advert may move or go: buffers older than this one are filled whole.
        _history.Record(changed, whole || drawsOver || !oneToOne);
        _backHoldsCanvas = false;
        return true;
    }

    /// <summary>
    /// The back buffer is the canvas and stays so (no swap): the changed areas are copied into it and
    /// from it to the window. After a swap, a marker or a change of the whole window, the back buffer
    /// is filled whole first.
    /// </summary>
    private bool PresentRegions(in Placement at, IReadOnlyList<PixelRect> changed, bool whole, bool repair, int width, int height)
    {
        bool unknownBack = !_backHoldsCanvas;
        bool showWhole = whole || repair || unknownBack;
        if (whole || unknownBack || Marker is not null)
        {
            CopyWhole(at);
        }
        else
        {
            CopyAreas(at, changed);
        }
        Rlgl.DrawRenderBatchActive();
        if (showWhole)
        {
            _buffers.CopyToWindow(0, 0, width, height);
        }
        else
        {
            for (int i = 0; i < changed.Count; i++)
            {
                PixelRect r = changed[i];
                _buffers.CopyToWindow(at.ToX + r.X, at.ToY + SceneRenderer.CanvasHeight - r.Bottom, r.Width, r.Height);
            }
        }
        // What ending the drawing would do but the swap: the window's events.
        Raylib.PollInputEvents();
        _backHoldsCanvas = true;
        _history.Clear();
        return showWhole;
    }

    private void CopyWhole(in Placement at)
    {
        _wholeCopies++;
        if (!at.Fills)
        {
            Raylib.ClearBackground(BarColour);
        }
        if (at.OneToOne)
        {
            NativeGl.Blit(_renderer.Canvas.Id, 0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight, at.ToX, at.ToY);
        }
        else
        {
            Raylib.DrawTexturePro(_renderer.Canvas.Texture, new Rectangle(0, 0, SceneRenderer.CanvasWidth, -SceneRenderer.CanvasHeight), at.Dest, Vector2.Zero, 0, Color.White);
        }
    }

    /// <summary>Copies canvas areas (rows from the top) to the same places of the back buffer; at the canvas's own size only.</summary>
    private void CopyAreas(in Placement at, IReadOnlyList<PixelRect> areas)
    {
        if (areas.Count > 0)
        {
            _areaCopies++;
        }
        for (int i = 0; i < areas.Count; i++)
        {
            PixelRect r = areas[i];
            int glY = SceneRenderer.CanvasHeight - r.Bottom;
            NativeGl.Blit(_renderer.Canvas.Id, r.X, glY, r.Width, r.Height, at.ToX + r.X, at.ToY + glY);
        }
    }

    /// <summary>Where the canvas goes: its rectangle, and at its own size the window pixel (GL rows) of its bottom-left corner.</summary>
    private readonly record struct Placement(Rectangle Dest, bool OneToOne, bool Fills, int ToX, int ToY);
}
