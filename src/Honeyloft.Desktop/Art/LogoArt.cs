/*
 * Paints the splash picture from back to front: two honeycomb clusters, the cake, then the
 * lettered name. Render gives the cake and the word a canvas each, because an outline or shadow
 * follows the edge of whatever is already on its canvas; on one shared canvas they would run round
 * the comb too. DrawWord asks Glyph for a stroke shape and an advance per letter, scales the row
 * to the wanted width and centres it.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>
/// The splash logo. The name is lettered from strokes drawn here rather than set in a font, so
/// it looks the same on every machine, with or without fonts installed.
/// </summary>
internal static class LogoArt
{
    public const int Width = 520, Height = 360;

    private const float Stroke = 19;

    public static Canvas Render()
    {
        var c = new Canvas(Width, Height);
        Honeycomb(c);

        var cakeLayer = new Canvas(Width, Height);
        // The cake is placed and enlarged only inside this block; the outline below is added after
        // the placement has ended.
        using (cakeLayer.Push(178, 8, 1.8f))
        {
            CakeArt.Draw(cakeLayer, 0);
        }

        cakeLayer.AddOutline(3, Rgba.Hex(0x5A3215));
        c.Draw(cakeLayer);

        var word = new Canvas(Width, Height);
        DrawWord(word, "Honeyloft", baseline: 268, targetWidth: 470);
        word.AddOutline(6, Rgba.Hex(0x5A3215));
        word.AddShadow(0, 7, 3, Rgba.Hex(0x3A1E0A, 0.45f));
        c.Draw(word);
        return c;
    }

    private static void Honeycomb(Canvas c)
    {
        var gold = Rgba.Hex(0xF6B93B);
        // The second row mirrors the first about x = 260, half of Width: 80 pairs with 440 and 42
        // with 478. Alpha drops towards the outer cells so the comb fades out.
        var cells = new (float X, float Y, float A)[]
        {
            (80, 96, 0.9f), (118, 118, 0.75f), (80, 140, 0.55f), (42, 118, 0.4f), (118, 74, 0.5f),
            (440, 96, 0.9f), (402, 118, 0.75f), (440, 140, 0.55f), (478, 118, 0.4f), (402, 74, 0.5f),
        };
        foreach ((float x, float y, float a) in cells)
        {
            c.Fill(Shapes.Regular(x, y, 24, 6, 0), Rgba.Hex(0x5A3215, a));
            // The fill lightens towards the top of the cell: 14 units above the centre it reaches
            // the full 0.3, and from 6 units below the centre it is plain gold.
            c.Fill(Shapes.Regular(x, y, 20, 6, 0), (px, py) => gold.Lighter(0.3f * Math.Clamp((y - py) / 20 + 0.3f, 0, 1)).WithAlpha(a));
        }
    }

    private static void DrawWord(Canvas c, string word, float baseline, float targetWidth)
    {
        var glyphs = word.Select(Glyph).ToList();
        const float gap = 10;
        // Gaps lie between letters, so there is one fewer than letters. "Honeyloft" adds up to 342
        // + 8 * 10 = 422, which gives a scale of 470 / 422, about 1.11, and a left edge at 25.
        float natural = glyphs.Sum(g => g.Advance) + gap * (glyphs.Count - 1);
        float scale = targetWidth / natural;
        float x = (Width - natural * scale) / 2;
        var top = Rgba.Hex(0xFFE27A);
        var bottom = Rgba.Hex(0xF28C10);
        for (int i = 0; i < glyphs.Count; i++)
        {
            (Shape? shape, float advance) = glyphs[i];
            // A little bounce from letter to letter makes the word feel hand-made and playful.
            float lift = i % 2 == 0 ? 0 : -6;
            float tilt = (i % 3 - 1) * 3.5f;
            using (c.Push(x, baseline + lift, scale))
            {
                Shape s = shape.Rotate(tilt, advance / 2, -30);
                // Here y is in letter units with the baseline at 0, so the gradient runs from the
                // pale top colour at -80 to full orange at 10.
                c.Fill(s, (_, y) => top.Mix(bottom, Math.Clamp((y + 80) / 90, 0, 1)));
                c.Fill(s, (_, y) => Rgba.White.WithAlpha(y < -62 ? 0.35f : 0), blend: Blend.Atop);
            }
            x += (advance + gap) * scale;
        }
        // Two drops of honey hanging from the word.
        float dx = (Width - natural * scale) / 2;
        foreach ((float gx, float len) in new (float, float)[] { (glyphs[0].Advance * 0.1f, 26), (glyphs[0].Advance + gap + glyphs[1].Advance + gap + 30, 18) })
        {
            float px = dx + gx * scale;
            c.Fill(Shapes.Taper(12, 8, px, baseline - 4, px, baseline + len) | Shapes.Circle(px, baseline + len, 7.5f), (_, y) => bottom);
            c.Fill(Shapes.Circle(px - 2.5f, baseline + len - 2, 2.4f), Rgba.White.WithAlpha(0.7f));
        }
    }

    /// <summary>A letter as a stroke shape with the baseline at y = 0 and the advance width.</summary>
    private static (Shape Shape, float Advance) Glyph(char ch)
    {
        const float w = Stroke, h = 86, xh = 58;
        switch (ch)
        {
            case 'H':
                return (Shapes.Line(0, -h, 0, 0, w) | Shapes.Line(44, -h, 44, 0, w) | Shapes.Line(0, -h / 2, 44, -h / 2, w).Move(0, 2), 44);
            case 'o':
                return (Shapes.Ellipse(24, -xh / 2, 24, xh / 2).Outline(w), 48);
            case 'n':
                return (Shapes.Line(0, -xh, 0, 0, w) | Shapes.Path(w, 0, -34, 6, -52, 20, -58, 34, -54, 40, -40, 40, 0), 40);
            case 'e':
                return (Shapes.Arc(23, -xh / 2, 23, 20, 345, w) | Shapes.Line(2, -xh / 2, 45, -xh / 2, w * 0.8f), 46);
            case 'y':
                return (Shapes.Line(0, -xh, 22, -6, w) | Shapes.Path(w, 44, -xh, 22, -6, 14, 14, 2, 22), 44);
            case 'l':
                return (Shapes.Path(w, 0, -h - 4, 0, -12, 6, -2, 14, 0), 14);
            case 'f':
                return (Shapes.Path(w, 8, 0, 8, -62, 14, -80, 30, -86) | Shapes.Line(-6, -50, 24, -50, w * 0.85f), 30);
            case 't':
                return (Shapes.Path(w, 10, -80, 10, -14, 16, -2, 28, 0) | Shapes.Line(-4, -50, 26, -50, w * 0.85f), 28);
            // A character without a case becomes a practically invisible dot that still takes 20
            // units, so it reads as a space.
            default:
                return (Shapes.Circle(0, 0, 0.1f), 20);
        }
    }
}
