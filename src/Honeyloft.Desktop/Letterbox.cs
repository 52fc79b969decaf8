using System.Numerics;
using Honeyloft.Platform;
using Raylib_cs;

namespace Honeyloft.Desktop;

/// <summary>
/// Where the 640 × 1136 canvas lies in a window of any shape, and how window pixels map onto it:
/// the canvas is as large as fits, centred, its aspect kept, with bars on the other sides.
/// </summary>
internal static class Letterbox
{
    public const int CanvasWidth = Engine.CanvasWidth;
    public const int CanvasHeight = Engine.CanvasHeight;

    public static Rectangle Fit(float windowWidth, float windowHeight)
    {
        float scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        if (!(scale > 0))
        {
            return new Rectangle(0, 0, 0, 0);
        }
        float w = CanvasWidth * scale;
        float h = CanvasHeight * scale;
        return new Rectangle((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>
    /// Window pixels to canvas units (origin at the centre, y up); none on the bars or outside. The
    /// window pixel that the canvas's edge runs through counts as the edge, so a press on the last
    /// row or column of a scaled canvas is not lost to rounding.
    /// </summary>
    public static Vector2? ToCanvas(Vector2 window, Rectangle canvas)
    {
        if (canvas.Width <= 0 || canvas.Height <= 0)
        {
            return null;
        }
        Vector2 p = Unclamped(window, canvas);
        float pixel = CanvasWidth / canvas.Width * 0.999f;
        if (MathF.Abs(p.X) > CanvasWidth / 2f + pixel || MathF.Abs(p.Y) > CanvasHeight / 2f + pixel)
        {
            return null;
        }
        return Clamp(p);
    }

    /// <summary>
    /// Window pixels to canvas units, held to the canvas's edge: a finger cannot leave a phone's screen,
    /// so a held pointer that leaves the canvas stays on the nearest point of its edge.
    /// </summary>
    public static Vector2 ToCanvasClamped(Vector2 window, Rectangle canvas)
    {
        if (canvas.Width <= 0 || canvas.Height <= 0)
        {
            return Vector2.Zero;
        }
        return Clamp(Unclamped(window, canvas));
    }

    private static Vector2 Clamp(Vector2 p) => new(
        Math.Clamp(p.X, -CanvasWidth / 2f, CanvasWidth / 2f),
        Math.Clamp(p.Y, -CanvasHeight / 2f, CanvasHeight / 2f));

    /// <summary>Window pixels to canvas pixels (origin top left, y down), wherever the window pixel lies.</summary>
    public static Vector2 ToCanvasPixels(Vector2 window, Rectangle canvas) => new(
        (window.X - canvas.X) / canvas.Width * CanvasWidth,
        (window.Y - canvas.Y) / canvas.Height * CanvasHeight);

    /// <summary>Canvas units (origin at the centre, y up) to the window pixel over them.</summary>
    public static Vector2 ToWindow(Vector2 canvasPoint, Rectangle canvas) => new(
        canvas.X + (canvasPoint.X + CanvasWidth / 2f) / CanvasWidth * canvas.Width,
        canvas.Y + (CanvasHeight / 2f - canvasPoint.Y) / CanvasHeight * canvas.Height);

    private static Vector2 Unclamped(Vector2 window, Rectangle canvas)
    {
        Vector2 p = ToCanvasPixels(window, canvas);
        return new Vector2(p.X - CanvasWidth / 2f, CanvasHeight / 2f - p.Y);
    }

    /// <summary>
    /// The window size that keeps the canvas's shape after the player resized the window from
    /// <paramref name="before"/> to <paramref name="after"/>: the side the player pulled decides, the
    /// other follows, and the result stays within <paramref name="limit"/> (the monitor's work area).
    /// </summary>
    public static (int Width, int Height) KeepShape((int Width, int Height) before, (int Width, int Height) after, (int Width, int Height) limit)
    {
        const float aspect = CanvasWidth / (float)CanvasHeight;
        bool widthLed = Math.Abs(after.Width - before.Width) > Math.Abs(after.Height - before.Height);
        float w = widthLed ? after.Width : after.Height * aspect;
        if (limit.Width > 0 && limit.Height > 0)
        {
            w = MathF.Min(w, MathF.Min(limit.Width, limit.Height * aspect));
        }
        w = MathF.Max(w, 1f);
        return ((int)MathF.Round(w), (int)MathF.Round(w / aspect));
    }
}
