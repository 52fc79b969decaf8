/*
 * Checks how Letterbox places the 640 by 1136 canvas in a window and converts points between the
 * two. Fit gives the rectangle that the conversions take, so nearly every test begins with it and
 * passes its result on. Window pixels count down from the top left, while canvas units have their
 * origin at the centre and y pointing up, so the window's top edge is y = 568. ToCanvas answers
 * null off the canvas, whereas ToCanvasClamped always lands on it.
 */
using System.Numerics;
using Honeyloft.Desktop.Rendering;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>The canvas's place in a window of any shape, and window pixels mapped onto it.</summary>
public class LetterboxTests
{
    /// <summary>
    /// The smaller of w / 640 and h / 1136 sets the scale, and the space left over is halved. For
    /// 1400 by 1400 the scale is 1400 / 1136 = 1.2324, so the width is 788.73 and x is (1400 -
    /// 788.73) / 2 = 305.63.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 0, 0, 640, 1136)]
    [InlineData(1280, 1136, 320, 0, 640, 1136)]
    [InlineData(640, 1500, 0, 182, 640, 1136)]
    [InlineData(320, 568, 0, 0, 320, 568)]
    [InlineData(1400, 1400, 305.6338, 0, 788.7324, 1400)]
    public void The_canvas_is_as_large_as_fits_and_centred(float w, float h, float x, float y, float cw, float ch)
    {
        Raylib_cs.Rectangle r = Letterbox.Fit(w, h);
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(cw, r.Width, 0.01f);
        Assert.Equal(ch, r.Height, 0.01f);
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1400, 1400)]
    [InlineData(500, 700)]
    [InlineData(777, 1234)]
    public void The_canvas_corners_and_centre_map_to_canvas_units_whatever_the_rounding(float w, float h)
    {
        Raylib_cs.Rectangle r = Letterbox.Fit(w, h);
        // Near refuses null, so the corners themselves must count as on the canvas even when the
        // scaled sizes are not exact, as at 777 by 1234.
        Near(new Vector2(-320, 568), Letterbox.ToCanvas(new Vector2(r.X, r.Y), r));
        Near(new Vector2(320, -568), Letterbox.ToCanvas(new Vector2(r.X + r.Width, r.Y + r.Height), r));
        Near(Vector2.Zero, Letterbox.ToCanvas(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r));
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1400, 1400)]
    [InlineData(777, 1234)]
    public void A_canvas_point_maps_back_to_the_window_pixel_over_it(float w, float h)
    {
        Raylib_cs.Rectangle r = Letterbox.Fit(w, h);
        foreach (Vector2 window in new[] { new Vector2(r.X + 3, r.Y + 5), new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height * 0.2f) })
        {
            Near(window, Letterbox.ToWindow(Letterbox.ToCanvas(window, r)!.Value, r));
            // The direct route to canvas pixels must agree with the one through canvas units, or
            // drawing and pointing would drift apart.
            Near(Letterbox.ToCanvasPixels(window, r), SceneRenderer.ToPixels(Letterbox.ToCanvas(window, r)!.Value));
        }
    }

    private static void Near(Vector2 expected, Vector2? actual)
    {
        Assert.NotNull(actual);
        Assert.True(Vector2.Distance(expected, actual.Value) < 0.01f, $"{actual} is not {expected}");
    }

    [Theory]
    [InlineData(-1, 500)]
    [InlineData(641, 500)]
    [InlineData(300, -1.5f)]
    [InlineData(300, 1137)]
    public void A_pixel_off_the_canvas_is_none_and_held_to_the_nearest_edge(float x, float y)
    {
        // At this size the scale is 1 and there are no bars, so x = 641 is one pixel past the
        // right edge.
        Raylib_cs.Rectangle r = Letterbox.Fit(640, 1136);
        Assert.Null(Letterbox.ToCanvas(new Vector2(x, y), r));
        Vector2 held = Letterbox.ToCanvasClamped(new Vector2(x, y), r);
        Assert.InRange(held.X, -320f, 320f);
        Assert.InRange(held.Y, -568f, 568f);
        Assert.True(MathF.Abs(held.X) == 320f || MathF.Abs(held.Y) == 568f, $"{held} is not on the edge");
    }

    [Fact]
    public void The_bars_of_a_wide_window_are_off_the_canvas()
    {
        Raylib_cs.Rectangle r = Letterbox.Fit(1280, 1136);
        Assert.Null(Letterbox.ToCanvas(new Vector2(100, 500), r));
        Assert.Null(Letterbox.ToCanvas(new Vector2(1200, 500), r));
        // Pixel 320 is the canvas's left edge here, and that edge belongs to the canvas.
        Assert.Equal(new Vector2(-320, 568 - 500), Letterbox.ToCanvas(new Vector2(320, 500), r));
    }

    [Theory]
    // The height was pulled: the width follows.
    [InlineData(640, 1136, 640, 900, 507, 900)]
    // The width was pulled: the height follows.
    [InlineData(640, 1136, 400, 1136, 400, 710)]
    // Pulled past the work area: the largest window of the canvas's shape that fits it.
    [InlineData(640, 1136, 900, 1136, 744, 1320)]
    [InlineData(640, 1136, 640, 1800, 744, 1320)]
    public void A_resized_portrait_window_keeps_the_canvas_shape(int bw, int bh, int aw, int ah, int ww, int wh)
    {
        (int w, int h) = Letterbox.KeepShape((bw, bh), (aw, ah), (1360, 1320));
        // Whole pixels cannot hold the ratio exactly: 900 * 640 / 1136 is 507.04, so one pixel
        // either way is accepted.
        Assert.InRange(w, ww - 1, ww + 1);
        Assert.InRange(h, wh - 1, wh + 1);
    }
}
