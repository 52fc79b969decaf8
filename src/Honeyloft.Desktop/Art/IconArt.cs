/*
 * Draws an icon, chosen by number, onto a fresh 64 × 64 canvas. Render makes the canvas, fills a
 * simple glyph on the spot or passes the canvas to a drawing method, and returns it. Many details
 * are cut out with Blend.Erase, which affects only what is already painted, so the order of the
 * fills within a method matters.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>
/// Small glyphs in white on transparent, so the host can tint them to fit any button. The coin
/// is the one exception: it is the currency and keeps its gold.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Erase reads only a colour's alpha, so white serves for cutting as well as painting.
    /// </summary>
    private static readonly Rgba W = Rgba.White;

    public static Canvas Render(int index)
    {
        var c = new Canvas(64, 64);
        switch (index)
        {
            case 0: Coin(c); break;
            case 1: c.Fill(Shapes.Rect(16, 12, 12, 40, 4) | Shapes.Rect(36, 12, 12, 40, 4), W); break;
            case 2: c.Fill(Shapes.Path(9, 48, 32, 18, 32) | Shapes.Path(9, 32, 15, 15, 32, 32, 49), W); break;
            case 3: Gear(c); break;
            case 4: Trophy(c); break;
            case 5: Bag(c); break;
            case 6: Globe(c); break;
            case 7: Megaphone(c); break;
            case 8: Chat(c); break;
            case 9: Shield(c); break;
            case 10: c.Fill(Shapes.Poly(22, 12, 52, 32, 22, 52).Inflate(3), W); break;
            case 11: Pencil(c); break;
            case 12: Clapper(c); break;
            case 13: Note(c); break;
            case 14: Speaker(c); break;
            case 15: Rotate(c); break;
            case 16: Eye(c); break;
            case 17: Slice(c); break;
            case 18: Clock(c); break;
            case 19: c.Fill(Shapes.Poly(10, 16, 32, 32, 10, 48).Inflate(2.5f) | Shapes.Poly(32, 16, 54, 32, 32, 48).Inflate(2.5f), W); break;
            case 20: c.Fill(Shapes.Heart(32, 28, 12.5f), W); break;
            case 21: Sun(c); break;
            case 22: ThreeCakes(c); break;
            // Any other number, negative ones included, gives the calendar instead of an error.
            default: Calendar(c); break;
        }
        return c;
    }

    private static void Coin(Canvas c)
    {
        // This darker disc has the same radius as the next one but sits 3 units lower, so just a
        // crescent of it stays visible as the coin's thickness.
        c.Fill(Shapes.Circle(32, 34, 27), Rgba.Hex(0xC47F12));
        // The gradient follows x + y, from 0 at a sum of 20 to 1 at 90; the centre, 32 + 31, gets
        // 43 / 70 = 0.61.
        c.Fill(Shapes.Circle(32, 31, 27), (x, y) => Rgba.Hex(0xFFE07A).Mix(Rgba.Hex(0xF0A81E), Math.Clamp((x + y - 20) / 70, 0, 1)));
        c.Fill(Shapes.Circle(32, 31, 20).Outline(2.5f), Rgba.Hex(0xD48B14));
        c.Fill(Shapes.Regular(32, 31, 11, 6, 0), Rgba.Hex(0xE39A18));
        c.Fill(Shapes.Regular(31, 30, 8, 6, 0), Rgba.Hex(0xFFE9A0));
        c.Fill(Shapes.Arc(32, 31, 24, 200, 250, 3), Rgba.White.WithAlpha(0.7f));
        // Comes last, since the rim follows whatever is painted by then.
        c.AddOutline(1.5f, Rgba.Hex(0x6B3F0A));
    }

    private static void Gear(Canvas c)
    {
        Shape g = Shapes.Circle(32, 32, 19);
        for (int i = 0; i < 8; i++)
        {
            // One tooth is turned about the centre in steps of 45 degrees. It reaches down to y =
            // 20, past the disc's top at 13, so no gap opens between them.
            g |= Shapes.Rect(27, 6, 10, 14, 2.5f).Rotate(i * 45, 32, 32);
        }

        c.Fill(g - Shapes.Circle(32, 32, 8), W);
    }

    private static void Trophy(Canvas c)
    {
        Shape cup = Shapes.Poly(17, 10, 47, 10, 45, 26, 38, 36, 26, 36, 19, 26).Inflate(2);
        c.Fill(cup | Shapes.Arc(17, 20, 7, 90, 270, 4.5f) | Shapes.Arc(47, 20, 7, -90, 90, 4.5f), W);
        c.Fill(Shapes.Rect(28, 36, 8, 10) | Shapes.Rect(20, 46, 24, 6, 2) | Shapes.Rect(16, 52, 32, 6, 2), W);
        c.Fill(Shapes.Star(32, 22, 6, 2.6f, 5), W, blend: Blend.Erase);
    }

    private static void Bag(Canvas c)
    {
        c.Fill(Shapes.Poly(12, 22, 52, 22, 55, 56, 9, 56).Inflate(2.5f), W);
        c.Fill(Shapes.Arc(32, 22, 10, 180, 360, 4.5f), W);
        c.Fill(Shapes.Circle(24, 30, 2.5f) | Shapes.Circle(40, 30, 2.5f), W, blend: Blend.Erase);
        c.Fill(Shapes.Arc(32, 22, 10, 200, 340, 4), W);
    }

    private static void Globe(Canvas c)
    {
        Shape ball = Shapes.Circle(32, 32, 25);
        // The last two bars are as wide as the canvas, so they are intersected with the ball to
        // end at its rim. The upper one, at about y = 20, keeps x from 10 to 54.
        c.Fill(ball.Outline(4.5f) | Shapes.Ellipse(32, 32, 11, 25).Outline(4) | Shapes.Line(7, 32, 57, 32, 4)
               | (Shapes.Rect(0, 18, 64, 3.5f) & ball) | (Shapes.Rect(0, 43, 64, 3.5f) & ball), W);
    }

    private static void Megaphone(Canvas c)
    {
        c.Fill(Shapes.Poly(10, 26, 22, 26, 44, 12, 44, 50, 22, 38, 10, 38).Inflate(2.5f), W);
        c.Fill(Shapes.Path(6, 18, 40, 22, 54, 28, 54, 26, 40), W);
        c.Fill(Shapes.Arc(44, 31, 10, -40, 40, 3.5f) | Shapes.Arc(44, 31, 17, -40, 40, 3.5f), W);
    }

    private static void Chat(Canvas c)
    {
        Shape back = Shapes.Rect(24, 8, 34, 26, 10) | Shapes.Poly(46, 30, 54, 30, 54, 40).Inflate(1);
        c.Fill(back.Outline(4), W);
        Shape front = Shapes.Rect(6, 20, 36, 26, 10) | Shapes.Poly(12, 42, 22, 42, 10, 54).Inflate(1);
        // Clears the front bubble's area plus 4 units, which leaves a transparent gap towards the
        // back bubble. The front must be painted after this, and its dots cut after that.
        c.Fill(front.Inflate(4), W, blend: Blend.Erase);
        c.Fill(front, W);
        foreach (float x in new float[] { 16, 24, 32 })
        {
            c.Fill(Shapes.Circle(x, 33, 2.6f), W, blend: Blend.Erase);
        }
    }

    private static void Shield(Canvas c)
    {
        c.Fill(Shapes.Poly(32, 6, 54, 14, 52, 34, 32, 58, 12, 34, 10, 14).Inflate(1.5f), W);
        c.Fill(Shapes.Path(5, 21, 32, 29, 40, 43, 24), W, blend: Blend.Erase);
    }

    private static void Pencil(Canvas c)
    {
        Shape body = Shapes.Rect(26, 2, 12, 42, 2) | Shapes.Poly(26, 43, 38, 43, 32, 56);
        // The body and both cuts turn by the same angle about the same point, which keeps the cuts
        // square across the pencil. They are 24 wide against its 12, so they pass both sides.
        Shape p = body.Rotate(40, 32, 32);
        c.Fill(p, W);
        c.Fill(Shapes.Rect(20, 12, 24, 2.5f).Rotate(40, 32, 32), W, blend: Blend.Erase);
        c.Fill(Shapes.Rect(20, 42, 24, 2.5f).Rotate(40, 32, 32), W, blend: Blend.Erase);
    }

    private static void Clapper(Canvas c)
    {
        c.Fill(Shapes.Rect(8, 26, 48, 30, 4), W);
        Shape bar = Shapes.Rect(8, 14, 48, 9, 2).Rotate(-14, 10, 22);
        c.Fill(bar, W);
        for (int i = 0; i < 4; i++)
        {
            // These stripes share the bar's turn and pivot; the row below stays unturned, like the
            // board.
            c.Fill(Shapes.Poly(14 + i * 12, 15, 20 + i * 12, 15, 16 + i * 12, 24, 10 + i * 12, 24).Rotate(-14, 10, 22), W, blend: Blend.Erase);
            c.Fill(Shapes.Poly(14 + i * 12, 27, 20 + i * 12, 27, 16 + i * 12, 34, 10 + i * 12, 34), W, blend: Blend.Erase);
        }
    }

    private static void Note(Canvas c)
    {
        c.Fill(Shapes.Ellipse(18, 48, 8, 6).Rotate(-20, 18, 48) | Shapes.Ellipse(44, 42, 8, 6).Rotate(-20, 44, 42), W);
        c.Fill(Shapes.Line(25, 46, 25, 14, 4) | Shapes.Line(51, 40, 51, 8, 4), W);
        c.Fill(Shapes.Poly(23, 12, 53, 6, 53, 15, 23, 21), W);
    }

    private static void Speaker(Canvas c)
    {
        c.Fill(Shapes.Rect(6, 24, 12, 16, 2) | Shapes.Poly(16, 24, 32, 10, 32, 54, 16, 40).Inflate(1.5f), W);
        c.Fill(Shapes.Arc(34, 32, 10, -45, 45, 4) | Shapes.Arc(34, 32, 19, -45, 45, 4), W);
    }

    private static void Rotate(Canvas c)
    {
        // Two arcs of 140 degrees leave two gaps of 40 degrees, near which the arrowheads sit.
        c.Fill(Shapes.Arc(32, 32, 19, 200, 340, 5) | Shapes.Arc(32, 32, 19, 20, 160, 5), W);
        c.Fill(Shapes.Poly(46, 12, 56, 24, 42, 26).Inflate(1.5f) | Shapes.Poly(18, 52, 8, 40, 22, 38).Inflate(1.5f), W);
    }

    private static void Eye(Canvas c)
    {
        // The circles overlap in a lens from y = 22 to 42 which, as 900 - 400 = 500, reaches about
        // 22 units to each side of x = 32.
        Shape almond = Shapes.Circle(32, 52, 30) & Shapes.Circle(32, 12, 30);
        c.Fill(almond, W);
        // At radius 11 this hole is slightly taller than the lens, so it splits it in two before
        // the pupil goes in.
        c.Fill(Shapes.Circle(32, 32, 11), W, blend: Blend.Erase);
        c.Fill(Shapes.Circle(32, 32, 6.5f), W);
    }

    private static void Slice(Canvas c)
    {
        Shape wedge = Shapes.Poly(8, 26, 54, 14, 56, 50, 8, 54).Inflate(1.5f);
        c.Fill(wedge, W);
        c.Fill(Shapes.Line(4, 38, 60, 32, 3), W, blend: Blend.Erase);
        c.Fill(Shapes.Path(3, 4, 28, 10, 33, 14, 28, 20, 33, 26, 27, 32, 32, 38, 26, 44, 30, 50, 24, 58, 24), W, blend: Blend.Erase);
        c.Fill(Shapes.Circle(44, 9, 6), W);
        c.Fill(Shapes.Path(2.5f, 44, 4, 48, 0), W);
    }

    private static void Clock(Canvas c)
    {
        c.Fill(Shapes.Circle(32, 32, 24).Outline(5), W);
        c.Fill(Shapes.Path(5, 32, 17, 32, 32, 43, 38), W);
    }

    private static void Sun(Canvas c)
    {
        c.Fill(Shapes.Circle(32, 32, 12), W);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            c.Fill(Shapes.Line(32 + 18 * MathF.Cos(a), 32 + 18 * MathF.Sin(a), 32 + 27 * MathF.Cos(a), 32 + 27 * MathF.Sin(a), 5), W);
        }
    }

    private static void ThreeCakes(Canvas c)
    {
        // The two smaller cakes come first. Each cake clears its own area plus 3 units before it
        // is painted, so the front one keeps a gap around it; listed earlier, it would be cut by
        // the others.
        foreach ((float x, float y, float s) in new (float, float, float)[] { (14, 34, 0.8f), (50, 34, 0.8f), (32, 26, 1f) })
        {
            Shape cup = Shapes.Poly(x - 9 * s, y + 4 * s, x + 9 * s, y + 4 * s, x + 6 * s, y + 20 * s, x - 6 * s, y + 20 * s).Inflate(1);
            Shape top = Shapes.Ellipse(x, y + 2 * s, 11 * s, 6 * s) | Shapes.Ellipse(x, y - 4 * s, 7 * s, 5 * s) | Shapes.Circle(x, y - 10 * s, 3 * s);
            c.Fill((cup | top).Inflate(3), W, blend: Blend.Erase);
            c.Fill(cup, W);
            c.Fill(top, W);
            c.Fill(Shapes.Line(x - 10 * s, y + 5 * s, x + 10 * s, y + 5 * s, 2), W, blend: Blend.Erase);
        }
    }

    private static void Calendar(Canvas c)
    {
        Shape page = Shapes.Rect(8, 12, 48, 44, 6);
        c.Fill(page, W);
        // The hole spans x 12 to 52 and y 24 to 52, so the plus painted next is centred in it at
        // (32, 38).
        c.Fill(Shapes.Rect(12, 24, 40, 28, 3), W, blend: Blend.Erase);
        c.Fill(Shapes.Line(32, 29, 32, 47, 5) | Shapes.Line(23, 38, 41, 38, 5), W);
        // Only the parts above y = 12 stand out, because the page behind the rest is white too.
        c.Fill(Shapes.Line(20, 6, 20, 16, 5) | Shapes.Line(44, 6, 44, 16, 5), W);
    }
}
