/*
 * Paints a cake by stacking filled shapes from back to front, later fills covering earlier ones.
 * Draw looks up the palette by index and hands it to that cake's method, which builds on shared
 * helpers for plate, layers, cupcake, fruit and cream before adding its own topping. Fills with
 * Blend.Atop land on whatever is already painted, so Draw needs a canvas with nothing behind the
 * cake, as Render gives it. Scattered details come from random generators with fixed seeds, so a
 * cake looks the same each time it is drawn.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>
/// The eleven cakes. Each has its own colour and its own silhouette or topping, so that a player
/// who cannot tell two colours apart still has a second cue.
/// </summary>
internal static class CakeArt
{
    /// <summary>
    /// These are drawing units, and in Render also pixels. For another size a caller pushes a scale
    /// before Draw: the app icon uses 52/90, which fits the width into 52 of its 64 grid units.
    /// </summary>
    public const int Width = 90, Height = 80;

    /// <summary>The colours of a cake: its icing, its sponge and a third colour for fillings and crumbs.</summary>
    public readonly record struct Palette(Rgba Icing, Rgba Sponge, Rgba Accent);

    /// <summary>
    /// The position in this array is the cake index and must agree with the switch in Draw. Indexes
    /// count from 0 but the row notes from 1, so Palettes[9] is the row noted as 10 and is painted
    /// by case 9.
    /// </summary>
    public static readonly Palette[] Palettes =
    [
        new(Rgba.Hex(0xF47FAA), Rgba.Hex(0xFAC3D2), Rgba.Hex(0xE8405A)), // 1 strawberry
        new(Rgba.Hex(0xFFE14D), Rgba.Hex(0xFBEFB8), Rgba.Hex(0xFFF8D8)), // 2 lemon
        new(Rgba.Hex(0x9BE8B5), Rgba.Hex(0x6ACB92), Rgba.Hex(0x4A2C1D)), // 3 mint choc chip
        new(Rgba.Hex(0x94602F), Rgba.Hex(0xA87445), Rgba.Hex(0x5E3418)), // 4 milk chocolate
        new(Rgba.Hex(0x3D63D6), Rgba.Hex(0xB9C8F2), Rgba.Hex(0x26307A)), // 5 blueberry
        new(Rgba.Hex(0xF27A12), Rgba.Hex(0xE8A250), Rgba.Hex(0xFFB45C)), // 6 orange
        new(Rgba.Hex(0xD4B8F4), Rgba.Hex(0xA57BDB), Rgba.Hex(0x6B3FA8)), // 7 lavender
        new(Rgba.Hex(0xA8142C), Rgba.Hex(0x8E1024), Rgba.Hex(0xFFF4EA)), // 8 red velvet
        new(Rgba.Hex(0x16A3A6), Rgba.Hex(0x0F8588), Rgba.Hex(0xF4F0E6)), // 9 teal
        new(Rgba.Hex(0xFFF7E6), Rgba.Hex(0xF3E3C4), Rgba.Hex(0xFF6F91)), // 10 vanilla sprinkles
        new(Rgba.Hex(0x33201E), Rgba.Hex(0x261412), Rgba.Hex(0xC8102E)), // 11 black forest
    ];

    private static readonly Rgba Ink = Rgba.Hex(0x4A2A1A);

    public static Canvas Render(int index)
    {
        var c = new Canvas(Width, Height);
        Draw(c, index);
        // This comes last so that the rim follows the finished silhouette, with plate and toppings
        // included.
        c.AddOutline(1.6f, Ink.WithAlpha(0.7f));
        return c;
    }

    /// <summary>Draws cake index (0..10) into the 90 × 80 box at the canvas's current units.</summary>
    public static void Draw(Canvas c, int index)
    {
        // An index outside 0..10 throws here, before anything is painted, so the default case
        // below is reached by 10 alone.
        Palette p = Palettes[index];
        switch (index)
        {
            case 0: Strawberry(c, p); break;
            case 1: Lemon(c, p); break;
            case 2: MintCupcake(c, p); break;
            case 3: Chocolate(c, p); break;
            case 4: Blueberry(c, p); break;
            case 5: OrangeBundt(c, p); break;
            case 6: LavenderCupcake(c, p); break;
            case 7: RedVelvet(c, p); break;
            case 8: TealTiers(c, p); break;
            case 9: Sprinkles(c, p); break;
            default: BlackForest(c, p); break;
        }
    }

    // ---- building blocks -------------------------------------------------------------------

    /// <summary>A plate glazed in a pale shade of the cake's own colour, which keeps the cakes apart at a glance.</summary>
    private static void Plate(Canvas c, Rgba glaze, float cx = 45, float y = 71, float rx = 41)
    {
        // The darker ellipse lies 1.5 units lower than the face, so its front edge shows as the
        // plate's thickness. With the default y it reaches down to 78, leaving room in the 80-unit
        // box for Render's 1.6 outline.
        c.Fill(Shapes.Ellipse(cx, y + 1.5f, rx, 5.5f), glaze.Lighter(0.35f).Darker(0.2f));
        c.Fill(Shapes.Ellipse(cx, y, rx, 5), glaze.Lighter(0.55f));
        c.Fill(Shapes.Ellipse(cx, y - 0.5f, rx - 9, 2.8f), glaze.Lighter(0.4f));
    }

    /// <summary>Everything above the front edge of a horizontal circle at height y on a cylinder.</summary>
    private static Shape Above(float cx, float y, float rx, float ry) =>
        Shapes.Rect(cx - rx, y - 200, rx * 2, 200) | Shapes.Ellipse(cx, y, rx, ry);

    /// <summary>
    /// The bottom ellipse rounds the lower edge, reaching ry below bottom, while the upper edge
    /// stays flat. Callers therefore add an ellipse at top to close the cylinder.
    /// </summary>
    private static Shape Side(float cx, float top, float bottom, float rx, float ry) =>
        Shapes.Rect(cx - rx, top, rx * 2, bottom - top) | Shapes.Ellipse(cx, bottom, rx, ry);

    /// <summary>
    /// Returns a shader that makes a flat fill look like an upright cylinder. It depends on x
    /// alone: t runs from -1 at the left edge to 1 at the right.
    /// </summary>
    private static Func<float, float, Rgba> Round(Rgba baseColour, float cx, float rx) => (x, _) =>
    {
        float t = (x - cx) / rx;
        // Darkening grows with the square of the distance from the middle, to 0.32 at the right
        // edge but 0.12 at the left, so the light seems to come from the left.
        float shade = t > 0 ? 0.32f * t * t : 0.12f * t * t;
        Rgba col = baseColour.Darker(shade);
        // A highlight stripe peaks at t = -0.45 and is gone 0.25 to either side. With cx 45 and rx
        // 33 it is brightest near x = 30 and fades out about 8 units away.
        float glow = MathF.Max(0, 1 - MathF.Abs(t + 0.45f) * 4);
        return col.Lighter(0.22f * glow);
    };

    /// <summary>A round layer cake: sponge side, filling bands, icing top with drips.</summary>
    private static void LayerCake(Canvas c, Rgba sponge, Rgba icing, Rgba? filling, float top = 34, float bottom = 64,
        float rx = 33, float ry = 9, float cx = 45, float[]? drips = null, bool iceSides = false)
    {
        // The order matters: side, filling bands, icing with its drips, then the lit top. A null
        // filling leaves the bands out, and iceSides paints the side in the icing's colour instead
        // of the sponge's.
        Shape side = Side(cx, top, bottom, rx, ry);
        c.Fill(side, Round(iceSides ? icing : sponge, cx, rx));
        if (filling is { } f)
        {
            float h = bottom - top;
            for (int band = 1; band <= 2; band++)
            {
                // The bands sit at one and two thirds of the height, moved down by 2. With top 34
                // and bottom 64 that gives y = 46 and 56.
                float y = top + h * band / 3f + 2;
                // Subtracting the higher region from the lower leaves a ribbon 3.4 units tall that
                // curves with the front of the cylinder. The intersection keeps it on the cake.
                Shape stripe = (Above(cx, y + 2.2f, rx, ry) - Above(cx, y - 1.2f, rx, ry)) & side;
                c.Fill(stripe, Round(f, cx, rx));
            }
        }
        // The icing runs 4 units down the side with a curved lower edge, and is 0.6 wider than the
        // sponge so that it overhangs. Side's flat top cuts off the 200-unit rectangle that Above
        // brings along.
        Shape cap = Above(cx, top + 4, rx + 0.6f, ry) & Side(cx, top, bottom, rx + 0.6f, ry);
        Shape icingShape = cap | Shapes.Ellipse(cx, top, rx + 0.6f, ry);
        if (drips is not null)
        {
            // Drips are a flat list of x and length pairs; the bound skips a last value that has
            // no partner.
            for (int i = 0; i + 1 < drips.Length; i += 2)
            {
                float x = drips[i], len = drips[i + 1];
                float dx = (x - cx) / rx;
                // Finds the icing's curved lower edge at this x, so drips near the sides start
                // higher. For x = 42 on the default cake it is about 47, and a drip of length 7
                // ends near 54. Max keeps the root from giving NaN when x lies beyond rx.
                float edge = top + 4 + ry * MathF.Sqrt(MathF.Max(0, 1 - dx * dx));
                // Starting 2 units above the edge makes the drip merge with the icing without a
                // gap.
                icingShape |= Shapes.Line(x, edge - 2, x, edge + len, 6.5f);
            }
        }

        // Clipping keeps long drips from hanging past the cake's foot. The top ellipse is joined
        // to the clip because Side starts flat at top and would cut off the rear half of the
        // icing.
        c.Fill(icingShape & (Side(cx, top, bottom + 1, rx + 0.6f, ry) | Shapes.Ellipse(cx, top, rx + 0.6f, ry)), Round(icing, cx, rx));
        // The top is lightened by 0.18 at its back edge, falling to nothing at the front.
        c.Fill(Shapes.Ellipse(cx, top, rx, ry), (x, y) => icing.Lighter(0.18f * (1 - (y - top + ry) / (2 * ry))));
        c.Fill(Shapes.Ellipse(cx - rx * 0.35f, top - ry * 0.3f, rx * 0.35f, ry * 0.28f), Rgba.White.WithAlpha(0.35f), soft: 2);
    }

    private static void Cupcake(Canvas c, Rgba cup, Rgba frosting, Rgba stripe)
    {
        Shape wrapper = Shapes.Poly(18, 46, 72, 46, 64, 76, 26, 76).Inflate(1.2f);
        c.Fill(wrapper, Round(cup, 45, 27));
        for (int i = 0; i < 7; i++)
        {
            // The pleats are 7.7 apart at the top and 5.5 at the foot, so they draw together with
            // the tapering wrapper.
            float xt = 22 + i * 7.7f, xb = 28.5f + i * 5.5f;
            c.Fill(Shapes.Line(xt, 47, xb, 76, 2.6f), stripe.WithAlpha(0.7f), blend: Blend.Atop);
        }
        // Three narrowing tiers and a tip are joined into one shape, so that a single shading runs
        // over the whole frosting.
        Shape swirl = Shapes.Ellipse(45, 45, 30, 9.5f) | Shapes.Ellipse(45, 36, 24, 8.5f) | Shapes.Ellipse(45, 27, 17, 7.5f)
                    | Shapes.Poly(37, 24, 53, 24, 46, 11).Inflate(3);
        c.Fill(swirl, Round(frosting, 45, 30));
        for (int i = 0; i < 3; i++)
        {
            // These steps give y = 45, 36, 27 and rx = 30, 23.5, 17, following the swirl's three
            // ellipses. Change both together or the folds leave the tiers.
            float y = 45 - i * 9, rx = 30 - i * 6.5f;
            c.Fill(Shapes.Arc(45, y - 5.5f, rx - 2, 20, 160, 1.6f), frosting.Darker(0.16f).WithAlpha(0.7f), blend: Blend.Atop);
        }
        c.Fill(Shapes.Ellipse(36, 30, 6, 3), Rgba.White.WithAlpha(0.45f), soft: 2);
    }

    private static void Berry(Canvas c, float x, float y, float r, Rgba col)
    {
        // The lightening is strongest up and to the left of the centre and fades to zero one
        // radius away from that point.
        c.Fill(Shapes.Circle(x, y, r), (px, py) => col.Lighter(0.25f * MathF.Max(0, 1 - Dist(px, py, x - r * 0.4f, y - r * 0.4f) / r)));
        c.Fill(Shapes.Circle(x - r * 0.35f, y - r * 0.38f, r * 0.28f), Rgba.White.WithAlpha(0.7f));
    }

    private static float Dist(float x0, float y0, float x1, float y1) => MathF.Sqrt((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1));

    private static void Leaf(Canvas c, float x, float y, float len, float degrees, Rgba col)
    {
        // Two circles overlap in a lens about len long and 0.4 len thick, with one tip almost at
        // (x, y). Turning about that point keeps the stem end in place, and the vein must turn
        // about it too.
        Shape leaf = (Shapes.Circle(x + len / 2, y - len * 0.55f, len * 0.75f) & Shapes.Circle(x + len / 2, y + len * 0.55f, len * 0.75f))
            .Rotate(degrees, x, y);
        c.Fill(leaf, col);
        c.Fill(Shapes.Line(x, y, x + len * 0.8f, y, 0.9f).Rotate(degrees, x, y), col.Darker(0.3f));
    }

    private static void Dollop(Canvas c, float x, float y, float r, Rgba cream)
    {
        // The peak rises 1.8 r above the centre and leans one unit to the right, so the cream does
        // not look like a plain cone.
        c.Fill(Shapes.Circle(x, y, r) | Shapes.Poly(x - r * 0.7f, y - r * 0.3f, x + r * 0.7f, y - r * 0.3f, x + 1, y - r * 1.8f).Inflate(0.6f), cream);
        c.Fill(Shapes.Arc(x, y - r * 0.2f, r * 0.6f, 200, 320, 1.2f), cream.Darker(0.12f));
    }

    // ---- the eleven cakes ------------------------------------------------------------------

    private static void Strawberry(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, p.Accent, drips: [20, 6, 30, 11, 42, 7, 55, 12, 67, 6]);
        for (int i = 0; i < 2; i++)
        {
            float x = 35 + i * 20, y = 26 - i * 1.5f;
            // Two circles make the shoulders and an inflated triangle the point, all in one shape
            // so that no seams show.
            Shape body = Shapes.Circle(x - 3.3f, y, 5.8f) | Shapes.Circle(x + 3.3f, y, 5.8f) | Shapes.Poly(x - 8.4f, y + 1.5f, x + 8.4f, y + 1.5f, x, y + 13).Inflate(1);
            c.Fill(body, (px, py) => p.Accent.Lighter(0.25f * MathF.Max(0, 1 - Dist(px, py, x - 3, y - 2) / 8)));
            for (int s = 0; s < 7; s++)
            {
                // Seeds go in rows of three, with the second row shifted by 2. Seed 4, for
                // example, is column 1 of row 1 and lands at x + 2, y + 4.6.
                c.Fill(Shapes.Ellipse(x - 5 + (s % 3) * 5 + (s / 3 % 2) * 2, y + 1 + (s / 3) * 3.6f, 0.8f, 1.2f), Rgba.Hex(0xFFE27A));
            }

            c.Fill(Shapes.Star(x, y - 5, 6, 2.2f, 5), Rgba.Hex(0x3DA556));
        }
    }

    private static void Lemon(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, p.Accent, drips: [18, 5, 27, 9, 40, 12, 52, 6, 63, 10, 72, 5]);
        // Candied peel scattered over the glaze.
        foreach ((float px, float py) in new (float, float)[] { (24, 34), (64, 33), (32, 38), (57, 38) })
        {
            c.Fill(Shapes.Line(px - 2.5f, py, px + 2.5f, py - 1, 1.6f), Rgba.Hex(0xF2B600));
        }
        // A lemon wheel standing on its edge.
        const float x = 45, y = 22;
        c.Fill(Shapes.Ellipse(x, y, 12, 11), Rgba.Hex(0xF2C200));
        c.Fill(Shapes.Ellipse(x, y, 10, 9), Rgba.Hex(0xFFF6C2));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + 0.2f;
            // Each segment spans 0.6 of the 0.785 radians between centres, and the rest shows as
            // pith. The radii 8.5 and 7.6 differ because the wheel is slightly flattened.
            Shape seg = Shapes.Poly(x, y, x + 8.5f * MathF.Cos(a - 0.3f), y + 7.6f * MathF.Sin(a - 0.3f), x + 8.5f * MathF.Cos(a + 0.3f), y + 7.6f * MathF.Sin(a + 0.3f)).Inflate(-0.6f);
            c.Fill(seg, Rgba.Hex(0xFFE25A));
        }
        c.Fill(Shapes.Circle(x, y, 1.4f), Rgba.Hex(0xFFF6C2));
    }

    private static void MintCupcake(Canvas c, Palette p)
    {
        Cupcake(c, Rgba.Hex(0xEAF8EF), p.Icing, p.Sponge);
        // The fixed seed keeps the tilts the same in each render. They are drawn in list order, so
        // inserting a chip changes the tilt of those after it.
        var rng = new Random(303);
        foreach ((float x, float y) in new (float, float)[] { (33, 42), (50, 44), (60, 38), (40, 33), (53, 29), (30, 37), (46, 22) })
        {
            Shape chip = Shapes.Poly(x - 2.2f, y + 1.5f, x + 2.2f, y + 1.5f, x, y - 2.2f).Inflate(0.6f).Rotate(rng.Next(-30, 30), x, y);
            c.Fill(chip, p.Accent);
        }
        Leaf(c, 46, 13, 11, -35, Rgba.Hex(0x2FA05A));
        Leaf(c, 45, 13, 9, -150, Rgba.Hex(0x3DBA6C));
    }

    private static void Chocolate(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, p.Accent, drips: [17, 8, 26, 14, 36, 9, 47, 16, 58, 10, 68, 13, 75, 6]);
        // Chocolate curls and one square standing upright: the square reads even without colour.
        c.Fill(Shapes.Rect(39, 12, 14, 16, 1.5f).Rotate(-12, 46, 20), Rgba.Hex(0x4A2812));
        // The pieces of the square share the pivot (46, 20), which is its centre, so they tilt as
        // one.
        c.Fill(Shapes.Rect(41, 14, 10, 12, 1).Rotate(-12, 46, 20), Rgba.Hex(0x6A3A1C));
        c.Fill(Shapes.Line(42, 17, 49, 16, 1).Rotate(-12, 46, 20), Rgba.Hex(0x8A5530));
        // Rolled chocolate sticks lying on the top.
        foreach ((float x, float y, float a) in new (float, float, float)[] { (28, 33, 15), (62, 33, -15), (40, 38, 5), (53, 38, -8) })
        {
            c.Fill(Shapes.Line(x - 6, y, x + 6, y, 3.2f).Rotate(a, x, y), Rgba.Hex(0x3E200F));
            c.Fill(Shapes.Line(x - 5, y - 0.7f, x + 5, y - 0.7f, 0.9f).Rotate(a, x, y), Rgba.Hex(0x8A5530));
        }
    }

    private static void Blueberry(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        // This cake is lower and wider than the default, which leaves height for the heap of
        // berries.
        LayerCake(c, p.Sponge, p.Icing, p.Icing.Darker(0.25f), top: 42, bottom: 64, rx: 37, ry: 9, drips: [14, 5, 26, 9, 40, 6, 52, 10, 64, 6, 75, 4]);
        var berries = new (float X, float Y)[] { (36, 38), (45, 39), (54, 38), (40, 33), (50, 33), (45, 28), (28, 42), (62, 42), (36, 44), (54, 44) };
        foreach ((float x, float y) in berries)
        {
            Berry(c, x, y, 4.6f, p.Accent);
        }

        // The crowns need a second pass, since later berries overlap earlier ones: the berry at
        // (36, 44) would cover part of the crown at (36, 38).
        foreach ((float x, float y) in berries)
        {
            c.Fill(Shapes.Star(x + 1.6f, y + 1.4f, 1.6f, 0.6f, 5), Rgba.Hex(0x141A40));
        }

        Leaf(c, 46, 25, 9, -60, Rgba.Hex(0x3DA556));
    }

    private static void OrangeBundt(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        // A fluted ring cake: the hole in the top and the ridges make its silhouette unique.
        Shape body = Shapes.Ellipse(45, 50, 36, 16) | Shapes.Rect(9, 36, 72, 14) | Shapes.Ellipse(45, 36, 33, 11);
        c.Fill(body, Round(p.Icing, 45, 36));
        for (int i = 0; i < 8; i++)
        {
            float x = 15 + i * 8.6f;
            // Each ridge's foot moves outwards by 12% of its distance from the centre, so the one
            // at x = 15 ends at 11.4.
            c.Fill(Shapes.Line(x, 40, x + (x - 45) * 0.12f, 64, 2.2f), p.Icing.Darker(0.28f).WithAlpha(0.6f), blend: Blend.Atop);
        }
        Shape glaze = Shapes.Ellipse(45, 36, 33.5f, 11.5f) | Shapes.Rect(11.5f, 36, 67, 6);
        foreach ((float x, float len) in new (float, float)[] { (16, 8), (25, 14), (35, 9), (47, 15), (58, 8), (68, 13), (76, 6) })
        {
            glaze |= Shapes.Line(x, 42, x, 42 + len, 5.5f);
        }

        // The glaze is a little wider than the cake's top, so it is cut to the body to keep the
        // silhouette.
        c.Fill(glaze & body, (x, y) => p.Accent.Lighter(0.2f * Math.Clamp((40 - y) / 8, 0, 1)));
        c.Fill(Shapes.Ellipse(45, 35, 10, 4), p.Icing.Darker(0.45f));
        c.Fill(Shapes.Ellipse(45, 36.5f, 8, 2.6f), p.Icing.Darker(0.6f));
        // An orange segment on the rim.
        Shape seg = Shapes.Circle(30, 31, 7.5f) - Shapes.Circle(30, 26.5f, 6.5f);
        // One crescent is painted twice, grown for the rind and then shrunk for the flesh, leaving
        // a border 1.6 wide.
        c.Fill(seg.Inflate(0.4f), Rgba.Hex(0xF26A00));
        c.Fill(seg.Inflate(-1.2f), Rgba.Hex(0xFFB347));
        Leaf(c, 56, 29, 8, -20, Rgba.Hex(0x3DA556));
    }

    private static void LavenderCupcake(Canvas c, Palette p)
    {
        Cupcake(c, p.Sponge, p.Icing, p.Accent);
        // Two sprigs of lavender: stems with little purple buds.
        for (int s = 0; s < 2; s++)
        {
            float bx = 40 + s * 10, tilt = s == 0 ? -4 : 5;
            c.Fill(Shapes.Line(bx, 24, bx + tilt, 4, 1.4f), Rgba.Hex(0x4E8A3E));
            for (int i = 0; i < 6; i++)
            {
                // Buds climb from y = 19 to 6.5, and the 0.3 offset keeps them close to the
                // leaning stem, which starts lower, at y = 24.
                float t = i / 6f, x = bx + tilt * (0.3f + 0.7f * t), y = 19 - 15 * t;
                c.Fill(Shapes.Ellipse(x - 1.5f, y, 1.3f, 1.8f).Rotate(-25, x - 1.5f, y), Rgba.Hex(0x6E45B8));
                c.Fill(Shapes.Ellipse(x + 1.5f, y - 1.2f, 1.3f, 1.8f).Rotate(25, x + 1.5f, y - 1.2f), Rgba.Hex(0x9A6FDB));
            }
        }
    }

    private static void RedVelvet(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, Rgba.Hex(0xF0C8C0));
        // A ring of white rosettes around the rim and crumbs in the middle.
        for (int i = 0; i < 5; i++)
        {
            // The angles run from 18 to 162 degrees, where the sine is positive, so the rosettes
            // follow the front rim. The middle one lands at (45, 37.5).
            float a = MathF.PI * (0.1f + 0.8f * i / 4f);
            float x = 45 - 25 * MathF.Cos(a), y = 34 + 5.5f * MathF.Sin(a) - 2;
            c.Fill(Shapes.Star(x, y, 4f, 2.2f, 6).Inflate(0.7f), p.Accent);
            c.Fill(Shapes.Circle(x, y, 1.4f), p.Accent.Darker(0.1f));
        }
        var rng = new Random(808);
        for (int i = 0; i < 10; i++)
        {
            c.Fill(Shapes.Circle(36 + rng.Next(0, 18), 28 + rng.Next(0, 6), 1.1f + rng.Next(0, 2) * 0.5f), p.Sponge.Lighter(0.1f));
        }
    }

    private static void TealTiers(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, null, top: 46, bottom: 64, rx: 33, ry: 8, iceSides: true);
        // The upper tier is painted second so that its foot, reaching y = 50, covers part of the
        // lower tier's top, whose front edge is at 54.
        LayerCake(c, p.Sponge, p.Icing, null, top: 26, bottom: 44, rx: 22, ry: 6, iceSides: true);
        // Strings of pearls on each tier and a gold star on top: the tiers read without colour.
        for (int i = 0; i < 9; i++)
        {
            // The pearls hang along half an ellipse: t = 0 gives the lowest, at y = 62.6, and t =
            // -0.5 and 0.5 give the ends, at y = 55.
            float t = i / 8f - 0.5f, x = 45 + t * 60;
            c.Fill(Shapes.Circle(x, 55 + 7.6f * MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t)), 2), p.Accent);
        }
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f - 0.5f, x = 45 + t * 38;
            c.Fill(Shapes.Circle(x, 35 + 5.6f * MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t)), 1.7f), p.Accent);
        }
        c.Fill(Shapes.Star(45, 17, 8, 3.6f, 5).Inflate(0.6f), Rgba.Hex(0xF7C531));
        c.Fill(Shapes.Star(44, 16, 3.5f, 1.6f, 5), Rgba.Hex(0xFFF0A8));
    }

    private static void Sprinkles(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, Rgba.Hex(0xFFD6E0), top: 26, bottom: 64, rx: 27, ry: 7, drips: [24, 6, 34, 10, 48, 7, 58, 11, 66, 5]);
        c.Fill(Shapes.Ellipse(45, 22, 11, 4.5f) | Shapes.Ellipse(45, 16, 8, 4) | Shapes.Poly(40, 15, 50, 15, 45.5f, 4).Inflate(1.5f), Rgba.Hex(0xFFFDF7));
        c.Fill(Shapes.Arc(45, 16, 7, 20, 160, 1.2f) | Shapes.Arc(45, 10, 4, 20, 160, 1.2f), Rgba.Hex(0xE8DCC8));
        int[] colours = new[] { 0xFF5A7A, 0x3FB8F5, 0xFFC93C, 0x6BD66B, 0xB07CF0, 0xFF8A3D };
        var rng = new Random(1010);
        for (int i = 0; i < 34; i++)
        {
            // The square root spreads the sprinkles evenly over the top; a plain random radius
            // would crowd them in the middle.
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = (float)Math.Sqrt(rng.NextDouble());
            float x = 45 + 24 * r * MathF.Cos(a), y = 26 + 6 * r * MathF.Sin(a);
            // The first 26 belong to the top, and those that would land on the cream are left out.
            // A skipped one still uses up its colour and two random numbers, but not the one for
            // its angle.
            if (i < 26 && MathF.Abs(x - 45) < 10 && y < 24)
            {
                continue;
            }

            // The last eight go on the side instead, at x = 24 to 66 in steps of 6 and y from 38
            // to 59.
            if (i >= 26)
            {
                (x, y) = (24 + (i - 26) * 6, 38 + rng.Next(0, 22));
            }

            // Half a turn is enough, because a sprinkle looks the same from either end.
            float ang = rng.Next(0, 180);
            c.Fill(Shapes.Line(x - 1.6f, y, x + 1.6f, y, 1.5f).Rotate(ang, x, y), Rgba.Hex((uint)colours[i % colours.Length]));
        }
    }

    private static void BlackForest(Canvas c, Palette p)
    {
        Plate(c, p.Icing);
        LayerCake(c, p.Sponge, p.Icing, Rgba.Hex(0x7A1020));
        // Chocolate shavings on the side, cream dollops and a cherry with a stem on top.
        var rng = new Random(1111);
        for (int i = 0; i < 18; i++)
        {
            float x = 15 + rng.Next(0, 60), y = 46 + rng.Next(0, 22);
            // Some of these random positions fall near the cake's edges; Atop keeps the shavings
            // from painting outside what is already drawn.
            c.Fill(Shapes.Line(x, y, x + 2.5f, y - 1, 1.4f), Rgba.Hex(0x5A3A30), blend: Blend.Atop);
        }
        foreach (float x in new float[] { 26, 64 })
        {
            Dollop(c, x, 33, 4.2f, Rgba.Hex(0xFFF7EE));
        }

        Dollop(c, 45, 31, 5.5f, Rgba.Hex(0xFFFBF6));
        // The stem starts inside the cherry's circle and is painted first, so the cherry hides its
        // lower end.
        c.Fill(Shapes.Curve(1.4f, 1.2f, 46, 20, 47, 14, 51, 10, 55, 8), Rgba.Hex(0x4E7A2E));
        Berry(c, 45, 22, 6.2f, p.Accent);
        foreach (float x in new float[] { 26, 64 })
        {
            // These cherries come after the cream because they sit over the peaks of the two side
            // dollops.
            Berry(c, x, 29, 3.6f, p.Accent);
        }
    }
}
