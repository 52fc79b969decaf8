namespace Honeyloft.Desktop.Art;

/// <summary>
/// Customers. The layered pieces are drawn in light greys because the game multiplies them by
/// skin, hair and clothing colours; the whole figures are the same pieces tinted here, plus hats,
/// glasses and scarves, so that both kinds of customer look like one family.
/// </summary>
internal static class PeopleArt
{
    public const int Width = 120, Height = 220;

    // Tintable greys: the game's tint keeps these relative lightnesses as shading.
    private static readonly Rgba Base = Rgba.Grey(0.97f);
    private static readonly Rgba Shade = Rgba.Grey(0.85f);
    private static readonly Rgba Deep = Rgba.Grey(0.72f);
    private static readonly Rgba Line = Rgba.Grey(0.55f);
    private static readonly Rgba Ink = Rgba.Hex(0x3A2418);

    private const float Cx = 60;

    // ---- shared geometry -------------------------------------------------------------------

    private static Shape Head => S.Ellipse(Cx, 60, 30, 32);

    private static Shape Torso => S.Rect(25, 99, 70, 140, 24);

    private static Shape Arm(bool left, float to = 1) => left
        ? S.Taper(17, 14, 28, 112, 28 - 7 * to, 112 + 78 * to)
        : S.Taper(17, 14, 92, 112, 92 + 7 * to, 112 + 78 * to);

    /// <summary>The opening of the face inside a hairdo; top is the hairline on the forehead.</summary>
    private static Shape FaceHole(float top, float halfWidth = 25.5f) =>
        S.Ellipse(Cx, top + 26, halfWidth, 26) | S.Rect(Cx - halfWidth, top + 26, halfWidth * 2, 120);

    /// <summary>Hair hugging the skull, cut by the face opening and ending at sideBottom.</summary>
    private static Shape Cap(float hairline = 46, float sideBottom = 64, float puff = 0, float halfWidth = 25.5f) =>
        (S.Ellipse(Cx, 57 - puff / 2, 33 + puff * 0.25f, 32.5f + puff / 2) - FaceHole(hairline, halfWidth))
        & S.Rect(0, 0, Width, sideBottom);

    private static Canvas New() => new(Width, Height);

    private static Canvas Finish(Canvas c)
    {
        c.AddOutline(1.3f, Line);
        return c;
    }

    /// <summary>Side shading for a rounded mass: darker towards the right and the bottom.</summary>
    private static Func<float, float, Rgba> Rounded(Rgba colour, float cx, float halfWidth, float top, float height) => (x, y) =>
    {
        float t = (x - cx) / halfWidth;
        float v = Math.Clamp((y - top) / height, 0, 1);
        float shade = 0.13f * MathF.Max(0, t) * MathF.Max(0, t) + 0.05f * v;
        return colour.Darker(shade);
    };

    // ---- body ------------------------------------------------------------------------------

    public static Canvas Body() => Finish(DrawBody(New(), EyeStyle.Dots));

    internal enum EyeStyle { Dots, Happy, Lashes, Wide }

    private static Canvas DrawBody(Canvas c, EyeStyle eyes, bool grin = false)
    {
        var skin = Rounded(Base, Cx, 34, 30, 190);
        foreach (var left in new[] { true, false })
        {
            c.Fill(Arm(left), skin);
            c.Fill(S.Circle(left ? 21 : 99, 194, 8.5f), skin);
            c.Fill(S.Ellipse(left ? 24 : 96, 189, 4, 2.5f), Shade.WithAlpha(0.7f), blend: Blend.Atop);
        }
        c.Fill(Torso, skin);
        c.Fill(S.Rect(50, 80, 20, 30, 4), skin);
        c.Fill(S.Ellipse(Cx, 90, 13, 7), Shade, soft: 3, blend: Blend.Atop);
        foreach (var x in new float[] { 30.5f, 89.5f })
        {
            c.Fill(S.Ellipse(x, 64, 5.5f, 8), skin);
            c.Fill(S.Ellipse(x + (x < Cx ? 0.8f : -0.8f), 64, 2.5f, 4.5f), Shade);
        }
        c.Fill(Head, (x, y) => Base.Darker(0.1f * MathF.Max(0, (x - Cx) / 30) + 0.05f * MathF.Max(0, (y - 70) / 22)));
        c.Fill(S.Ellipse(52, 42, 12, 6), Rgba.White.WithAlpha(0.5f), soft: 4, blend: Blend.Atop);
        // Face: friendly and simple, the same for every tint.
        var eye = Rgba.Grey(0.16f);
        foreach (var x in new float[] { 48, 72 })
        {
            switch (eyes)
            {
                case EyeStyle.Happy:
                    c.Fill(S.Arc(x, 66, 4.2f, 200, 340, 2.4f), eye);
                    break;
                case EyeStyle.Wide:
                    c.Fill(S.Ellipse(x, 64, 4.4f, 5.2f), eye);
                    c.Fill(S.Circle(x + 1.4f, 62.2f, 1.6f), Rgba.White);
                    c.Fill(S.Circle(x - 1.4f, 66.2f, 0.8f), Rgba.White.WithAlpha(0.8f));
                    break;
                default:
                    c.Fill(S.Ellipse(x, 64, 3.5f, 4.3f), eye);
                    c.Fill(S.Circle(x + 1.1f, 62.5f, 1.3f), Rgba.White);
                    if (eyes == EyeStyle.Lashes)
                    {
                        float s = x < Cx ? -1 : 1;
                        c.Fill(S.Line(x + s * 3, 61, x + s * 5.5f, 58.5f, 1.3f), eye);
                        c.Fill(S.Line(x + s * 1.5f, 60, x + s * 3, 57.5f, 1.2f), eye);
                    }
                    break;
            }
        }
        c.Fill(S.Arc(Cx, 69, 3.2f, 30, 150, 2), Shade);
        c.Fill(S.Ellipse(41, 75, 6, 3.8f), new Rgba(1f, 0.72f, 0.72f, 0.55f), soft: 3);
        c.Fill(S.Ellipse(79, 75, 6, 3.8f), new Rgba(1f, 0.72f, 0.72f, 0.55f), soft: 3);
        if (grin)
        {
            var mouth = S.Ellipse(Cx, 78, 7.5f, 5.5f) & S.Rect(40, 77, 40, 10);
            c.Fill(mouth.Inflate(0.4f), new Rgba(0.45f, 0.2f, 0.2f));
            c.Fill(S.Ellipse(Cx, 83, 4.5f, 2.2f) & mouth, new Rgba(1f, 0.6f, 0.6f));
        }
        else
        {
            c.Fill(S.Arc(Cx, 74.5f, 7, 35, 145, 2.3f), new Rgba(0.62f, 0.32f, 0.3f));
        }
        return c;
    }

    // ---- bottoms ---------------------------------------------------------------------------

    public static Canvas Bottoms()
    {
        var c = New();
        var legs = S.Rect(30, 184, 60, 40, 6) - S.Poly(59, 211, 61, 211, 61.5f, 224, 58.5f, 224);
        c.Fill(legs, Rounded(Base, Cx, 30, 184, 40));
        c.Fill(S.Rect(30, 184, 60, 7, 3), Shade);
        c.Fill(S.Rect(56, 185, 8, 5, 1.5f), Deep);
        c.Fill(S.Line(Cx, 192, Cx, 210, 1.2f), Deep);
        c.Fill(S.Arc(42, 192, 8, 10, 80, 1.2f), Deep);
        c.Fill(S.Arc(78, 192, 8, 100, 170, 1.2f), Deep);
        return Finish(c);
    }

    // ---- tops ------------------------------------------------------------------------------

    private enum Sleeve { Short, Long, None }

    /// <summary>The garment body with its sleeves; the neckline is cut out of it.</summary>
    private static Shape Garment(Sleeve sleeve, Shape? neckline)
    {
        Shape g = S.Rect(24, 99, 72, 102, 24);
        if (sleeve != Sleeve.None)
        {
            float to = sleeve == Sleeve.Long ? 0.93f : 0.42f;
            g |= Arm(true, to).Inflate(2.5f) | Arm(false, to).Inflate(2.5f);
        }
        return neckline is null ? g : g - neckline;
    }

    private static Shape CrewNeck => S.Ellipse(Cx, 97, 11, 8);
    private static Shape VNeck => S.Poly(48, 96, 72, 96, Cx, 124).Inflate(1.5f);
    private static Shape Scoop => S.Ellipse(Cx, 100, 16, 14);

    /// <summary>Folds and the shadowed side, as translucent black so they suit light and coloured cloth alike.</summary>
    private static void GarmentShading(Canvas c, Sleeve sleeve)
    {
        var fold = Rgba.Black.WithAlpha(0.13f);
        c.Fill(S.Rect(0, 90, Width, 120), (x, _) => Rgba.Black.WithAlpha(0.09f * Math.Clamp((x - 66) / 34, 0, 1)), blend: Blend.Atop);
        if (sleeve != Sleeve.None)
        {
            c.Fill(S.Line(36, 125, 37, 190, 1.4f), fold, blend: Blend.Atop);
            c.Fill(S.Line(84, 125, 83, 190, 1.4f), fold, blend: Blend.Atop);
        }
        c.Fill(S.Arc(Cx, 150, 18, 60, 120, 1.2f), fold, blend: Blend.Atop);
    }

    private static void Cuffs(Canvas c, Sleeve sleeve, Rgba colour)
    {
        if (sleeve == Sleeve.None) return;
        float to = sleeve == Sleeve.Long ? 0.93f : 0.42f;
        foreach (var left in new[] { true, false })
        {
            float x = left ? 28 - 7 * to : 92 + 7 * to, y = 112 + 78 * to;
            c.Fill(S.Line(x - 10, y - 3, x + 10, y - 3, 4).Rotate(left ? 5 : -5, x, y) & Arm(left, to).Inflate(2.5f), colour);
        }
    }

    public static Canvas MaleTop(int index) => index switch
    {
        0 => Finish(Tee()),
        1 => Finish(Sweater()),
        2 => Finish(Polo()),
        3 => Finish(Hoodie()),
        4 => Finish(Shirt()),
        5 => Finish(ZipJacket()),
        6 => Finish(Breton()),
        7 => Finish(Flannel()),
        8 => Finish(Jersey()),
        _ => Finish(Apron()),
    };

    public static Canvas FemaleTop(int index) => index switch
    {
        0 => Finish(Blouse()),
        1 => Finish(Sundress()),
        2 => Finish(Cardigan()),
        3 => Finish(Turtleneck()),
        4 => Finish(Ruffles()),
        _ => Finish(Pinafore()),
    };

    private static Canvas Tee()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Short, CrewNeck), Base);
        GarmentShading(c, Sleeve.Short);
        c.Fill(CrewNeck.Outline(3.5f) & Garment(Sleeve.Short, null), Shade);
        Cuffs(c, Sleeve.Short, Shade);
        return c;
    }

    private static Canvas Sweater()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, VNeck), Base);
        GarmentShading(c, Sleeve.Long);
        c.Fill(VNeck.Outline(4.5f) & Garment(Sleeve.Long, null), Shade);
        for (int i = 0; i < 9; i++) c.Fill(S.Line(29 + i * 7.8f, 191, 29 + i * 7.8f, 201, 1.2f), Deep, blend: Blend.Atop);
        c.Fill(S.Rect(24, 190, 72, 2), Deep, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        // A cable knit down the front says "sweater" even in a flat tint.
        for (int i = 0; i < 6; i++)
        {
            float y = 132 + i * 9;
            c.Fill(S.Arc(Cx - 2, y, 4, -60, 60, 1.4f), Shade, blend: Blend.Atop);
            c.Fill(S.Arc(Cx + 2, y + 4.5f, 4, 120, 240, 1.4f), Shade, blend: Blend.Atop);
        }
        return c;
    }

    private static Canvas Polo()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Short, CrewNeck), Base);
        GarmentShading(c, Sleeve.Short);
        c.Fill(S.Rect(56, 98, 8, 22, 2), Shade);
        foreach (var y in new float[] { 104, 112 }) c.Fill(S.Circle(Cx, y, 1.6f), Deep);
        c.Fill(S.Poly(47, 93, Cx, 101, 52, 110), Base);
        c.Fill(S.Poly(73, 93, Cx, 101, 68, 110), Base);
        c.Fill(S.Path(1.2f, 47, 93, 52, 110, Cx, 101, 68, 110, 73, 93), Deep);
        Cuffs(c, Sleeve.Short, Shade);
        return c;
    }

    private static Canvas Hoodie()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        // The hood lies around the neck like a thick collar.
        var hood = S.Ellipse(Cx, 101, 24, 11) - S.Ellipse(Cx, 97, 13, 7.5f);
        c.Fill(hood, Shade);
        c.Fill(S.Ellipse(Cx, 97, 13, 7.5f) & S.Rect(40, 80, 40, 40), Shade.Darker(0.05f), blend: Blend.Over);
        c.Fill(S.Path(1.6f, 54, 104, 53, 128), Deep);
        c.Fill(S.Path(1.6f, 66, 104, 67, 128), Deep);
        c.Fill(S.Circle(53, 129, 1.8f) | S.Circle(67, 129, 1.8f), Shade);
        var pocket = S.Poly(38, 160, 82, 160, 88, 186, 32, 186).Inflate(1);
        c.Fill(pocket.Outline(1.4f), Deep);
        c.Fill(S.Rect(24, 190, 72, 11), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Shirt()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, VNeck), Base);
        GarmentShading(c, Sleeve.Long);
        c.Fill(S.Line(Cx, 122, Cx, 200, 1.2f), Deep);
        for (int i = 0; i < 5; i++) c.Fill(S.Circle(Cx + 2.5f, 130 + i * 14, 1.5f), Deep);
        c.Fill(S.Poly(45, 92, 58, 98, 55, 114), Base);
        c.Fill(S.Poly(75, 92, 62, 98, 65, 114), Base);
        c.Fill(S.Path(1.2f, 45, 92, 55, 114, 58, 98), Deep);
        c.Fill(S.Path(1.2f, 75, 92, 65, 114, 62, 98), Deep);
        c.Fill(S.Rect(66, 128, 13, 14, 2).Outline(1.2f), Deep);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas ZipJacket()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, CrewNeck), Base);
        GarmentShading(c, Sleeve.Long);
        c.Fill(S.Rect(46, 90, 28, 12, 5) - S.Ellipse(Cx, 94, 9, 6), Shade);
        c.Fill(S.Line(Cx, 100, Cx, 200, 2.2f), Deep);
        c.Fill(S.Rect(58, 112, 4, 8, 1), Line);
        c.Fill(S.Line(38, 158, 46, 176, 1.6f) | S.Line(82, 158, 74, 176, 1.6f), Deep);
        c.Fill(S.Rect(24, 191, 72, 10), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Breton()
    {
        var c = New();
        var white = Rgba.Hex(0xF7F4EC);
        var navy = Rgba.Hex(0x233A74);
        var g = Garment(Sleeve.Long, S.Ellipse(Cx, 95, 14, 7));
        c.Fill(g, white);
        for (int i = 0; i < 11; i++) c.Fill(S.Rect(0, 108 + i * 9, Width, 4.2f), navy, blend: Blend.Atop);
        GarmentShading(c, Sleeve.Long);
        Cuffs(c, Sleeve.Long, white);
        return c;
    }

    private static Canvas Flannel()
    {
        var c = New();
        var red = Rgba.Hex(0xC23B32);
        var dark = Rgba.Hex(0x4A1A1A);
        c.Fill(Garment(Sleeve.Long, VNeck), red);
        for (int i = 0; i < 10; i++)
        {
            c.Fill(S.Rect(18 + i * 10, 0, 4, Height), dark.WithAlpha(0.55f), blend: Blend.Atop);
            c.Fill(S.Rect(0, 96 + i * 10, Width, 4), dark.WithAlpha(0.55f), blend: Blend.Atop);
            c.Fill(S.Rect(22.5f + i * 10, 0, 1, Height), Rgba.Hex(0xF2D08A).WithAlpha(0.6f), blend: Blend.Atop);
        }
        GarmentShading(c, Sleeve.Long);
        c.Fill(S.Poly(45, 92, 58, 98, 55, 114), red.Darker(0.15f));
        c.Fill(S.Poly(75, 92, 62, 98, 65, 114), red.Darker(0.15f));
        for (int i = 0; i < 5; i++) c.Fill(S.Circle(Cx, 130 + i * 14, 1.6f), Rgba.Hex(0xF4EDE0));
        return c;
    }

    private static Canvas Jersey()
    {
        var c = New();
        var green = Rgba.Hex(0x1E8C4E);
        var white = Rgba.Hex(0xF7F7F2);
        c.Fill(Garment(Sleeve.Short, VNeck), green);
        GarmentShading(c, Sleeve.Short);
        c.Fill(VNeck.Outline(5) & Garment(Sleeve.Short, null), white);
        c.Fill(S.Rect(0, 134, Width, 6), white, blend: Blend.Atop);
        c.Fill(S.Rect(0, 143, Width, 3), Rgba.Hex(0xF5C542), blend: Blend.Atop);
        Cuffs(c, Sleeve.Short, white);
        c.Fill(S.Star(Cx, 166, 12, 5.2f, 5).Inflate(0.5f), Rgba.Hex(0xF5C542));
        return c;
    }

    private static Canvas Apron()
    {
        var c = New();
        var shirt = Rgba.Hex(0xF6F1E7);
        var apron = Rgba.Hex(0x8B5A36);
        c.Fill(Garment(Sleeve.Short, VNeck), shirt);
        GarmentShading(c, Sleeve.Short);
        Cuffs(c, Sleeve.Short, shirt.Darker(0.08f));
        var bib = S.Poly(44, 122, 76, 122, 88, 160, 92, 205, 28, 205, 32, 160).Inflate(1.5f);
        c.Fill(bib, (x, y) => apron.Darker(0.15f * MathF.Max(0, (x - Cx) / 30)));
        c.Fill(S.Line(46, 122, 51, 100, 4) | S.Line(74, 122, 69, 100, 4), apron.Darker(0.1f));
        c.Fill(S.Rect(30, 158, 60, 4), apron.Darker(0.3f), blend: Blend.Atop);
        c.Fill(S.Rect(48, 170, 24, 18, 3).Outline(1.4f), Rgba.Hex(0xE9C9A0));
        // A little honeycomb badge: the café's own apron.
        c.Fill(S.Regular(Cx, 138, 6, 6, 0), Rgba.Hex(0xF5B72E));
        return c;
    }

    private static Canvas Blouse()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, CrewNeck), Base);
        GarmentShading(c, Sleeve.Long);
        foreach (var s in new[] { -1f, 1f })
        {
            var collar = S.Ellipse(Cx + s * 8, 101, 10, 6.5f).Rotate(s * 15, Cx + s * 8, 101);
            c.Fill(collar, Rgba.White);
            c.Fill(collar.Outline(1.2f), Deep);
        }
        for (int i = 0; i < 5; i++) c.Fill(S.Circle(Cx, 114 + i * 15, 1.6f), Deep);
        c.Fill(S.Arc(Cx, 120, 30, 50, 130, 1.4f), Shade, blend: Blend.Atop);
        foreach (var left in new[] { true, false })
        {
            float x = left ? 22 : 98;
            c.Fill(S.Ellipse(x, 184, 10, 5), Shade);
        }
        return c;
    }

    private static Canvas Sundress()
    {
        var c = New();
        var bodice = S.Rect(27, 120, 66, 82, 12) | S.Circle(44, 124, 13) | S.Circle(76, 124, 13);
        bodice -= S.Circle(Cx, 106, 6);
        c.Fill(bodice, Base);
        c.Fill(S.Line(36, 116, 40, 100, 3) | S.Line(84, 116, 80, 100, 3), Base);
        GarmentShading(c, Sleeve.None);
        c.Fill(S.Rect(27, 150, 66, 5), Shade, blend: Blend.Atop);
        c.Fill(S.Ellipse(Cx, 152, 5, 4) | S.Poly(Cx, 152, 52, 162, 55, 150) | S.Poly(Cx, 152, 68, 162, 65, 150), Deep);
        for (int i = 0; i < 12; i++)
            c.Fill(S.Circle(32 + (i % 4) * 18 + (i / 4 % 2) * 9, 168 + (i / 4) * 12, 2.2f), Shade, blend: Blend.Atop);
        return c;
    }

    private static Canvas Cardigan()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        // The top underneath, a shade darker, shows between the open fronts.
        var inner = S.Poly(48, 98, 72, 98, 66, 202, 54, 202) - S.Ellipse(Cx, 97, 10, 7);
        c.Fill(inner, Shade);
        c.Fill(S.Path(1.6f, 47, 98, 53, 202) | S.Path(1.6f, 73, 98, 67, 202), Line);
        for (int i = 0; i < 5; i++) c.Fill(S.Circle(49 + i * 0.6f, 130 + i * 15, 2), Deep);
        c.Fill(S.Rect(24, 191, 72, 10), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Turtleneck()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Long, null), Base);
        GarmentShading(c, Sleeve.Long);
        var neck = S.Rect(48, 84, 24, 20, 6);
        c.Fill(neck, Shade);
        for (int i = 0; i < 5; i++) c.Fill(S.Line(51 + i * 4.5f, 86, 51 + i * 4.5f, 102, 1.1f), Deep, blend: Blend.Atop);
        for (int i = 0; i < 8; i++) c.Fill(S.Line(32 + i * 8, 110, 32 + i * 8, 198, 1.1f), Shade, blend: Blend.Atop);
        Cuffs(c, Sleeve.Long, Shade);
        return c;
    }

    private static Canvas Ruffles()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Short, Scoop), Base);
        GarmentShading(c, Sleeve.Short);
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * (0.05f + 0.9f * i / 8f);
            float x = Cx - 20 * MathF.Cos(a), y = 100 + 17 * MathF.Sin(a);
            c.Fill(S.Circle(x, y, 5.2f), Rgba.White);
            c.Fill(S.Arc(x, y, 3.2f, 20, 160, 1.1f), Shade);
        }
        foreach (var left in new[] { true, false })
            for (int i = 0; i < 3; i++)
                c.Fill(S.Circle((left ? 20 : 100) + (left ? 1 : -1) * i * 4.5f, 145 + i * 1.5f, 4), Rgba.White);
        return c;
    }

    private static Canvas Pinafore()
    {
        var c = New();
        c.Fill(Garment(Sleeve.Short, CrewNeck), Shade.Lighter(0.5f));
        GarmentShading(c, Sleeve.Short);
        c.Fill(CrewNeck.Outline(3) & Garment(Sleeve.Short, null), Shade);
        var dress = S.Poly(38, 128, 82, 128, 96, 205, 24, 205).Inflate(1.5f);
        c.Fill(dress, (x, _) => Base.Darker(0.08f * MathF.Max(0, (x - Cx) / 30)));
        c.Fill(S.Line(41, 130, 44, 101, 4.5f) | S.Line(79, 130, 76, 101, 4.5f), Base);
        foreach (var x in new float[] { 43, 77 }) c.Fill(S.Circle(x, 130, 2.4f), Deep);
        c.Fill(S.Rect(48, 142, 24, 18, 4).Outline(1.3f), Deep);
        c.Fill(S.Heart(Cx, 150, 4), Shade);
        return c;
    }

    // ---- beards ----------------------------------------------------------------------------

    public static Canvas Beard(int index)
    {
        var c = New();
        if (index >= 10) return c;
        var jaw = S.Ellipse(Cx, 61, 31, 33.5f);
        var mouthHole = S.Ellipse(Cx, 77.5f, 8.5f, 4.6f);
        Shape Moustache(float w, float droop) =>
            S.Taper(3.5f, 6.5f, Cx - w, 74 + droop, Cx - w * 0.5f, 72.5f, Cx - 1, 71.5f)
            | S.Taper(6.5f, 3.5f, Cx + 1, 71.5f, Cx + w * 0.5f, 72.5f, Cx + w, 74 + droop);
        Shape shape = index switch
        {
            0 => ((jaw & S.Rect(0, 66, Width, 60)) | S.Ellipse(Cx, 92, 20, 11)) - mouthHole | Moustache(12, 1),
            1 => S.Ellipse(Cx, 90, 9, 7) - mouthHole | Moustache(10, 2),
            2 => S.Taper(3, 5.5f, Cx - 16, 66, Cx - 13, 72, Cx - 6, 72, Cx - 1, 71.5f)
                 | S.Taper(5.5f, 3, Cx + 1, 71.5f, Cx + 6, 72, Cx + 13, 72, Cx + 16, 66),
            3 => ((jaw & S.Rect(0, 71, Width, 60)) | S.Ellipse(Cx, 90, 18, 7)) - mouthHole.Inflate(1.5f),
            4 => Moustache(13, 3) | S.Taper(5, 3, Cx - 13, 76, Cx - 15, 84) | S.Taper(5, 3, Cx + 13, 76, Cx + 15, 84),
            5 => S.Taper(8, 15, 32, 58, 38, 84) | S.Taper(8, 15, 88, 58, 82, 84),
            6 => ((jaw & S.Rect(0, 68, Width, 60)) | S.Ellipse(Cx, 91, 17, 8)) - mouthHole.Inflate(1) | Moustache(11, 0),
            7 => ((jaw & S.Rect(0, 66, Width, 60)) | S.Poly(34, 82, 86, 82, Cx + 4, 138).Inflate(6)) - mouthHole | Moustache(13, 2),
            8 => S.Poly(Cx - 3.5f, 83, Cx + 3.5f, 83, Cx, 91).Inflate(1.2f) | Moustache(9, -1),
            _ => S.Ellipse(Cx - 7, 74, 8.5f, 5.5f) | S.Ellipse(Cx + 7, 74, 8.5f, 5.5f),
        };
        c.Fill(shape, Base);
        // Stubble is lighter and fuzzy; the others get hair strokes.
        if (index == 3)
        {
            c.Tint(Rgba.White.WithAlpha(0.16f));
            var rng = new Random(33);
            for (int i = 0; i < 260; i++)
            {
                var dot = new System.Numerics.Vector2(rng.Next(28, 92) + 0.5f, rng.Next(66, 100) + 0.5f);
                if (shape.Distance(dot) < -1) c.Fill(S.Circle(dot.X, dot.Y, 0.6f), Shade.WithAlpha(0.7f));
            }
            return c;
        }
        var strand = new Random(100 + index);
        for (int i = 0; i < 26; i++)
        {
            float x = strand.Next(28, 92), y = strand.Next(68, 130);
            c.Fill(S.Line(x, y, x + (x - Cx) * 0.05f, y + 5, 1.1f), Shade, blend: Blend.Atop);
        }
        return Finish(c);
    }

    // ---- hair ------------------------------------------------------------------------------

    private static Shape Brows(float lift = 0) =>
        S.Taper(2.2f, 3.2f, 42, 56 - lift, 47, 54 - lift, 53, 55.5f - lift)
        | S.Taper(3.2f, 2.2f, 67, 55.5f - lift, 73, 54 - lift, 78, 56 - lift);

    private static void Strands(Canvas c, int seed, int count, float top, float bottom, float length = 9)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Next(26, 95), y = rng.Next((int)top, (int)bottom);
            float lean = (x - Cx) * 0.18f;
            c.Fill(S.Curve(1.4f, 0.6f, x, y, x + lean * 0.3f, y + length * 0.4f, x + lean * 0.6f, y + length * 0.7f, x + lean, y + length), Shade, blend: Blend.Atop);
        }
    }

    public static Canvas HairMale(int index)
    {
        var c = New();
        DrawHairMale(c, index);
        Finish(c);
        // Brows go on after the outline: an outline would make them heavy and dark.
        c.Fill(Brows(), Shade);
        return c;
    }

    private static void DrawHairMale(Canvas c, int index)
    {
        switch (index)
        {
            case 0: // classic short with a side parting
                c.Fill(Cap(46, 63), Base);
                c.Fill(S.Curve(6, 2, 44, 46, 52, 34, 66, 33, 80, 40), Base);
                c.Fill(S.Curve(1.6f, 0.8f, 46, 32, 48, 40, 50, 45, 52, 48), Shade);
                Strands(c, 1, 12, 30, 52);
                break;
            case 1: // buzz cut
                c.Fill(Cap(44, 60, -1.6f), Base.Darker(0.06f));
                Speckle(c, 2, 160, 28, 62);
                break;
            case 2: // crew cut with a short flat top
                c.Fill(Cap(45, 62) | S.Rect(36, 24, 48, 14, 6), Base);
                Strands(c, 3, 22, 24, 44, 5);
                break;
            case 3: // swept fringe
                c.Fill(Cap(46, 64), Base);
                c.Fill(S.Poly(32, 52, 40, 36, 70, 30, 88, 44, 70, 44, 54, 48, 40, 56).Inflate(1.5f), Base);
                Strands(c, 4, 16, 30, 48, 12);
                break;
            case 4: // quiff
                c.Fill(Cap(46, 63) | S.Ellipse(56, 28, 24, 12).Rotate(-10, 56, 28) | S.Ellipse(44, 36, 12, 10), Base);
                c.Fill(S.Arc(56, 36, 16, 200, 320, 1.6f) | S.Arc(58, 32, 12, 200, 330, 1.4f), Shade, blend: Blend.Atop);
                break;
            case 5: // spiky
                {
                    Shape s = Cap(46, 62);
                    for (int i = 0; i < 7; i++)
                    {
                        float a = MathF.PI * (1.05f + 0.9f * i / 6f);
                        float bx = Cx + 26 * MathF.Cos(a), by = 56 + 28 * MathF.Sin(a);
                        float tx = Cx + 42 * MathF.Cos(a), ty = 56 + 40 * MathF.Sin(a);
                        s |= S.Poly(bx - 7, by + 2, bx + 7, by + 2, tx, ty).Inflate(1);
                    }
                    c.Fill(s, Base);
                    Strands(c, 5, 10, 24, 46, 7);
                    break;
                }
            case 6: // short curls
                Curls(c, 6, 46, 62, 6.5f, 18);
                break;
            case 7: // afro
                c.Fill(S.Ellipse(Cx, 48, 44, 38) - FaceHole(47, 26) & S.Rect(0, 0, Width, 74), Base);
                Speckle(c, 7, 240, 10, 74, 1.4f);
                break;
            case 8: // mohawk
                c.Fill(Cap(44, 58, -2) & S.Rect(0, 0, Width, 60), Base.Darker(0.12f).WithAlpha(0.55f));
                for (int i = 0; i < 6; i++)
                {
                    float y = 46 - i * 5;
                    c.Fill(S.Poly(Cx - 8, y + 6, Cx + 8, y + 6, Cx + 2, y - 12).Inflate(1.5f), Base);
                }
                break;
            case 9: // bald, with a shine left to the body picture
                break;
            case 10: // horseshoe
                c.Fill(Cap(40, 66) & (S.Rect(0, 46, Width, 30) | (S.Rect(0, 0, Width, 200) - S.Ellipse(Cx, 40, 26, 18))) & S.Rect(0, 42, Width, 40), Base);
                Strands(c, 10, 8, 46, 60, 6);
                break;
            case 11: // receding
                c.Fill(Cap(38, 63) | (S.Ellipse(Cx, 36, 8, 6) & S.Rect(0, 0, Width, 44)), Base);
                Strands(c, 11, 14, 26, 44, 8);
                break;
            case 12: // bowl cut
                c.Fill(Cap(56, 66) | (S.Ellipse(Cx, 50, 32, 26) & S.Rect(0, 0, Width, 53)), Base);
                for (int i = 0; i < 8; i++) c.Fill(S.Line(38 + i * 6, 44, 37.5f + i * 6, 53, 1.3f), Shade, blend: Blend.Atop);
                break;
            case 13: // slicked back
                c.Fill(Cap(44, 62, 2), Base);
                for (int i = 0; i < 6; i++) c.Fill(S.Curve(1.6f, 1, 38 + i * 9, 46, 39 + i * 8.5f, 36, 40 + i * 7, 30, 44 + i * 5, 26), Shade, blend: Blend.Atop);
                break;
            case 14: // tousled
                {
                    Shape s = Cap(46, 64);
                    var rng = new Random(14);
                    for (int i = 0; i < 9; i++)
                    {
                        float x = 32 + i * 7, y = 30 + rng.Next(0, 8) - (i is > 2 and < 6 ? 6 : 0);
                        s |= S.Taper(9, 2, x, y + 8, x + rng.Next(-6, 7), y - 6);
                    }
                    s |= S.Taper(8, 2, 38, 44, 48, 52) | S.Taper(8, 2, 62, 44, 70, 52);
                    c.Fill(s, Base);
                    Strands(c, 140, 12, 24, 48, 8);
                    break;
                }
            case 15: // flat top
                c.Fill(Cap(45, 62) | S.Rect(35, 20, 50, 22, 5), Base);
                c.Fill(S.Rect(35, 20, 50, 4, 2), Shade, blend: Blend.Atop);
                for (int i = 0; i < 7; i++) c.Fill(S.Line(40 + i * 6.5f, 24, 40 + i * 6.5f, 40, 1.1f), Shade, blend: Blend.Atop);
                break;
            case 16: // wavy, over the ears
                c.Fill(Cap(46, 76, 2, 24.5f), Base);
                c.Fill(S.Curve(7, 3, 34, 50, 44, 38, 56, 42, 66, 36), Base);
                for (int i = 0; i < 4; i++)
                {
                    c.Fill(S.Curve(1.4f, 1, 30, 48 + i * 6, 28, 54 + i * 6, 32, 58 + i * 6, 30, 64 + i * 6), Shade, blend: Blend.Atop);
                    c.Fill(S.Curve(1.4f, 1, 90, 48 + i * 6, 92, 54 + i * 6, 88, 58 + i * 6, 90, 64 + i * 6), Shade, blend: Blend.Atop);
                }
                break;
            case 17: // man bun
                c.Fill(Cap(45, 62) | S.Circle(Cx + 4, 20, 10), Base);
                c.Fill(S.Rect(Cx - 5, 26, 16, 3, 1.5f), Shade);
                for (int i = 0; i < 5; i++) c.Fill(S.Curve(1.4f, 1, 36 + i * 11, 46, 40 + i * 10, 36, 50 + i * 4, 32, Cx + 2, 30), Shade, blend: Blend.Atop);
                break;
            case 18: // short twists
                {
                    c.Fill(Cap(45, 60), Base);
                    for (int i = 0; i < 11; i++)
                    {
                        float a = MathF.PI * (1.0f + i / 10f);
                        float x = Cx + 30 * MathF.Cos(a), y = 54 + 30 * MathF.Sin(a);
                        c.Fill(S.Taper(7, 5, x, y, x + (x - Cx) * 0.2f, y + 12), Base);
                        c.Fill(S.Line(x - 2, y + 3, x + 2, y + 5, 1), Shade);
                    }
                    break;
                }
            case 19: // undercut with a long top
                c.Fill(Cap(45, 62, -1) & S.Rect(0, 42, Width, 40), Base.Darker(0.12f).WithAlpha(0.6f));
                c.Fill(S.Ellipse(56, 36, 30, 14).Rotate(-8, 56, 36) | S.Taper(12, 3, 72, 40, 86, 54), Base);
                Strands(c, 19, 12, 24, 42, 14);
                break;
            case 20: // widow's peak, combed back
                c.Fill(Cap(46, 62) | S.Poly(52, 44, 68, 44, Cx, 54), Base);
                c.Fill(S.Ellipse(44, 46, 8, 6) | S.Ellipse(76, 46, 8, 6), Rgba.Clear, blend: Blend.Erase);
                Strands(c, 20, 14, 26, 44, 8);
                break;
            case 21: // comb-over
                c.Fill(Cap(40, 64) & S.Rect(0, 44, Width, 40), Base);
                for (int i = 0; i < 5; i++) c.Fill(S.Curve(2.4f, 1.4f, 34, 50 - i * 3, 48, 30 - i * 2, 68, 28 + i, 86, 44 - i * 2), Base);
                break;
            case 22: // curtains with a middle part
                c.Fill(Cap(46, 68), Base);
                c.Fill(S.Curve(10, 3, Cx - 1, 30, 48, 34, 40, 44, 34, 58) | S.Curve(10, 3, Cx + 1, 30, 72, 34, 80, 44, 86, 58), Base);
                c.Fill(S.Line(Cx, 28, Cx, 36, 1.6f), Shade);
                Strands(c, 22, 10, 34, 54, 10);
                break;
            case 23: // shaggy surfer
                c.Fill(Cap(48, 80, 3, 24), Base);
                for (int i = 0; i < 7; i++) c.Fill(S.Taper(8, 2, 36 + i * 8, 40, 34 + i * 8.5f, 54 + (i % 2) * 4), Base);
                Strands(c, 23, 18, 30, 76, 12);
                break;
            case 24: // tight short curls
                Curls(c, 24, 45, 60, 4.2f, 30);
                break;
            default: // short fringe cut straight across
                c.Fill(Cap(50, 62) | (S.Ellipse(Cx, 48, 31, 20) & S.Rect(0, 0, Width, 50)), Base);
                for (int i = 0; i < 10; i++) c.Fill(S.Line(36 + i * 5.5f, 43, 35 + i * 5.5f, 50, 1.2f), Shade, blend: Blend.Atop);
                break;
        }
    }

    private static void Curls(Canvas c, int seed, float hairline, float sideBottom, float r, int count)
    {
        var cap = Cap(hairline, sideBottom, 2);
        c.Fill(cap, Base);
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI * (0.95f + 1.1f * i / (count - 1));
            float rr = 29 + rng.Next(0, 5);
            float x = Cx + rr * MathF.Cos(a), y = 55 + rr * MathF.Sin(a) * 1.05f;
            if (y > sideBottom - 2) continue;
            c.Fill(S.Circle(x, y, r), Base);
            c.Fill(S.Arc(x, y, r * 0.55f, 160, 360, 1.1f), Shade);
        }
    }

    private static void Speckle(Canvas c, int seed, int count, float top, float bottom, float size = 0.8f)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
            c.Fill(S.Circle(rng.Next(14, 106), rng.Next((int)top, (int)bottom), size), Shade, blend: Blend.Atop);
    }

    public static Canvas HairFemale(int index)
    {
        var c = New();
        DrawHairFemale(c, index);
        Finish(c);
        c.Fill(Brows(1), Shade);
        return c;
    }

    /// <summary>Hair falling in front of the shoulders on both sides of the face.</summary>
    private static Shape LongSides(float bottom, float width = 12) =>
        S.Rect(Cx - 35, 58, width, bottom - 58, 6) | S.Rect(Cx + 35 - width, 58, width, bottom - 58, 6);

    private static void DrawHairFemale(Canvas c, int index)
    {
        switch (index)
        {
            case 0: // long and straight with a side part
                c.Fill(Cap(45, 80, 2) | LongSides(158, 14) | S.Curve(12, 4, 66, 30, 52, 34, 40, 44, 34, 62), Base);
                Strands(c, 31, 20, 60, 150, 22);
                c.Fill(S.Curve(1.5f, 0.8f, 66, 30, 70, 36, 72, 42, 74, 46), Shade);
                break;
            case 1: // bob with a fringe
                c.Fill(Cap(54, 94, 3, 27) | (S.Ellipse(Cx, 50, 32, 24) & S.Rect(0, 0, Width, 51)), Base);
                c.Fill(S.Rect(28, 86, 64, 8, 4), Shade, blend: Blend.Atop);
                for (int i = 0; i < 9; i++) c.Fill(S.Line(37 + i * 6, 44, 36 + i * 6, 51, 1.2f), Shade, blend: Blend.Atop);
                break;
            case 2: // high ponytail swinging to one side
                c.Fill(Cap(45, 64), Base);
                c.Fill(S.Circle(84, 34, 7) | S.Curve(14, 4, 88, 34, 104, 42, 106, 70, 98, 104), Base);
                c.Fill(S.Ellipse(85, 36, 5, 6), Shade);
                Strands(c, 32, 8, 44, 96, 16);
                for (int i = 0; i < 5; i++) c.Fill(S.Curve(1.4f, 1, 38 + i * 8, 46, 44 + i * 7, 36, 60 + i * 4, 32, 82, 34), Shade, blend: Blend.Atop);
                break;
            case 3: // top bun
                c.Fill(Cap(45, 66) | S.Circle(Cx, 18, 13), Base);
                c.Fill(S.Arc(Cx, 18, 8, 150, 390, 1.6f), Shade);
                c.Fill(S.Rect(Cx - 10, 27, 20, 3, 1.5f), Shade);
                c.Fill(S.Taper(5, 1.5f, 34, 58, 33, 76) | S.Taper(5, 1.5f, 86, 58, 87, 76), Base);
                break;
            case 4: // two buns
                c.Fill(Cap(45, 66) | S.Circle(34, 28, 11) | S.Circle(86, 28, 11), Base);
                c.Fill(S.Arc(34, 28, 6, 150, 390, 1.5f) | S.Arc(86, 28, 6, 150, 390, 1.5f), Shade);
                c.Fill(S.Line(Cx, 27, Cx, 36, 1.5f), Shade);
                c.Fill(S.Curve(8, 3, 56, 30, 48, 36, 40, 44, 36, 54), Base);
                break;
            case 5: // long waves
                {
                    Shape s = Cap(45, 80, 4, 24.5f);
                    foreach (var side in new[] { -1f, 1f })
                        s |= S.Curve(18, 8, Cx + side * 29, 58, Cx + side * 40, 90, Cx + side * 24, 120, Cx + side * 34, 160);
                    s |= S.Curve(12, 4, 62, 30, 48, 32, 38, 44, 34, 60);
                    c.Fill(s, Base);
                    foreach (var side in new[] { -1f, 1f })
                        for (int i = 0; i < 3; i++)
                            c.Fill(S.Curve(1.4f, 1, Cx + side * (26 + i * 4), 64, Cx + side * (37 + i * 4), 92, Cx + side * (21 + i * 4), 120, Cx + side * (31 + i * 3), 154), Shade, blend: Blend.Atop);
                    break;
                }
            case 6: // two braids
                c.Fill(Cap(45, 70), Base);
                c.Fill(S.Line(Cx, 26, Cx, 44, 1.5f), Shade);
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = Cx + side * 32;
                    for (int i = 0; i < 7; i++)
                    {
                        var link = S.Ellipse(x + side * (i % 2 == 0 ? 1.5f : -1.5f), 70 + i * 10, 7, 6.5f);
                        c.Fill(link, Base);
                        c.Fill(S.Arc(x, 66 + i * 10, 6, 30, 150, 1.2f), Shade);
                    }
                    c.Fill(S.Rect(x - 5, 138, 10, 4, 2), Deep);
                    c.Fill(S.Taper(7, 2, x, 142, x + side * 2, 154), Base);
                }
                break;
            default: // big curls to the shoulders
                {
                    c.Fill(S.Ellipse(Cx, 62, 44, 46) - FaceHole(46, 25) & S.Rect(0, 0, Width, 112), Base);
                    var rng = new Random(77);
                    for (int i = 0; i < 70; i++)
                    {
                        float x = rng.Next(16, 104), y = rng.Next(16, 110);
                        if (MathF.Abs(x - Cx) < 27 && y > 46) continue;
                        c.Fill(S.Arc(x, y, 3.2f, 150, 400, 1.2f), Shade, blend: Blend.Atop);
                    }
                    break;
                }
        }
    }

    // ---- whole figures ---------------------------------------------------------------------

    private static readonly uint[] Skins =
        [0xE8B592, 0xC29478, 0xC18B67, 0xF1CBB0, 0xBC8661, 0xB57A53, 0x946A4E, 0xFAD9C1, 0x5E4432, 0x59473C, 0xD9A27E, 0x7A5236];

    private static readonly uint[] HairColours =
        [0x3F281A, 0x120D09, 0xADADAD, 0x795548, 0xFFE082, 0x222222, 0x88432F, 0x7D532E, 0xCBC097, 0x563030, 0xE07A3C, 0x2B1A12, 0xF2F0EA];

    private static readonly uint[] TopColours =
        [0xD9534F, 0xF0AD4E, 0x5BC0BE, 0x8FBD64, 0x648BBD, 0x8F64BD, 0xBA64BD, 0xE27BA8, 0x44543A, 0x3A4A6B, 0xE8D8B0, 0xF7F7F7, 0x2F4858, 0xC56C39, 0x9B2D3F, 0x6FB3D2];

    private static readonly uint[] BottomColours = [0x29305E, 0x949494, 0x3B2828, 0x222222, 0x607D8B, 0x333333, 0x302823, 0x7A6A52];

    private enum Hat { None, Beanie, Cap, Beret, Bowler, SunHat, Bow, Headband, Flower }

    private enum Glasses { None, Round, Square, Shades, CatEye }

    private enum Neck { None, Scarf, BowTie, Tie, Necklace }

    public static Canvas Mini(int index)
    {
        var rng = new Random(7919 * (index + 1));
        bool female = index % 2 == 1;
        var skin = Rgba.Hex(Skins[index % Skins.Length]);
        var hairColour = Rgba.Hex(HairColours[(index * 5 + index / 13) % HairColours.Length]);
        var top = Rgba.Hex(TopColours[(index * 7 + 3) % TopColours.Length]);
        var bottoms = Rgba.Hex(BottomColours[rng.Next(BottomColours.Length)]);
        var eyes = (EyeStyle)rng.Next(0, 4);
        if (!female && eyes == EyeStyle.Lashes) eyes = EyeStyle.Dots;

        var c = New();
        var layer = DrawBody(New(), eyes, grin: rng.Next(3) == 0);
        if (rng.Next(4) == 0) Freckles(layer, rng.Next());
        layer.AddOutline(1.3f, Line);
        layer.Tint(skin);
        c.Draw(layer);

        layer = Bottoms();
        layer.Tint(bottoms);
        c.Draw(layer);

        int topIndex;
        if (female)
        {
            topIndex = (index / 2) % 6;
            layer = FemaleTop(topIndex);
        }
        else
        {
            topIndex = (index / 2) % 10;
            layer = MaleTop(topIndex);
        }
        if (female || topIndex < 6) layer.Tint(top);
        c.Draw(layer);

        var hat = (Hat)rng.Next(0, 9);
        if (!female && hat is Hat.Bow or Hat.Flower or Hat.Headband) hat = rng.Next(2) == 0 ? Hat.None : Hat.Cap;
        if (rng.Next(3) == 0) hat = Hat.None;
        int hairStyle = female ? (index / 3 + index) % 8 : (index * 11 + 5) % 26;
        // Tall hair does not fit under a hat; those figures go bare-headed.
        if (!female && hairStyle is 4 or 5 or 7 or 8 or 15 or 17 or 19) hat = Hat.None;
        if (female && hairStyle is 3 or 4 or 7 && hat is not (Hat.Bow or Hat.Flower or Hat.Headband)) hat = Hat.None;

        layer = New();
        if (female) DrawHairFemale(layer, hairStyle);
        else DrawHairMale(layer, hairStyle);
        layer.AddOutline(1.3f, Line);
        layer.Fill(Brows(female ? 1 : 0), Shade);
        layer.Tint(hairColour);
        c.Draw(layer);

        if (!female && rng.Next(3) == 0)
        {
            layer = Beard(rng.Next(0, 10));
            layer.Tint(hairColour);
            c.Draw(layer);
        }

        var glasses = rng.Next(3) == 0 ? (Glasses)rng.Next(1, 5) : Glasses.None;
        if (!female && glasses == Glasses.CatEye) glasses = Glasses.Round;
        var neck = rng.Next(3) == 0 ? (Neck)rng.Next(1, 5) : Neck.None;
        var accent = Rgba.Hex(TopColours[rng.Next(TopColours.Length)]);
        if (neck != Neck.None) DrawNeck(c, neck, accent, top);
        if (female && rng.Next(2) == 0) Earrings(c, Rgba.Hex(rng.Next(2) == 0 ? 0xF5C542u : 0xE9E4F0u));
        if (glasses != Glasses.None) DrawGlasses(c, glasses, rng.Next(2) == 0 ? Rgba.Hex(0x3A2418) : accent.Darker(0.3f));
        if (hat != Hat.None) DrawHat(c, hat, Rgba.Hex(TopColours[rng.Next(TopColours.Length)]), accent);
        c.AddOutline(0.8f, Ink.WithAlpha(0.7f));
        return c;
    }

    private static void Freckles(Canvas c, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            float x = (i % 2 == 0 ? 42 : 72) + rng.Next(0, 8), y = 70 + rng.Next(0, 6);
            c.Fill(S.Circle(x, y, 0.8f), Rgba.Grey(0.7f));
        }
    }

    private static void Earrings(Canvas c, Rgba colour)
    {
        c.Fill(S.Circle(30, 75, 2.4f) | S.Circle(90, 75, 2.4f), colour);
        c.Fill(S.Circle(29.3f, 74.3f, 0.8f) | S.Circle(89.3f, 74.3f, 0.8f), Rgba.White);
    }

    private static void DrawGlasses(Canvas c, Glasses kind, Rgba frame)
    {
        Shape lens(float x) => kind switch
        {
            Glasses.Round => S.Circle(x, 64, 8),
            Glasses.Square => S.Rect(x - 9, 57, 18, 14, 3),
            Glasses.Shades => S.Rect(x - 9.5f, 57, 19, 13, 6),
            _ => S.Poly(x - 10, 57, x + 10, 57, x + 7, 70, x - 7, 70).Inflate(1.5f),
        };
        var lenses = lens(48) | lens(72);
        if (kind == Glasses.Shades) c.Fill(lenses, Rgba.Hex(0x1E1E28, 0.92f));
        else c.Fill(lenses, Rgba.Hex(0xDDEEFF, 0.25f));
        c.Fill(lenses.Outline(kind == Glasses.Square ? 2.8f : 2f), frame);
        c.Fill(S.Arc(Cx, 64, 5, 200, 340, 2), frame);
        c.Fill(S.Line(38.5f, 61, 31, 60, 2) | S.Line(81.5f, 61, 89, 60, 2), frame);
        if (kind == Glasses.Shades) c.Fill(S.Line(43, 60, 47, 60, 1.5f) | S.Line(67, 60, 71, 60, 1.5f), Rgba.White.WithAlpha(0.5f));
    }

    private static void DrawNeck(Canvas c, Neck kind, Rgba accent, Rgba top)
    {
        switch (kind)
        {
            case Neck.Scarf:
                {
                    var wrap = S.Rect(38, 88, 44, 18, 9);
                    var tail = S.Rect(62, 100, 13, 44, 4).Rotate(-6, 68, 100);
                    c.Fill(tail | wrap, accent);
                    var stripe = accent.Lighter(0.6f);
                    for (int i = 0; i < 3; i++) c.Fill(S.Rect(60, 118 + i * 8, 18, 3).Rotate(-6, 68, 100), stripe, blend: Blend.Atop);
                    c.Fill(S.Line(44, 97, 76, 97, 1.2f), accent.Darker(0.25f));
                    for (int i = 0; i < 4; i++) c.Fill(S.Line(63 + i * 3.5f, 144, 63 + i * 3.5f, 150, 1.4f).Rotate(-6, 68, 100), accent);
                    break;
                }
            case Neck.BowTie:
                c.Fill(S.Poly(Cx, 102, 47, 95, 47, 109) | S.Poly(Cx, 102, 73, 95, 73, 109), accent);
                c.Fill(S.Circle(Cx, 102, 3.2f), accent.Darker(0.2f));
                break;
            case Neck.Tie:
                c.Fill(S.Poly(56, 99, 64, 99, 62, 105, 58, 105), accent.Darker(0.1f));
                c.Fill(S.Poly(58, 105, 62, 105, 66, 150, Cx, 158, 54, 150), accent);
                c.Fill(S.Line(57, 124, 63.5f, 118, 1.5f) | S.Line(56, 136, 64.5f, 128, 1.5f), accent.Lighter(0.4f), blend: Blend.Atop);
                break;
            default:
                {
                    var gold = Rgba.Hex(0xF5C542);
                    c.Fill(S.Arc(Cx, 96, 13, 20, 160, 1.4f), gold);
                    c.Fill(S.Heart(Cx, 109.5f, 3.2f), top.Luma > 0.6f ? Rgba.Hex(0xD94F6A) : gold);
                    break;
                }
        }
    }

    private static void DrawHat(Canvas c, Hat kind, Rgba colour, Rgba accent)
    {
        var shaded = Rounded(colour, Cx, 36, 10, 40);
        switch (kind)
        {
            case Hat.Beanie:
                c.Fill(S.Ellipse(Cx, 40, 33, 27) & S.Rect(0, 0, Width, 46), shaded);
                c.Fill(S.Rect(25, 38, 70, 12, 6), colour.Darker(0.12f));
                for (int i = 0; i < 12; i++) c.Fill(S.Line(29 + i * 5.5f, 40, 29 + i * 5.5f, 48, 1.2f), colour.Darker(0.25f), blend: Blend.Atop);
                c.Fill(S.Circle(Cx, 12, 7), accent.Lighter(0.3f));
                break;
            case Hat.Cap:
                c.Fill(S.Ellipse(Cx, 42, 32, 24) & S.Rect(0, 0, Width, 44), shaded);
                c.Fill(S.Ellipse(40, 44, 26, 6).Rotate(-4, 40, 44), colour.Darker(0.2f));
                c.Fill(S.Circle(Cx, 18.5f, 2.5f), colour.Darker(0.25f));
                c.Fill(S.Path(1.2f, Cx, 19, Cx - 2, 42) | S.Path(1.2f, Cx, 19, 44, 40) | S.Path(1.2f, Cx, 19, 76, 40), colour.Darker(0.22f));
                c.Fill(S.Regular(70, 32, 5, 6, 0), accent.Lighter(0.4f));
                break;
            case Hat.Beret:
                c.Fill(S.Ellipse(64, 32, 34, 13).Rotate(-8, 64, 32), shaded);
                c.Fill(S.Line(62, 19, 64, 14, 2.5f), colour.Darker(0.2f));
                c.Fill(S.Arc(64, 34, 30, 20, 160, 1.2f).Rotate(-8, 64, 32), colour.Darker(0.25f), blend: Blend.Atop);
                break;
            case Hat.Bowler:
                c.Fill(S.Ellipse(Cx, 40, 42, 7), colour.Darker(0.2f));
                c.Fill(S.Ellipse(Cx, 28, 25, 20) & S.Rect(0, 0, Width, 39), shaded);
                c.Fill(S.Rect(35, 33, 50, 5), accent, blend: Blend.Atop);
                break;
            case Hat.SunHat:
                c.Fill(S.Ellipse(Cx, 40, 54, 11), (x, y) => colour.Lighter(0.25f).Darker(0.15f * MathF.Max(0, (x - Cx) / 54)));
                c.Fill(S.Ellipse(Cx, 30, 26, 18) & S.Rect(0, 0, Width, 40), shaded);
                c.Fill(S.Rect(34, 32, 52, 6), accent, blend: Blend.Atop);
                c.Fill(S.Circle(80, 34, 4.5f), accent.Lighter(0.5f));
                break;
            case Hat.Bow:
                c.Fill(S.Poly(74, 30, 90, 20, 92, 38) | S.Poly(74, 30, 62, 16, 60, 34), colour);
                c.Fill(S.Circle(75, 29, 4), colour.Darker(0.2f));
                break;
            case Hat.Headband:
                c.Fill(S.Arc(Cx, 58, 32, 190, 350, 5), colour);
                c.Fill(S.Arc(Cx, 58, 32, 200, 340, 1.2f), colour.Lighter(0.4f));
                break;
            default:
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.PI * (1.15f + 0.7f * i / 4f);
                    float x = Cx + 31 * MathF.Cos(a), y = 58 + 32 * MathF.Sin(a);
                    var petal = i % 2 == 0 ? accent.Lighter(0.3f) : Rgba.Hex(0xFFF4F0);
                    c.Fill(S.Star(x, y, 6.5f, 3.5f, 5).Inflate(1), petal);
                    c.Fill(S.Circle(x, y, 2), Rgba.Hex(0xF5C542));
                }
                break;
        }
    }
}
