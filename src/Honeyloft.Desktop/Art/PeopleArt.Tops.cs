/*
 * Paints the customers' tops, each on its own new canvas, from shapes placed around the shared
 * centre line Cx. MaleTop and FemaleTop pick a garment by index and hand its canvas to Finish,
 * which adds the outline last so that it surrounds everything painted. A garment method usually
 * fills the cloth, calls GarmentShading, then lays trim, buttons and Cuffs on top. That order
 * matters: later fills cover earlier ones, and Atop fills colour only what is already painted.
 * Some garments use the tintable greys, others fixed colours of their own.
 */
namespace Honeyloft.Desktop.Art;

// The tops sheets, one for men and one for women.
internal static partial class PeopleArt
{
    /// <summary>
    /// Garment, GarmentShading and Cuffs must be given the same value for one garment, or folds and
    /// cuffs will not line up with the sleeves.
    /// </summary>
    private enum Sleeve { Short, Long, None }

    /// <summary>The garment body with its sleeves; the neckline is cut out of it.</summary>
    private static Shape Garment(Sleeve sleeve, Shape? neckline)
    {
        // The body spans x 24 to 96 and y 99 to 201; hem bands and stripes elsewhere are placed by
        // these numbers.
        Shape g = Shapes.Rect(24, 99, 72, 102, 24);
        if (sleeve != Sleeve.None)
        {
            // The share of the arm that is covered. Long ends at y 112 + 78 * 0.93, about 184.5,
            // and short at about 144.8. Cuffs repeats both numbers, so change them together.
            float to = sleeve == Sleeve.Long ? 0.93f : 0.42f;
            // Inflating the arm by 2.5 makes the sleeve wider than the arm it has to cover.
            g |= Arm(true, to).Inflate(2.5f) | Arm(false, to).Inflate(2.5f);
        }
        // With null the cloth stays whole, which suits tops that paint their own collar and also
        // serves as a mask for neckline trim.
        return neckline is null ? g : g - neckline;
    }

    /// <summary>
    /// Centred above the body's top edge at y 99, so only the lower part, down to y 105, bites into
    /// the cloth.
    /// </summary>
    private static Shape CrewNeck => Shapes.Ellipse(Cx, 97, 11, 8);
    private static Shape VNeck => Shapes.Poly(48, 96, 72, 96, Cx, 124).Inflate(1.5f);
    /// <summary>
    /// Reaches down to y 114, deeper and wider than CrewNeck.
    /// </summary>
    private static Shape Scoop => Shapes.Ellipse(Cx, 100, 16, 14);

    /// <summary>Folds and the shadowed side, as translucent black so they suit light and coloured cloth alike.</summary>
    private static void GarmentShading(Canvas c, Sleeve sleeve)
    {
        Rgba fold = Rgba.Black.WithAlpha(0.13f);
        // The shadow starts at x 66 and grows to alpha 0.09 at x 100; halfway, at x 83, it is
        // 0.045. The rectangle spans the whole canvas width, and Atop keeps it on the cloth, so
        // the garment must be filled before this runs.
        c.Fill(Shapes.Rect(0, 90, Width, 120), (x, _) => Rgba.Black.WithAlpha(0.09f * Math.Clamp((x - 66) / 34, 0, 1)), blend: Blend.Atop);
        // These two creases mark where sleeves meet the body, so a sleeveless top goes without
        // them.
        if (sleeve != Sleeve.None)
        {
            c.Fill(Shapes.Line(36, 125, 37, 190, 1.4f), fold, blend: Blend.Atop);
            c.Fill(Shapes.Line(84, 125, 83, 190, 1.4f), fold, blend: Blend.Atop);
        }
        c.Fill(Shapes.Arc(Cx, 150, 18, 60, 120, 1.2f), fold, blend: Blend.Atop);
    }

    private static void Cuffs(Canvas c, Sleeve sleeve, Rgba colour)
    {
        if (sleeve == Sleeve.None)
        {
            return;
        }

        // Must match the lengths in Garment, since the cuff is placed from the sleeve's end.
        float to = sleeve == Sleeve.Long ? 0.93f : 0.42f;
        foreach (bool left in new[] { true, false })
        {
            // The same end point that Arm computes: for a long left sleeve about (21.5, 184.5).
            float x = left ? 28 - 7 * to : 92 + 7 * to, y = 112 + 78 * to;
            // The band is drawn 20 wide, 3 above the sleeve end, and tilted with the arm;
            // intersecting it with the inflated arm trims the overhang to the sleeve's exact
            // width.
            c.Fill(Shapes.Line(x - 10, y - 3, x + 10, y - 3, 4).Rotate(left ? 5 : -5, x, y) & Arm(left, to).Inflate(2.5f), colour);
        }
    }

    /// <summary>
    /// Index 9 and any number outside 0 to 8, negatives included, give the apron, so a bad index
    /// never throws.
    /// </summary>
    public static Canvas MaleTop(int index) => Finish(index switch
    {
        0 => Tee(),
        1 => Sweater(),
        2 => Polo(),
        3 => Hoodie(),
        4 => Shirt(),
        5 => ZipJacket(),
        6 => Breton(),
        7 => Flannel(),
        8 => Jersey(),
        _ => Apron(),
    });

    /// <summary>
    /// Index 5 and anything outside 0 to 4 fall through to the pinafore.
    /// </summary>
    public static Canvas FemaleTop(int index) => Finish(index switch
    {
        0 => Blouse(),
        1 => Sundress(),
        2 => Cardigan(),
        3 => Turtleneck(),
        4 => Ruffles(),
        _ => Pinafore(),
    });

    private static Canvas Tee()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Short, CrewNeck), Base);
        GarmentShading(c, Sleeve.Short);
        // The trim is masked by the garment without its neckline: the body's edge stops it rising
        // above the cloth, while the part lying inside the opening is kept.
        c.Fill(CrewNeck.Outline(3.5f) & Garment(Sleeve.Short, null), Shade);
        Cuffs(c, Sleeve.Short, Shade);
        return c;
    }

    private static Canvas Sweater()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, VNeck), Base);
        GarmentShading(c, Sleeve.Long);
        c.Fill(VNeck.Outline(4.5f) & Garment(Sleeve.Long, null), Shade);
        // Nine rib ticks run from x 29 to 91.4 across the hem; Atop trims the outer ones at the
        // body's rounded corners.
        for (int i = 0; i < 9; i++)
        {
            c.Fill(Shapes.Line(29 + i * 7.8f, 191, 29 + i * 7.8f, 201, 1.2f), Deep, blend: Blend.Atop);
        }

        c.Fill(Shapes.Rect(24, 190, 72, 2), Deep, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        // A cable knit down the front says "sweater" even in a flat tint.
        for (int i = 0; i < 6; i++)
        {
            // The two arcs of a stitch sit half a step apart, 4.5 of 9, so the left and right
            // strands alternate: 132, 136.5, 141 and so on.
            float y = 132 + i * 9;
            c.Fill(Shapes.Arc(Cx - 2, y, 4, -60, 60, 1.4f), Shade, blend: Blend.Atop);
            c.Fill(Shapes.Arc(Cx + 2, y + 4.5f, 4, 120, 240, 1.4f), Shade, blend: Blend.Atop);
        }
        return c;
    }

    private static Canvas Polo()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Short, CrewNeck), Base);
        GarmentShading(c, Sleeve.Short);
        c.Fill(Shapes.Rect(56, 98, 8, 22, 2), Shade);
        foreach (float y in new float[] { 104, 112 })
        {
            c.Fill(Shapes.Circle(Cx, y, 1.6f), Deep);
        }

        // The collar flaps come after the placket to cover its top. They begin at y 93, above the
        // cloth, so they cannot use Atop, which would drop that part.
        c.Fill(Shapes.Poly(47, 93, Cx, 101, 52, 110), Base);
        c.Fill(Shapes.Poly(73, 93, Cx, 101, 68, 110), Base);
        c.Fill(Shapes.Path(1.2f, 47, 93, 52, 110, Cx, 101, 68, 110, 73, 93), Deep);
        Cuffs(c, Sleeve.Short, Shade);
        return c;
    }

    private static Canvas Hoodie()
    {
        Canvas c = New();
        // No neckline is cut because the hood ring and its darker inside are painted over the
        // neck.
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        // The hood lies around the neck like a thick collar.
        Shape hood = Shapes.Ellipse(Cx, 101, 24, 11) - Shapes.Ellipse(Cx, 97, 13, 7.5f);
        c.Fill(hood, Shade);
        c.Fill(Shapes.Ellipse(Cx, 97, 13, 7.5f) & Shapes.Rect(40, 80, 40, 40), Shade.Darker(0.05f), blend: Blend.Over);
        c.Fill(Shapes.Path(1.6f, 54, 104, 53, 128), Deep);
        c.Fill(Shapes.Path(1.6f, 66, 104, 67, 128), Deep);
        c.Fill(Shapes.Circle(53, 129, 1.8f) | Shapes.Circle(67, 129, 1.8f), Shade);
        // The pocket ends near y 187, just clear of the hem band that starts at 190.
        Shape pocket = Shapes.Poly(38, 160, 82, 160, 88, 186, 32, 186).Inflate(1);
        c.Fill(pocket.Outline(1.4f), Deep);
        c.Fill(Shapes.Rect(24, 190, 72, 11), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Shirt()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, VNeck), Base);
        GarmentShading(c, Sleeve.Long);
        c.Fill(Shapes.Line(Cx, 122, Cx, 200, 1.2f), Deep);
        // Buttons sit 2.5 right of the placket line, from y 130 to 186 in steps of 14.
        for (int i = 0; i < 5; i++)
        {
            c.Fill(Shapes.Circle(Cx + 2.5f, 130 + i * 14, 1.5f), Deep);
        }

        // The two flaps mirror each other about Cx: 45 and 75, 58 and 62, 55 and 65 each average
        // 60. Move a point on one side and its partner, and the outlines below, must follow.
        c.Fill(Shapes.Poly(45, 92, 58, 98, 55, 114), Base);
        c.Fill(Shapes.Poly(75, 92, 62, 98, 65, 114), Base);
        c.Fill(Shapes.Path(1.2f, 45, 92, 55, 114, 58, 98), Deep);
        c.Fill(Shapes.Path(1.2f, 75, 92, 65, 114, 62, 98), Deep);
        c.Fill(Shapes.Rect(66, 128, 13, 14, 2).Outline(1.2f), Deep);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas ZipJacket()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, CrewNeck), Base);
        GarmentShading(c, Sleeve.Long);
        // Cutting the ellipse from the block leaves a standing collar that is open at the top.
        c.Fill(Shapes.Rect(46, 90, 28, 12, 5) - Shapes.Ellipse(Cx, 94, 9, 6), Shade);
        c.Fill(Shapes.Line(Cx, 100, Cx, 200, 2.2f), Deep);
        c.Fill(Shapes.Rect(58, 112, 4, 8, 1), Line);
        c.Fill(Shapes.Line(38, 158, 46, 176, 1.6f) | Shapes.Line(82, 158, 74, 176, 1.6f), Deep);
        c.Fill(Shapes.Rect(24, 191, 72, 10), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Breton()
    {
        Canvas c = New();
        var white = Rgba.Hex(0xF7F4EC);
        var navy = Rgba.Hex(0x233A74);
        Shape g = Garment(Sleeve.Long, Shapes.Ellipse(Cx, 95, 14, 7));
        c.Fill(g, white);
        // Stripes repeat every 9 and are 4.2 high. They cross the whole canvas and Atop cuts them
        // to body and sleeves; the last, from y 198 to 202.2, is trimmed by the hem.
        for (int i = 0; i < 11; i++)
        {
            c.Fill(Shapes.Rect(0, 108 + i * 9, Width, 4.2f), navy, blend: Blend.Atop);
        }

        // Shading follows the stripes so that folds darken white and navy alike.
        GarmentShading(c, Sleeve.Long);
        Cuffs(c, Sleeve.Long, white);
        return c;
    }

    private static Canvas Flannel()
    {
        Canvas c = New();
        var red = Rgba.Hex(0xC23B32);
        var dark = Rgba.Hex(0x4A1A1A);
        c.Fill(Garment(Sleeve.Long, VNeck), red);
        // Bands 4 wide repeat every 10 both ways. Where two cross, the coverage is 1 - 0.45 *
        // 0.45, about 0.8, which gives the darker squares of the plaid. The pale line falls in the
        // gap between upright bands; as all three share one loop, later cross bands run over
        // earlier pale lines.
        for (int i = 0; i < 10; i++)
        {
            c.Fill(Shapes.Rect(18 + i * 10, 0, 4, Height), dark.WithAlpha(0.55f), blend: Blend.Atop);
            c.Fill(Shapes.Rect(0, 96 + i * 10, Width, 4), dark.WithAlpha(0.55f), blend: Blend.Atop);
            c.Fill(Shapes.Rect(22.5f + i * 10, 0, 1, Height), Rgba.Hex(0xF2D08A).WithAlpha(0.6f), blend: Blend.Atop);
        }
        GarmentShading(c, Sleeve.Long);
        c.Fill(Shapes.Poly(45, 92, 58, 98, 55, 114), red.Darker(0.15f));
        c.Fill(Shapes.Poly(75, 92, 62, 98, 65, 114), red.Darker(0.15f));
        for (int i = 0; i < 5; i++)
        {
            c.Fill(Shapes.Circle(Cx, 130 + i * 14, 1.6f), Rgba.Hex(0xF4EDE0));
        }

        return c;
    }

    private static Canvas Jersey()
    {
        Canvas c = New();
        var green = Rgba.Hex(0x1E8C4E);
        var white = Rgba.Hex(0xF7F7F2);
        c.Fill(Garment(Sleeve.Short, VNeck), green);
        GarmentShading(c, Sleeve.Short);
        c.Fill(VNeck.Outline(5) & Garment(Sleeve.Short, null), white);
        c.Fill(Shapes.Rect(0, 134, Width, 6), white, blend: Blend.Atop);
        c.Fill(Shapes.Rect(0, 143, Width, 3), Rgba.Hex(0xF5C542), blend: Blend.Atop);
        // Cuffs come after the chest bands because the short sleeves end at the same height, and
        // the cuffs have to cover the bands there.
        Cuffs(c, Sleeve.Short, white);
        c.Fill(Shapes.Star(Cx, 166, 12, 5.2f, 5).Inflate(0.5f), Rgba.Hex(0xF5C542));
        return c;
    }

    private static Canvas Apron()
    {
        Canvas c = New();
        var shirt = Rgba.Hex(0xF6F1E7);
        var apron = Rgba.Hex(0x8B5A36);
        c.Fill(Garment(Sleeve.Short, VNeck), shirt);
        GarmentShading(c, Sleeve.Short);
        Cuffs(c, Sleeve.Short, shirt.Darker(0.08f));
        Shape bib = Shapes.Poly(44, 122, 76, 122, 88, 160, 92, 205, 28, 205, 32, 160).Inflate(1.5f);
        // Max keeps the left half flat; from Cx the brown darkens evenly, by 0.15 at x 90.
        c.Fill(bib, (x, y) => apron.Darker(0.15f * MathF.Max(0, (x - Cx) / 30)));
        c.Fill(Shapes.Line(46, 122, 51, 100, 4) | Shapes.Line(74, 122, 69, 100, 4), apron.Darker(0.1f));
        c.Fill(Shapes.Rect(30, 158, 60, 4), apron.Darker(0.3f), blend: Blend.Atop);
        c.Fill(Shapes.Rect(48, 170, 24, 18, 3).Outline(1.4f), Rgba.Hex(0xE9C9A0));
        // A little honeycomb badge: the café's own apron.
        c.Fill(Shapes.Regular(Cx, 138, 6, 6, 0), Rgba.Hex(0xF5B72E));
        return c;
    }

    private static Canvas Blouse()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, CrewNeck), Base);
        GarmentShading(c, Sleeve.Long);
        // The sign s mirrors both position and tilt, giving collar halves centred at x 52 and 68.
        foreach (float s in new[] { -1f, 1f })
        {
            Shape collar = Shapes.Ellipse(Cx + s * 8, 101, 10, 6.5f).Rotate(s * 15, Cx + s * 8, 101);
            c.Fill(collar, Rgba.White);
            c.Fill(collar.Outline(1.2f), Deep);
        }
        for (int i = 0; i < 5; i++)
        {
            c.Fill(Shapes.Circle(Cx, 114 + i * 15, 1.6f), Deep);
        }

        c.Fill(Shapes.Arc(Cx, 120, 30, 50, 130, 1.4f), Shade, blend: Blend.Atop);
        foreach (bool left in new[] { true, false })
        {
            // These puffs sit at the ends of the long sleeves, near (21.5, 184.5), and take the
            // place of Cuffs.
            float x = left ? 22 : 98;
            c.Fill(Shapes.Ellipse(x, 184, 10, 5), Shade);
        }
        return c;
    }

    private static Canvas Sundress()
    {
        Canvas c = New();
        // Built without Garment, as the dress has no sleeves and its top edge is shaped by two
        // circles rising to y 111.
        Shape bodice = Shapes.Rect(27, 120, 66, 82, 12) | Shapes.Circle(44, 124, 13) | Shapes.Circle(76, 124, 13);
        bodice -= Shapes.Circle(Cx, 106, 6);
        c.Fill(bodice, Base);
        // Straps are filled before the shading so that the side shadow falls on them too.
        c.Fill(Shapes.Line(36, 116, 40, 100, 3) | Shapes.Line(84, 116, 80, 100, 3), Base);
        GarmentShading(c, Sleeve.None);
        c.Fill(Shapes.Rect(27, 150, 66, 5), Shade, blend: Blend.Atop);
        c.Fill(Shapes.Ellipse(Cx, 152, 5, 4) | Shapes.Poly(Cx, 152, 52, 162, 55, 150) | Shapes.Poly(Cx, 152, 68, 162, 65, 150), Deep);
        for (int i = 0; i < 12; i++)
        {
            // Three rows of four dots, with the middle row shifted by 9. For i = 5 the row and
            // column are both 1, giving (59, 180). The shifted row's last dot, at x 95, is trimmed
            // by Atop at the dress's edge.
            c.Fill(Shapes.Circle(32 + (i % 4) * 18 + (i / 4 % 2) * 9, 168 + (i / 4) * 12, 2.2f), Shade, blend: Blend.Atop);
        }

        return c;
    }

    private static Canvas Cardigan()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        // The top underneath, a shade darker, shows between the open fronts.
        Shape inner = Shapes.Poly(48, 98, 72, 98, 66, 202, 54, 202) - Shapes.Ellipse(Cx, 97, 10, 7);
        c.Fill(inner, Shade);
        c.Fill(Shapes.Path(1.6f, 47, 98, 53, 202) | Shapes.Path(1.6f, 73, 98, 67, 202), Line);
        for (int i = 0; i < 5; i++)
        {
            // The buttons drift right by 0.6 a step to follow the slanting front edge.
            c.Fill(Shapes.Circle(49 + i * 0.6f, 130 + i * 15, 2), Deep);
        }

        c.Fill(Shapes.Rect(24, 191, 72, 10), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Turtleneck()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        Shape neck = Shapes.Rect(48, 84, 24, 20, 6);
        // The collar tube rises above the body, so it is filled normally; its ribs can then use
        // Atop.
        c.Fill(neck, Shade);
        for (int i = 0; i < 5; i++)
        {
            c.Fill(Shapes.Line(51 + i * 4.5f, 86, 51 + i * 4.5f, 102, 1.1f), Deep, blend: Blend.Atop);
        }

        for (int i = 0; i < 8; i++)
        {
            c.Fill(Shapes.Line(32 + i * 8, 110, 32 + i * 8, 198, 1.1f), Shade, blend: Blend.Atop);
        }

        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Ruffles()
    {
        Canvas c = New();
        c.Fill(Garment(Sleeve.Short, Scoop), Base);
        GarmentShading(c, Sleeve.Short);
        for (int i = 0; i < 9; i++)
        {
            // The angle runs from 9 to 171 degrees, so the frills follow the scoop from left to
            // right: the first lies near (40.2, 102.7), the fifth at (60, 117). Each overlaps the
            // one before it.
            float a = MathF.PI * (0.05f + 0.9f * i / 8f);
            float x = Cx - 20 * MathF.Cos(a), y = 100 + 17 * MathF.Sin(a);
            c.Fill(Shapes.Circle(x, y, 5.2f), Rgba.White);
            c.Fill(Shapes.Arc(x, y, 3.2f, 20, 160, 1.1f), Shade);
        }
        foreach (bool left in new[] { true, false })
        {
            for (int i = 0; i < 3; i++)
            {
                // Steps inward from the outer side of each short sleeve's end: x 20, 24.5, 29 on
                // the left and 100, 95.5, 91 on the right.
                c.Fill(Shapes.Circle((left ? 20 : 100) + (left ? 1 : -1) * i * 4.5f, 145 + i * 1.5f, 4), Rgba.White);
            }
        }

        return c;
    }

    private static Canvas Pinafore()
    {
        Canvas c = New();
        // Half way from Shade to white, 0.925, so the blouse stays apart from the Base dress over
        // it.
        c.Fill(Garment(Sleeve.Short, CrewNeck), Shade.Lighter(0.5f));
        GarmentShading(c, Sleeve.Short);
        c.Fill(CrewNeck.Outline(3) & Garment(Sleeve.Short, null), Shade);
        Shape dress = Shapes.Poly(38, 128, 82, 128, 96, 205, 24, 205).Inflate(1.5f);
        c.Fill(dress, (x, _) => Base.Darker(0.08f * MathF.Max(0, (x - Cx) / 30)));
        c.Fill(Shapes.Line(41, 130, 44, 101, 4.5f) | Shapes.Line(79, 130, 76, 101, 4.5f), Base);
        foreach (float x in new float[] { 43, 77 })
        {
            c.Fill(Shapes.Circle(x, 130, 2.4f), Deep);
        }

        c.Fill(Shapes.Rect(48, 142, 24, 18, 4).Outline(1.3f), Deep);
        c.Fill(Shapes.Heart(Cx, 150, 4), Shade);
        return c;
    }
}
