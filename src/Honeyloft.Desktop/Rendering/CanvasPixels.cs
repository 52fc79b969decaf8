/*
 * Copies canvases out of raylib images into managed colour arrays and describes how two of them
 * differ. Reading from a renderer captures an image, converts it and frees it even when the
 * conversion throws; an image passed in directly stays the caller's to unload.
 */
using Raylib_cs;

namespace Honeyloft.Desktop.Rendering;

/// <summary>The canvas's pixels, top row first, and how two canvases differ.</summary>
internal static class CanvasPixels
{
    public static unsafe Color[] Read(SceneRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Image image = renderer.CaptureCanvas();
        try
        {
            return Read(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static unsafe Color[] Read(Image image)
    {
        // Raylib allocates this array outside the garbage collector, so it is copied and then
        // released.
        Color* raw = Raylib.LoadImageColors(image);
        var pixels = new Color[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = raw[i];
        }
        Raylib.UnloadImageColors(raw);
        return pixels;
    }

    /// <summary>Null when the pixels are the same; else how many differ, where the first is, and its two colours.</summary>
    public static string? Compare(Color[] expected, Image actual) => Compare(expected, Read(actual));

    public static string? Compare(Color[] expected, Color[] actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        // Only the counts are checked, not the shapes; equal counts keep the loop's index valid in
        // both arrays.
        if (expected.Length != actual.Length)
        {
            return $"{expected.Length} pixels against {actual.Length}";
        }
        int count = 0, first = -1;
        for (int i = 0; i < expected.Length; i++)
        {
            Color a = expected[i], b = actual[i];
            if (a.R != b.R || a.G != b.G || a.B != b.B || a.A != b.A)
            {
                count++;
                // -1 means none found yet, since 0 is a real index.
                if (first < 0)
                {
                    first = i;
                }
            }
        }
        if (count == 0)
        {
            return null;
        }
        // Pixels lie row by row, so index CanvasWidth + 3 gives (3, 1); this holds only for
        // pictures as wide as the canvas.
        int x = first % SceneRenderer.CanvasWidth, y = first / SceneRenderer.CanvasWidth;
        Color e = expected[first], g = actual[first];
        return $"{count} pixels differ, the first at ({x}, {y}): {e.R},{e.G},{e.B},{e.A} against {g.R},{g.G},{g.B},{g.A}";
    }
}
