/*
 * Paints the scenery in code and returns a new Canvas per call. SpriteArt.Draw checks the index,
 * then reaches Background, Counter or Conveyor through its table, and these pick a private builder
 * or paint directly. A builder works from back to front: a later fill covers an earlier one, so
 * the order of statements is the layering. Small prop helpers paint onto the canvas they are
 * given, while Glow, Wood and HexEdge supply values for per-pixel colouring. The class holds only
 * constants, and its noise and random seeds are fixed, so nothing carries over between calls.
 */
using Honeyloft.Platform;

namespace Honeyloft.Desktop.Art;

/// <summary>The café, the kitchen, the menu backdrops, the counters and the conveyor belt.</summary>
internal static class SceneryArt
{
    /// <summary>
    /// Full-width bands follow these sizes, but most props sit at literal coordinates, so a change
    /// of canvas size also means laying the scenes out again.
    /// </summary>
    public const int CanvasWidth = Engine.CanvasWidth, CanvasHeight = Engine.CanvasHeight;

    /// <summary>Where the daily counter line meets the wall, from the top of the canvas.</summary>
    public const float DailyCounterLine = CanvasHeight / 2f + 447;

    /// <summary>Pitch of the belt's slats; a frame moves the belt by an eighth of it.</summary>
    public const int BeltPitch = 32;

    /// <summary>
    /// Any index other than 0, 1 or 2 falls through to the plain cream backdrop, so this method
    /// never rejects one; the range check is in SpriteArt.Draw.
    /// </summary>
    public static Canvas Background(int index) => index switch
    {
        0 => Cafe(),
        1 => Kitchen(),
        2 => Menu(),
        _ => Cream(),
    };

    // ---- story café -------------------------------------------------------------------------

    private static Canvas Cafe()
    {
        var c = new Canvas(CanvasWidth, CanvasHeight);
        var wallTop = Rgba.Hex(0xF8DDBD);
        var wallBottom = Rgba.Hex(0xEDC197);
        c.FillAll((x, y) =>
        {
            // The blend is spread over 760 units, but the chair rail covers the wall from 660
            // down, so the visible part ends at about 0.87 of the way to wallBottom.
            Rgba col = wallTop.Mix(wallBottom, Math.Clamp(y / 760, 0, 1));
            // Soft wallpaper stripes with a dotted line between them.
            float sx = x % 48;
            // The pattern repeats every 48 units: 0 to 24 is the darker stripe, and the dotted
            // line at 36 runs down the middle of the lighter one, 8 units on in every 22.
            if (sx < 24)
            {
                col = col.Darker(0.035f);
            }

            if (MathF.Abs(sx - 36) < 1.6f && y % 22 < 8)
            {
                col = col.Lighter(0.25f);
            }
            // Warm light pooling from the lamps.
            float glow = Glow(x, y, 110, 150, 260) + Glow(x, y, 530, 150, 260);
            // The glow centres at x 110 and 530 match the two Lamp calls below; move them together
            // or the light on the wall will no longer sit behind its lamp.
            return col.Lighter(0.18f * glow);
        });
        // Cornice.
        c.Fill(Shapes.Rect(0, 0, CanvasWidth, 34), Wood(Rgba.Hex(0x8A5A34), 11));
        c.Fill(Shapes.Rect(0, 34, CanvasWidth, 8), Rgba.Hex(0x6E4526));

        Window(c, 200, 96, 240, 250);
        Lamp(c, 110);
        Lamp(c, 530);

        // Shelves with jars and cake stands on either side of a chalkboard.
        Shelf(c, 18, 430, 170);
        Shelf(c, 452, 430, 170);
        Shelf(c, 18, 580, 170);
        Shelf(c, 452, 580, 170);
        Jar(c, 40, 430, Rgba.Hex(0xF29A16));
        Jar(c, 78, 430, Rgba.Hex(0xD9405A));
        CakeStand(c, 140, 430, 3, 0.62f);
        CakeStand(c, 485, 430, 7, 0.62f);
        Jar(c, 560, 430, Rgba.Hex(0x8FCB6A));
        Jar(c, 598, 430, Rgba.Hex(0xF6C48A));
        CakeStand(c, 60, 580, 8, 0.62f);
        Teapot(c, 150, 580);
        Cups(c, 480, 580);
        CakeStand(c, 575, 580, 1, 0.62f);
        Chalkboard(c, 214, 392, 212, 196);

        // Wainscot panels below the chair rail, the part mostly hidden by the counter.
        c.Fill(Shapes.Rect(0, 660, CanvasWidth, 14), Rgba.Hex(0x7A4A2A));
        c.Fill(Shapes.Rect(0, 674, CanvasWidth, 346), Wood(Rgba.Hex(0xB07A4A), 21));
        for (int i = 0; i < 5; i++)
        {
            Shape panel = Shapes.Rect(16 + i * 126, 700, 110, 290, 8);
            c.Fill(panel.Outline(5), Rgba.Hex(0x8A5A34));
            // The outline is 5 wide and centred on the edge, so it reaches 2.5 inward. Shrinking
            // the panel by 3 keeps this translucent fill from tinting the outline.
            c.Fill(panel.Inflate(-3), Rgba.Hex(0xC08A56).WithAlpha(0.35f));
        }
        // Checked floor.
        c.Fill(Shapes.Rect(0, 1020, CanvasWidth, 116), (x, y) =>
        {
            // Tiles are 40 by 28, and the parity of column plus row picks the colour. At x 50, y
            // 1030 that is 1 + 0 = 1, which is odd, so the tile is light.
            bool dark = ((int)(x / 40) + (int)((y - 1020) / 28)) % 2 == 0;
            return (dark ? Rgba.Hex(0x6E4A3A) : Rgba.Hex(0xE8D4B8)).Darker(0.2f * (y - 1020) / 116);
        });
        // Covers the seam at 1020 where panelling and floor meet, so it has to follow both.
        c.Fill(Shapes.Rect(0, 1016, CanvasWidth, 8), Rgba.Hex(0x5A3826));
        Vignette(c, 0.22f);
        return c;
    }

    /// <summary>
    /// Light falling off from 1 at the centre to 0 at radius r, by the square of the remaining
    /// distance: halfway out it is 0.25. The cut at d &gt;= 1 is needed because the square would
    /// grow again beyond the radius.
    /// </summary>
    private static float Glow(float x, float y, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
        return d >= 1 ? 0 : (1 - d) * (1 - d);
    }

    /// <summary>
    /// Returns a colour function rather than painting, so it can be passed straight to Fill. The
    /// noise is stretched ten times further along x than along y, which makes the grain run
    /// horizontally. The pattern depends on the drawing coordinates, so planks sharing a seed still
    /// differ when they lie at different places.
    /// </summary>
    private static Func<float, float, Rgba> Wood(Rgba colour, int seed) => (x, y) =>
    {
        float grain = Noise.Fractal(x / 90f, y / 9f, seed);
        // The streaks repeat about every 14 units down the wood (2π / 0.45); adding the grain to y
        // bends them so they don't look ruled. The last terms bring the sine into 0 to 1.
        float streak = MathF.Sin((y + grain * 26) * 0.45f) * 0.5f + 0.5f;
        return colour.Darker(0.1f * streak + 0.08f * grain).Lighter(0.05f * (1 - grain));
    };

    /// <summary>
    /// Darkens towards the edges; strength is the highest alpha it reaches. The centre lies 40%
    /// down, so the bottom weighs more: a bottom corner gives 0.44 + 0.64, clamped to 1, while a
    /// top corner gives about 0.73. It is sized for a full backdrop and must come last to tint
    /// everything.
    /// </summary>
    private static void Vignette(Canvas c, float strength) =>
        c.Fill(Shapes.Rect(0, 0, CanvasWidth, CanvasHeight), (x, y) =>
        {
            float dx = (x - CanvasWidth / 2f) / (CanvasWidth * 0.75f), dy = (y - CanvasHeight * 0.4f) / (CanvasHeight * 0.75f);
            return Rgba.Hex(0x3A1E0A, strength * Math.Clamp(dx * dx + dy * dy, 0, 1));
        });

    /// <summary>
    /// The rectangle given is the glass alone. The frame reaches 14 units beyond it, and the
    /// valance 24 to either side and 30 above, so leave that much room around it.
    /// </summary>
    private static void Window(Canvas c, float x, float y, float w, float h)
    {
        c.Fill(Shapes.Rect(x - 14, y - 14, w + 28, h + 28, 12), Rgba.Hex(0x7A4A2A));
        c.Fill(Shapes.Rect(x - 8, y - 8, w + 16, h + 16, 8), Rgba.Hex(0xFFF3DE));
        // Doubles as the mask for the view: the clouds, houses, tree and reflection are
        // intersected with it, which lets them run past the pane without painting over the frame.
        Shape glass = Shapes.Rect(x, y, w, h, 4);
        c.Fill(glass, (_, py) => Rgba.Hex(0x9ED8F2).Mix(Rgba.Hex(0xE4F5FB), (py - y) / h));
        // Clouds, a distant row of houses and a tree outside.
        foreach ((float cx, float cy, float s) in new (float, float, float)[] { (x + 60, y + 60, 1), (x + 180, y + 40, 0.8f) })
        {
            c.Fill((Shapes.Circle(cx, cy, 18 * s) | Shapes.Circle(cx + 20 * s, cy + 4, 14 * s) | Shapes.Circle(cx - 20 * s, cy + 6, 12 * s) | Shapes.Rect(cx - 30 * s, cy + 4, 62 * s, 12 * s, 6 * s)) & glass, Rgba.White.WithAlpha(0.9f));
        }

        for (int i = 0; i < 5; i++)
        {
            // The remainder varies the heights without randomness: 50, 57, 64, 71 and 78 for the
            // five houses. The first starts 6 units left of the pane and is cut off by the glass
            // mask.
            float hx = x + i * 52 - 6, hh = 50 + (i * 37 % 30);
            Shape house = Shapes.Rect(hx, y + h - hh, 46, hh) | Shapes.Poly(hx - 4, y + h - hh, hx + 50, y + h - hh, hx + 23, y + h - hh - 22);
            c.Fill(house & glass, Rgba.Hex(i % 2 == 0 ? 0xC9B8D8u : 0xE8C3B0u));
            c.Fill(Shapes.Rect(hx + 10, y + h - hh + 12, 9, 10) & glass, Rgba.Hex(0xFFF2C0));
        }
        c.Fill((Shapes.Circle(x + w - 40, y + h - 80, 36) | Shapes.Circle(x + w - 70, y + h - 60, 28)) & glass, Rgba.Hex(0x7DBE6A));
        c.Fill(Shapes.Rect(x + w - 46, y + h - 50, 10, 50) & glass, Rgba.Hex(0x7A5A3A));
        c.Fill(Shapes.Line(x + 30, y + 20, x + 90, y + h - 20, 14) & glass, Rgba.White.WithAlpha(0.22f));
        // The glazing bars use the inner frame's colour and come after the view, so the scenery
        // appears to lie behind them.
        c.Fill(Shapes.Rect(x + w / 2 - 5, y, 10, h) | Shapes.Rect(x, y + h * 0.45f, w, 10), Rgba.Hex(0xFFF3DE));
        // Striped awning-like valance and a sill with a potted plant.
        c.Fill(Shapes.Rect(x - 24, y - 30, w + 48, 36, 6), (px, _) => (int)((px - x + 24) / 24) % 2 == 0 ? Rgba.Hex(0xE8607A) : Rgba.Hex(0xFFF3DE));
        for (int i = 0; i < 12; i++)
        {
            // Only the half of the circle below the valance's lower edge, y + 6, is kept, giving a
            // scalloped hem. Twelve scallops suit the width in use: (240 + 48) / 24 = 12. Another
            // window width needs another count.
            c.Fill(Shapes.Circle(x - 14 + i * 24, y + 6, 12) & Shapes.Rect(0, y + 6, CanvasWidth, 20), i % 2 == 0 ? Rgba.Hex(0xE8607A) : Rgba.Hex(0xFFF3DE));
        }

        c.Fill(Shapes.Rect(x - 24, y + h + 12, w + 48, 14, 4), Rgba.Hex(0x8A5A34));
        c.Fill(Shapes.Poly(x + 24, y + h - 10, x + 56, y + h - 10, x + 52, y + h + 12, x + 28, y + h + 12), Rgba.Hex(0xD0703A));
        for (int i = 0; i < 5; i++)
        {
            // All five leaves share the stalk point at the top of the pot and fan from -160 to -20
            // degrees in steps of 35. Angles run clockwise from the right, so negative ones point
            // up.
            Leaf(c, x + 40, y + h - 10, 22, -160 + i * 35, Rgba.Hex(0x4E9A48));
        }
    }

    private static void Leaf(Canvas c, float x, float y, float len, float degrees, Rgba colour)
    {
        // Two circles overlap in a lens about len long and half as thick: 2 * (0.7 - 0.45) = 0.5.
        // The leaf is built lying to the right and then turned around its stalk; the vein needs
        // the same turn to stay on it.
        Shape leaf = (Shapes.Circle(x + len / 2, y - len * 0.45f, len * 0.7f) & Shapes.Circle(x + len / 2, y + len * 0.45f, len * 0.7f)).Rotate(degrees, x, y);
        c.Fill(leaf, colour);
        c.Fill(Shapes.Line(x, y, x + len * 0.8f, y, 1.2f).Rotate(degrees, x, y), colour.Darker(0.3f));
    }

    private static void Lamp(Canvas c, float x)
    {
        // The halo goes first so that the cord, shade and bulb stay crisp on top of it.
        c.Fill(Shapes.Circle(x, 190, 120), Rgba.Hex(0xFFE7A8, 0.35f), soft: 90);
        c.Fill(Shapes.Line(x, 34, x, 140, 3), Rgba.Hex(0x3A2A20));
        Shape shade = Shapes.Poly(x - 16, 138, x + 16, 138, x + 44, 184, x - 44, 184).Inflate(3);
        // The clamp leaves the left half at full colour and darkens only the right, up to 0.2 at
        // the brim, as if lit from the left. The teapot and bowls are shaded the same way.
        c.Fill(shade, (px, _) => Rgba.Hex(0xE39A2E).Darker(0.2f * Math.Clamp((px - x) / 44, 0, 1)));
        c.Fill(Shapes.Rect(x - 47, 180, 94, 7, 3), Rgba.Hex(0xB86E16));
        c.Fill(Shapes.Ellipse(x, 190, 14, 9), Rgba.Hex(0xFFF6D0));
    }

    private static void Shelf(Canvas c, float x, float y, float w)
    {
        c.Fill(Shapes.Rect(x, y, w, 12, 2), Wood(Rgba.Hex(0x9A6438), 5));
        c.Fill(Shapes.Rect(x, y + 12, w, 4), Rgba.Hex(0x6E4526));
        // Brackets are 12 wide, so starting the right one at w - 30 leaves the same 18 units to
        // the end of the plank as on the left.
        foreach (float bx in new[] { x + 18, x + w - 30 })
        {
            c.Fill(Shapes.Poly(bx, y + 16, bx + 12, y + 16, bx + 12, y + 40).Inflate(1), Rgba.Hex(0x6E4526));
        }

        c.Fill(Shapes.Rect(x + 6, y + 16, w - 12, 10), Rgba.Hex(0x3A1E0A, 0.12f), soft: 6);
    }

    /// <summary>
    /// x is the middle of the jar and shelfY its base. The contents are painted over the
    /// translucent glass, so the outline, label and highlight have to follow them to remain
    /// visible.
    /// </summary>
    private static void Jar(Canvas c, float x, float shelfY, Rgba contents)
    {
        Shape glass = Shapes.Rect(x - 14, shelfY - 44, 28, 44, 8);
        c.Fill(glass, Rgba.Hex(0xE8F4F8, 0.55f));
        c.Fill(Shapes.Rect(x - 12, shelfY - 30, 24, 28, 6), contents);
        c.Fill(Shapes.Rect(x - 12, shelfY - 32, 24, 4, 2), contents.Lighter(0.3f));
        c.Fill(glass.Outline(2), Rgba.Hex(0x8FA8B0, 0.7f));
        c.Fill(Shapes.Rect(x - 15, shelfY - 52, 30, 10, 3), Rgba.Hex(0xC7502E));
        c.Fill(Shapes.Rect(x - 15, shelfY - 48, 30, 2), Rgba.Hex(0xFFFFFF, 0.5f));
        c.Fill(Shapes.Rect(x - 9, shelfY - 24, 18, 12, 2), Rgba.Hex(0xFFF6E6));
        c.Fill(Shapes.Line(x - 9, shelfY - 40, x - 9, shelfY - 10, 3), Rgba.White.WithAlpha(0.5f));
    }

    /// <summary>
    /// Scale applies to the cake only; the stand keeps its size.
    /// </summary>
    private static void CakeStand(Canvas c, float x, float shelfY, int cake, float scale)
    {
        c.Fill(Shapes.Rect(x - 4, shelfY - 18, 8, 18) | Shapes.Ellipse(x, shelfY - 2, 14, 4), Rgba.Hex(0xF4F0EC));
        c.Fill(Shapes.Ellipse(x, shelfY - 20, 34, 5), Rgba.Hex(0xFFFFFF));
        c.Fill(Shapes.Ellipse(x, shelfY - 18, 34, 4).Outline(1.2f), Rgba.Hex(0xC9C2BC));
        // Places the cake's middle at x and its local height 71 on the plate, 20 above the shelf.
        // At scale 0.62 that puts the cake's origin 20 + 44 = 64 units above the shelf.
        using (c.Push(x - CakeArt.Width * scale / 2, shelfY - 20 - 71 * scale, scale))
        {
            CakeArt.Draw(c, cake);
        }
    }

    private static void Teapot(Canvas c, float x, float shelfY)
    {
        var col = Rgba.Hex(0x6FB3D2);
        // Handle and spout come before the body, which hides their inner ends.
        c.Fill(Shapes.Arc(x + 22, shelfY - 26, 11, -80, 80, 5), col.Darker(0.1f));
        c.Fill(Shapes.Taper(8, 4, x - 20, shelfY - 22, x - 36, shelfY - 38), col.Darker(0.1f));
        c.Fill(Shapes.Ellipse(x, shelfY - 22, 24, 21) & Shapes.Rect(x - 30, shelfY - 50, 60, 50), (px, _) => col.Darker(0.2f * Math.Clamp((px - x) / 24, 0, 1)));
        c.Fill(Shapes.Ellipse(x, shelfY - 42, 12, 4), col.Darker(0.2f));
        c.Fill(Shapes.Circle(x, shelfY - 48, 4), col.Darker(0.25f));
        for (int i = 0; i < 3; i++)
        {
            c.Fill(Shapes.Circle(x - 10 + i * 10, shelfY - 20, 3), Rgba.White.WithAlpha(0.8f));
        }
    }

    private static void Cups(Canvas c, float x, float shelfY)
    {
        for (int i = 0; i < 3; i++)
        {
            float cx = x + i * 26, cy = shelfY - 4 - i % 2 * 0;
            // The cup narrows from 22 at the rim to 16 at the base; inflating the polygon rounds
            // its corners.
            Shape cup = Shapes.Poly(cx - 11, cy - 22, cx + 11, cy - 22, cx + 8, cy, cx - 8, cy).Inflate(1.5f);
            var col = Rgba.Hex(i switch { 0 => 0xF7F2EA, 1 => 0xE8607A, _ => 0xF6C48A });
            c.Fill(Shapes.Arc(cx + 11, cy - 13, 5, -90, 90, 3), col.Darker(0.15f));
            c.Fill(cup, col);
            c.Fill(Shapes.Rect(cx - 10, cy - 17, 20, 3), col.Darker(0.12f), blend: Blend.Atop);
        }
    }

    private static void Chalkboard(Canvas c, float x, float y, float w, float h)
    {
        c.Fill(Shapes.Rect(x - 10, y - 10, w + 20, h + 20, 8), Wood(Rgba.Hex(0x8A5A34), 3));
        c.Fill(Shapes.Rect(x, y, w, h, 4), (px, py) => Rgba.Hex(0x2F3B36).Lighter(0.06f * Noise.Value(px / 30, py / 30, 9)));
        var chalk = Rgba.Hex(0xF4F1E8, 0.85f);
        // A heading flourish, three cakes with scribbled prices: a menu without words.
        c.Fill(Shapes.Path(3, x + 40, y + 30, x + 70, y + 22, x + 106, y + 30, x + 142, y + 22, x + 172, y + 30), chalk);
        // Row offsets are literals 46 apart that suit the 196-high board; they don't stretch with
        // h.
        var rows = new (int Cake, float Y)[] { (0, y + 52), (4, y + 98), (9, y + 144) };
        foreach ((int cake, float ry) in rows)
        {
            using (c.Push(x + 16, ry, 0.42f))
            {
                CakeArt.Draw(c, cake);
            }

            // Drawn after the using block has ended, since these marks use canvas coordinates and
            // not the cake's scaled ones.
            c.Fill(Shapes.Path(2, x + 70, ry + 20, x + 90, ry + 16, x + 110, ry + 21, x + 130, ry + 16), chalk.WithAlpha(0.6f));
            c.Fill(Shapes.Circle(x + 170, ry + 18, 8).Outline(2.4f), Rgba.Hex(0xF6C453, 0.9f));
            c.Fill(Shapes.Line(x + 170, ry + 13, x + 170, ry + 23, 2), Rgba.Hex(0xF6C453, 0.9f));
        }
        c.Fill(Shapes.Rect(x + 20, y + h - 8, 30, 5, 2), Rgba.White.WithAlpha(0.9f));
    }

    // ---- daily kitchen ----------------------------------------------------------------------

    private static Canvas Kitchen()
    {
        var c = new Canvas(CanvasWidth, CanvasHeight);
        var tile = Rgba.Hex(0xE6F2EC);
        var grout = Rgba.Hex(0xC4D6CE);
        c.FillAll((x, y) =>
        {
            const float tw = 64, th = 32;
            int row = (int)(y / th);
            float ox = row % 2 == 0 ? 0 : tw / 2;
            float fx = (x + ox) % tw, fy = y % th;
            // One hash per tile gives all its pixels the same shade. Adding ox moves the column
            // number along with the joint: at x 40, y 40 the row is 1, ox is 32, so the pixel lies
            // 8 units into column 1.
            Rgba col = tile.Darker(0.05f * Noise.Hash((int)((x + ox) / tw), row, 4));
            // Grout takes the left and top 2 units of a tile, so neighbours share one joint. The
            // next 4 units down are the lit upper edge.
            if (fx < 2 || fy < 2)
            {
                col = grout;
            }
            else if (fy < 6)
            {
                col = col.Lighter(0.35f);
            }

            float glow = Glow(x, y, 320, 260, 620);
            return col.Darker(0.12f * (1 - glow));
        });
        // A rail of utensils at the top, away from where the cakes fall.
        c.Fill(Shapes.Rect(30, 80, 580, 8, 4), Rgba.Hex(0x9AA3A8));
        foreach (float bx in new float[] { 40, 600 })
        {
            c.Fill(Shapes.Rect(bx - 4, 70, 8, 26, 3), Rgba.Hex(0x7A8388));
        }

        // Utensils take only an x: their heights are fixed inside the helpers so that the hooks
        // meet the rail, whose lower edge is at 88. Moving the rail means changing those helpers
        // too.
        Ladle(c, 80);
        Whisk(c, 150);
        Spatula(c, 490);
        Ladle(c, 560);
        // Wooden shelf with bowls and a flour jar on the left, a recipe card on the right.
        c.Fill(Shapes.Rect(20, 300, 150, 12, 3), Wood(Rgba.Hex(0xA06A3A), 8));
        Bowl(c, 60, 300, Rgba.Hex(0xF2A23A));
        Bowl(c, 120, 300, Rgba.Hex(0x6FB3D2));
        c.Fill(Shapes.Rect(480, 300, 140, 12, 3), Wood(Rgba.Hex(0xA06A3A), 9));
        Jar(c, 515, 300, Rgba.Hex(0xFFF6E6));
        Jar(c, 560, 300, Rgba.Hex(0xF29A16));
        CakeStand(c, 600, 300, 5, 0.45f);
        // Oven mitt and a clock: the daily run is against time.
        c.Fill(Shapes.Circle(320, 160, 44), Rgba.Hex(0xFFFFFF));
        c.Fill(Shapes.Circle(320, 160, 44).Outline(8), Rgba.Hex(0xE8607A));
        // Marks lie 30 degrees apart starting at the right, and each third one is larger, which
        // puts the large ones at the four quarters.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            c.Fill(Shapes.Circle(320 + 32 * MathF.Cos(a), 160 + 32 * MathF.Sin(a), i % 3 == 0 ? 3 : 1.8f), Rgba.Hex(0x4A2A1A));
        }
        c.Fill(Shapes.Path(5, 320, 160, 320, 134) | Shapes.Path(4, 320, 160, 340, 168), Rgba.Hex(0x4A2A1A));
        // Counter cabinets under the counter line.
        float line = DailyCounterLine;
        c.Fill(Shapes.Rect(0, line, CanvasWidth, CanvasHeight - line), Wood(Rgba.Hex(0xB9804C), 12));
        for (int i = 0; i < 4; i++)
        {
            // The door starts 40 below the line and is 30 shorter than the space under it, so it
            // ends 10 units past the canvas and its bottom edge stays out of sight.
            Shape door = Shapes.Rect(14 + i * 156, line + 40, 144, CanvasHeight - line - 30, 8);
            c.Fill(door.Outline(5), Rgba.Hex(0x8A5A34));
            c.Fill(Shapes.Rect(70 + i * 156, line + 58, 32, 7, 3), Rgba.Hex(0xD8DEE0));
        }
        c.Fill(Shapes.Rect(0, line - 30, CanvasWidth, 30), Rgba.Hex(0x3A1E0A, 0.18f), soft: 14);
        Vignette(c, 0.18f);
        return c;
    }

    private static void Ladle(Canvas c, float x)
    {
        var steel = Rgba.Hex(0xB8C0C6);
        c.Fill(Shapes.Arc(x, 96, 7, 180, 360, 3), steel.Darker(0.2f));
        c.Fill(Shapes.Line(x, 96, x, 190, 6), steel);
        // Only the part of the circle below y 200 is kept; the ellipse that follows covers the
        // flat cut and reads as the opening.
        c.Fill(Shapes.Circle(x, 204, 18) & Shapes.Rect(x - 20, 200, 40, 30), steel.Darker(0.1f));
        c.Fill(Shapes.Ellipse(x, 202, 18, 5), steel.Lighter(0.2f));
    }

    private static void Whisk(Canvas c, float x)
    {
        var steel = Rgba.Hex(0xB8C0C6);
        c.Fill(Shapes.Arc(x, 96, 7, 180, 360, 3), steel.Darker(0.2f));
        c.Fill(Shapes.Rect(x - 5, 100, 10, 50, 4), Rgba.Hex(0xE8607A));
        for (int i = -2; i <= 2; i++)
        {
            // The five wires share both end points and differ only in how far their control points
            // swing out; the middle one is straight.
            c.Fill(Shapes.Curve(2, 2, x, 148, x + i * 10, 170, x + i * 12, 220, x, 236), steel);
        }
    }

    private static void Spatula(Canvas c, float x)
    {
        c.Fill(Shapes.Arc(x, 96, 7, 180, 360, 3), Rgba.Hex(0x8A9398));
        c.Fill(Shapes.Line(x, 100, x, 180, 8), Rgba.Hex(0xA06A3A));
        c.Fill(Shapes.Rect(x - 16, 178, 32, 44, 8), Rgba.Hex(0x5BC0BE));
        for (int i = 0; i < 3; i++)
        {
            c.Fill(Shapes.Rect(x - 9 + i * 7, 186, 3, 28, 1.5f), Rgba.Hex(0x3E8E8C));
        }
    }

    private static void Bowl(Canvas c, float x, float shelfY, Rgba colour)
    {
        // Cutting the circle at its centre leaves the lower half, with its lowest point on the
        // shelf. The rim ellipse then hides the straight cut.
        c.Fill(Shapes.Ellipse(x, shelfY - 26, 26, 26) & Shapes.Rect(x - 30, shelfY - 26, 60, 30), (px, _) => colour.Darker(0.25f * Math.Clamp((px - x) / 26, 0, 1)));
        c.Fill(Shapes.Ellipse(x, shelfY - 26, 26, 6), colour.Lighter(0.35f));
        c.Fill(Shapes.Ellipse(x, shelfY - 25, 20, 4), Rgba.Hex(0xFFF6E6));
    }

    // ---- menus ------------------------------------------------------------------------------

    private static Canvas Menu()
    {
        var c = new Canvas(CanvasWidth, CanvasHeight);
        var top = Rgba.Hex(0xFFD873);
        var bottom = Rgba.Hex(0xF0A03A);
        c.FillAll((x, y) =>
        {
            Rgba col = top.Mix(bottom, Math.Clamp(y / CanvasHeight, 0, 1));
            col = col.Lighter(0.3f * Glow(x, y, 320, 240, 520));
            // A honeycomb of faint outlines.
            float hex = HexEdge(x, y, 46);
            // The line fades from full strength on the edge to nothing 2.2 units in. Cells on both
            // sides do this, so a line is 4.4 units wide in all.
            if (hex < 2.2f)
            {
                col = col.Lighter(0.16f * (1 - hex / 2.2f));
            }

            return col;
        });
        // The fixed seed keeps the scatter the same between runs. Numbers are used in the order x,
        // y, cake, so an added or moved call changes all the silhouettes after it.
        var rng = new Random(2024);
        for (int i = 0; i < 14; i++)
        {
            // Four columns to a row, with odd rows shifted by 90. For i = 5 the column and row are
            // both 1, giving 40 + 180 + 90 = 310 and 80 + 270 = 350 before the random offset.
            float x = 40 + (i % 4) * 180 + rng.Next(-30, 30) + (i / 4 % 2) * 90, y = 80 + (i / 4) * 270 + rng.Next(-40, 40);
            var silhouette = new Canvas(90, 80);
            CakeArt.Draw(silhouette, rng.Next(0, 11));
            using (c.Push(x - 45, y - 40, 1))
            {
                // Uses only the cake's alpha, painted white at 16%, so its colours don't show. The
                // clamps keep a sample at the border inside the 90 by 80 picture.
                c.Fill(Shapes.Rect(0, 0, 90, 80), (px, py) => Rgba.White.WithAlpha(0.16f * silhouette.Get(Math.Clamp((int)px, 0, 89), Math.Clamp((int)py, 0, 79)).A));
            }
        }
        Vignette(c, 0.2f);
        return c;
    }

    /// <summary>Distance in pixels to the nearest edge of a flat-topped hexagon grid of the given radius.</summary>
    private static float HexEdge(float x, float y, float r)
    {
        // Flat-topped cells stand in columns 1.5 radii apart and are √3 radii high; odd columns
        // sit half a cell lower.
        float w = r * 1.5f, h = r * MathF.Sqrt(3);
        float best = float.MaxValue;
        int col = (int)MathF.Floor(x / w);
        // Rounding down finds a nearby cell, not necessarily the one holding the point, because
        // hexagons reach into neighbouring columns. Checking three columns by three rows covers
        // that.
        for (int cc = col - 1; cc <= col + 1; cc++)
        {
            // At the left edge cc can be -1, whose remainder in C# is -1; comparing with 0 still
            // treats it as odd.
            float cy0 = cc % 2 == 0 ? 0 : h / 2;
            int row = (int)MathF.Floor((y - cy0) / h);
            for (int rr = row - 1; rr <= row + 1; rr++)
            {
                float cx = cc * w, cy = cy0 + rr * h;
                float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - cy);
                // Absolute offsets fold the cell into one quarter, where only the flat side and
                // one slanted side count. The larger of the two measures, taken from half the
                // height, is the distance to the edge: with r = 46, a point 38 below a centre
                // gives 39.8 - 38 = 1.8.
                float inside = MathF.Max(dy, dx * 0.8660254f + dy * 0.5f);
                float d = h / 2 - inside;
                // A negative distance means the point lies outside this cell, so it is skipped. If
                // no cell accepts a point, the result stays float.MaxValue and the caller draws no
                // line there.
                if (d >= 0 && d < best)
                {
                    best = d;
                }
            }
        }
        return best;
    }

    private static Canvas Cream()
    {
        var c = new Canvas(CanvasWidth, CanvasHeight);
        var cream = Rgba.Hex(0xFFF4DF);
        c.FillAll((x, y) =>
        {
            Rgba col = cream.Mix(Rgba.Hex(0xF8E2BE), Math.Clamp(y / CanvasHeight, 0, 1));
            // A quiet diagonal pattern of dots.
            float u = (x + y) % 36, v = (x - y + 4000) % 36;
            // u and v run along the diagonals; the added 4000 keeps x - y from going negative,
            // where % would return a negative remainder. Both axes are stretched by √2, so radius
            // 3 here is about 2.1 pixels. One dot is centred at x 16, y 2, where both remainders
            // are 18.
            if ((u - 18) * (u - 18) + (v - 18) * (v - 18) < 9)
            {
                col = col.Darker(0.05f);
            }

            return col;
        });
        Vignette(c, 0.12f);
        return c;
    }

    // ---- counters ---------------------------------------------------------------------------

    public static Canvas Counter(int index) => index == 0 ? StoryCounter() : DailyCounter();

    /// <summary>
    /// Painted in its own strip with y 0 at the top of the slab. The case goes first, then the
    /// cakes and the glass over them, and last the slab and front that cover the case's edges.
    /// </summary>
    private static Canvas StoryCounter()
    {
        const int w = CanvasWidth, h = 260;
        var c = new Canvas(w, h);
        // The glass display case on top of the counter, with cakes inside.
        c.Fill(Shapes.Rect(0, 18, w, 112), Rgba.Hex(0x5A3826));
        c.Fill(Shapes.Rect(6, 24, w - 12, 100, 4), (_, y) => Rgba.Hex(0xFBE6CC).Mix(Rgba.Hex(0xE9C9A0), (y - 24) / 100));
        c.Fill(Shapes.Rect(6, 96, w - 12, 6), Rgba.Hex(0xFFFFFF, 0.9f));
        int[] cakes = [0, 3, 8, 1, 6, 10];
        for (int i = 0; i < cakes.Length; i++)
        {
            float x = 20 + i * 104;
            using (c.Push(x, 32, 0.78f))
            {
                CakeArt.Draw(c, cakes[i]);
            }
        }
        Shape glass = Shapes.Rect(6, 24, w - 12, 100, 4);
        // The tint, reflections and uprights follow the cakes so that these appear to stand behind
        // the glass.
        c.Fill(glass, Rgba.Hex(0xDFF3FA, 0.18f));
        for (int i = 0; i < 5; i++)
        {
            c.Fill(Shapes.Line(40 + i * 140, 120, 90 + i * 140, 28, 16) & glass, Rgba.White.WithAlpha(0.22f));
        }

        for (int i = 1; i < 4; i++)
        {
            c.Fill(Shapes.Rect(i * 160 - 3, 24, 6, 100), Rgba.Hex(0xC9D6DA, 0.8f));
        }
        // Counter top slab.
        c.Fill(Shapes.Rect(0, 0, w, 22, 6), Wood(Rgba.Hex(0xD79A5E), 2));
        c.Fill(Shapes.Rect(0, 0, w, 5, 3), Rgba.Hex(0xF2C08A));
        c.Fill(Shapes.Rect(0, 124, w, 20, 4), Wood(Rgba.Hex(0xC8884E), 4));
        c.Fill(Shapes.Rect(0, 124, w, 4), Rgba.Hex(0xEDB57E));
        // Panelled wooden front.
        c.Fill(Shapes.Rect(0, 144, w, h - 144), Wood(Rgba.Hex(0xA86E3E), 6));
        for (int i = 0; i < 4; i++)
        {
            Shape panel = Shapes.Rect(14 + i * 156, 158, 144, 82, 8);
            c.Fill(panel.Outline(5), Rgba.Hex(0x7A4A2A));
            c.Fill(panel.Inflate(-3), Rgba.Hex(0xC08A56, 0.3f));
            // The hexagon is centred in its panel: 14 + 144 / 2 = 86 across and 158 + 82 / 2 = 199
            // down. Start angle 0 puts a corner at the right, which makes the top flat.
            c.Fill(Shapes.Regular(86 + i * 156, 199, 14, 6, 0), Rgba.Hex(0xF2B13A));
            c.Fill(Shapes.Regular(86 + i * 156, 199, 14, 6, 0).Outline(2.5f), Rgba.Hex(0x7A4A2A));
        }
        c.Fill(Shapes.Rect(0, h - 12, w, 12), Rgba.Hex(0x5A3826));
        return c;
    }

    private static Canvas DailyCounter()
    {
        const int w = CanvasWidth, h = 120;
        var c = new Canvas(w, h);
        // A marble top seen slightly from above, then the front edge.
        c.Fill(Shapes.Rect(0, 0, w, 44), (x, y) =>
        {
            // A vein runs where the bent sine crosses zero. Squaring 1 - vein below keeps it
            // narrow: the darkening is 0.08 on the line but only 0.02 where vein is 0.5.
            float vein = MathF.Abs(MathF.Sin(x / 37f + Noise.Fractal(x / 80f, y / 20f, 17) * 6));
            return Rgba.Hex(0xF7F3EE).Darker(0.08f * (1 - vein) * (1 - vein) + 0.04f * y / 44);
        });
        c.Fill(Shapes.Rect(0, 0, w, 3), Rgba.Hex(0xFFFFFF));
        c.Fill(Shapes.Rect(0, 44, w, 16), Rgba.Hex(0xD9D2CA));
        c.Fill(Shapes.Rect(0, 58, w, 4), Rgba.Hex(0xA89C92));
        // Same wood colour and seed as the kitchen cabinets, so the counter's front matches them;
        // the wrapper adds darkening towards the bottom.
        c.Fill(Shapes.Rect(0, 62, w, h - 62), (x, y) => Wood(Rgba.Hex(0xB9804C), 12)(x, y).Darker(0.25f * (y - 62) / (h - 62)));
        c.Fill(Shapes.Rect(0, 62, w, 12), Rgba.Hex(0x3A1E0A, 0.25f), soft: 8);
        return c;
    }

    // ---- conveyor ---------------------------------------------------------------------------

    public static Canvas Conveyor(int frame)
    {
        const int w = CanvasWidth, h = 70;
        var c = new Canvas(w, h);
        // A frame moves the belt 4 units to the right. Frame 8 would move it a whole pitch and
        // look like frame 0, so eight frames make a seamless loop.
        float shift = frame * BeltPitch / 8f;
        // Rollers below the belt turn with it: four spokes repeat every quarter turn.
        for (int i = 0; i < 9; i++)
        {
            float x = 20 + i * 75, y = 58;
            c.Fill(Shapes.Circle(x, y, 10), Rgba.Hex(0x6A7378));
            c.Fill(Shapes.Circle(x, y, 7), Rgba.Hex(0x9AA3A8));
            for (int s = 0; s < 2; s++)
            {
                // The spoke is built around the origin, turned, and only then moved to its roller;
                // moving it first would swing it around the canvas corner. A frame turns it 11.25
                // degrees, so eight frames make the quarter turn after which the cross repeats.
                c.Fill(Shapes.Line(-6, 0, 6, 0, 2.2f).Rotate(frame * 90f / 8 + s * 90, 0, 0).Move(x, y), Rgba.Hex(0x5A6368));
            }

            c.Fill(Shapes.Circle(x, y, 2.2f), Rgba.Hex(0xD8DEE0));
        }
        // The belt: slats separated by dark joints, lit from above.
        Shape belt = Shapes.Rect(0, 8, w, 42);
        c.Fill(belt, (x, y) =>
        {
            // Adding the pitch and taking the remainder again keeps u from 0 up to 32 even left of
            // the shift. In frame 1, x 0.5 gives -3.5, which becomes 28.5; a plain remainder would
            // fall under 3 and paint a false joint.
            float u = ((x - shift) % BeltPitch + BeltPitch) % BeltPitch;
            Rgba col = Rgba.Hex(0x4A4440).Lighter(0.14f * (1 - (y - 8) / 42));
            if (u < 3)
            {
                col = Rgba.Hex(0x24201E);
            }
            else if (u < 5)
            {
                col = col.Lighter(0.18f);
            }

            return col;
        });
        c.Fill(Shapes.Rect(0, 8, w, 5), Rgba.Hex(0xFFFFFF, 0.1f));
        // Side rails.
        c.Fill(Shapes.Rect(0, 0, w, 9, 2), (_, y) => Rgba.Hex(0xD5DCE0).Darker(0.2f * y / 9));
        // The rails come after the belt and rollers because they cover the belt's upper and lower
        // edges and the tops of the rollers.
        c.Fill(Shapes.Rect(0, 48, w, 8, 2), (_, y) => Rgba.Hex(0xB8C0C6).Darker(0.25f * (y - 48) / 8));
        for (int i = 0; i < 16; i++)
        {
            c.Fill(Shapes.Circle(20 + i * 40, 52, 1.8f), Rgba.Hex(0x6A7378));
        }

        return c;
    }
}
