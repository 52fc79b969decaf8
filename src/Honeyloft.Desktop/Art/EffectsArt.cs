namespace Honeyloft.Desktop.Art;

/// <summary>Shadows under falling cakes, splats of missed cakes and the pop of a caught one.</summary>
internal static class EffectsArt
{
    public static Canvas Shadow()
    {
        var c = new Canvas(110, 36);
        var colour = Rgba.Hex(0x3C2D28);
        c.Fill(Shapes.Ellipse(55, 18, 54, 17), (x, y) =>
        {
            float dx = (x - 55) / 54, dy = (y - 18) / 17;
            float r = Math.Clamp(dx * dx + dy * dy, 0, 1);
            // A solid core with a soft rim, so the shadow still reads on the white marble counter.
            return colour.WithAlpha(0.9f * (1 - MathF.Pow(r, 2.2f)));
        });
        return c;
    }

    public static Canvas Splat(int cake)
    {
        const int w = 140, h = 70;
        CakeArt.Palette p = CakeArt.Palettes[cake];
        var c = new Canvas(w, h);
        var rng = new Random(4242 + cake * 31);
        // The icing spreads as a flat blob with rounded lobes.
        Shape blob = Shapes.Ellipse(70, 44, 46, 16);
        for (int i = 0; i < 9; i++)
        {
            float a = (float)(i / 9.0 * Math.PI * 2 + rng.NextDouble() * 0.4);
            float d = 30 + rng.Next(0, 16);
            float x = 70 + d * MathF.Cos(a) * 1.1f, y = 44 + d * MathF.Sin(a) * 0.38f;
            blob |= Shapes.Ellipse(x, y, 9 + rng.Next(0, 7), 5 + rng.Next(0, 4));
        }
        c.Fill(blob, (x, y) => p.Icing.Darker(0.12f * Math.Clamp((y - 30) / 28, 0, 1)));
        c.Fill(Shapes.Ellipse(58, 38, 22, 5), Rgba.White.WithAlpha(0.3f), soft: 4, blend: Blend.Atop);
        // Droplets thrown clear of the blob.
        for (int i = 0; i < 7; i++)
        {
            float x = 8 + rng.Next(0, 124), y = 12 + rng.Next(0, 52);
            if (blob.Distance(new(x, y)) < 3)
            {
                continue;
            }

            c.Fill(Shapes.Ellipse(x, y, 2.5f + rng.Next(0, 3), 1.8f + rng.Next(0, 2)), p.Icing);
        }
        // Chunks of sponge and a few crumbs of the accent colour.
        for (int i = 0; i < 6; i++)
        {
            float x = 36 + rng.Next(0, 70), y = 32 + rng.Next(0, 20), s = 5 + rng.Next(0, 5);
            Shape chunk = Shapes.Poly(x - s, y + s * 0.4f, x - s * 0.3f, y - s * 0.7f, x + s, y - s * 0.2f, x + s * 0.6f, y + s * 0.6f).Inflate(1.2f)
                .Rotate(rng.Next(0, 360), x, y);
            c.Fill(chunk, p.Sponge);
            c.Fill(Shapes.Line(x - s * 0.5f, y, x + s * 0.5f, y, 1.3f).Rotate(rng.Next(0, 90), x, y), p.Sponge.Darker(0.2f));
        }
        for (int i = 0; i < 10; i++)
        {
            c.Fill(Shapes.Circle(24 + rng.Next(0, 94), 24 + rng.Next(0, 36), 1.4f + rng.Next(0, 2)), p.Accent);
        }
        // Two blobs of cream on top.
        foreach ((float x, float y) in new (float, float)[] { (54 + rng.Next(0, 6), 40), (84 + rng.Next(0, 8), 46) })
        {
            c.Fill(Shapes.Ellipse(x, y, 9, 5) | Shapes.Ellipse(x + 3, y - 3, 5, 3.5f), Rgba.Hex(0xFFF8EE));
            c.Fill(Shapes.Ellipse(x - 2, y - 2.5f, 3, 1.4f), Rgba.White);
        }
        c.AddOutline(1.4f, Rgba.Hex(0x4A2A1A, 0.75f));
        return c;
    }

    public static Canvas Pop(int frame)
    {
        const int size = 120;
        const float cx = 60, cy = 60;
        float t = frame / 5f;
        var c = new Canvas(size, size);
        float fade = 1 - 0.8f * t * t;
        var gold = Rgba.Hex(0xFFC93C);
        var white = Rgba.Hex(0xFFFDF5);
        // A ring that widens and thins.
        float ring = 10 + 36 * MathF.Sqrt(t);
        c.Fill(Shapes.Circle(cx, cy, ring).Outline(MathF.Max(1.5f, 9 * (1 - t))), gold.WithAlpha(0.9f * fade));
        // Rays shooting out.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + MathF.PI / 8;
            float r0 = 6 + 34 * t, r1 = 16 + 40 * MathF.Sqrt(t);
            c.Fill(Shapes.Taper(7 * (1 - 0.6f * t), 1.5f, cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a), cx + r1 * MathF.Cos(a), cy + r1 * MathF.Sin(a)),
                (i % 2 == 0 ? white : gold).WithAlpha(fade));
        }
        // Sparkles: four-pointed stars that grow, turn and fade.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + 0.3f + t * 0.6f;
            float r = 22 + 26 * t;
            float s = 9 * MathF.Sin(MathF.PI * Math.Clamp(0.25f + t, 0, 1)) + 2;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            c.Fill(Shapes.Star(x, y, s, s * 0.28f, 4, 45 * t), white.WithAlpha(fade));
        }
        // The flash in the middle is strongest at the start.
        if (t < 0.7f)
        {
            c.Fill(Shapes.Circle(cx, cy, 14 * (1 - t) + 2), white.WithAlpha(0.9f * (1 - t / 0.7f)), soft: 6);
        }

        return c;
    }
}
