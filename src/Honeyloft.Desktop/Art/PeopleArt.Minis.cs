/*
 * Builds complete customers by stacking the layers of the other sheets: body, bottoms, top, hair
 * and beard, then accessories. Mini draws each garment or hair layer in neutral tones on its own
 * canvas, tints it, and lays it on the figure; accessories are drawn straight onto the figure in
 * their final colours. Some choices come from arithmetic on the index, the rest from a generator
 * seeded by it, so an index gives the same person each time. The order of the random draws is
 * therefore part of the result.
 */
namespace Honeyloft.Desktop.Art;

// The minis sheet: whole figures, the layered pieces tinted and dressed here.
internal static partial class PeopleArt
{
    /// <summary>
    /// Colours are picked by remainder of the list's length, so adding, removing or moving an entry
    /// changes existing figures. The same goes for the lists below.
    /// </summary>
    private static readonly uint[] Skins =
        [0xE8B592, 0xC29478, 0xC18B67, 0xF1CBB0, 0xBC8661, 0xB57A53, 0x946A4E, 0xFAD9C1, 0x5E4432, 0x59473C, 0xD9A27E, 0x7A5236];

    private static readonly uint[] HairColours =
        [0x3F281A, 0x120D09, 0xADADAD, 0x795548, 0xFFE082, 0x222222, 0x88432F, 0x7D532E, 0xCBC097, 0x563030, 0xE07A3C, 0x2B1A12, 0xF2F0EA];

    private static readonly uint[] TopColours =
        [0xD9534F, 0xF0AD4E, 0x5BC0BE, 0x8FBD64, 0x648BBD, 0x8F64BD, 0xBA64BD, 0xE27BA8, 0x44543A, 0x3A4A6B, 0xE8D8B0, 0xF7F7F7, 0x2F4858, 0xC56C39, 0x9B2D3F, 0x6FB3D2];

    private static readonly uint[] BottomColours = [0x29305E, 0x949494, 0x3B2828, 0x222222, 0x607D8B, 0x333333, 0x302823, 0x7A6A52];

    /// <summary>
    /// Mini casts a random number from 0 to 8 to this type, None included, so new values need a
    /// wider range there.
    /// </summary>
    private enum Hat { None, Beanie, Cap, Beret, Bowler, SunHat, Bow, Headband, Flower }

    /// <summary>
    /// None must stay first: Mini draws from 1 to 4 once it has decided on glasses. Neck works the
    /// same way.
    /// </summary>
    private enum Glasses { None, Round, Square, Shades, CatEye }

    private enum Neck { None, Scarf, BowTie, Tie, Necklace }

    /// <summary>
    /// The index must not be negative, since a negative remainder would reach outside the colour
    /// lists. Odd numbers give women and even numbers men.
    /// </summary>
    public static Canvas Mini(int index)
    {
        // All later choices share this generator. An extra draw, or one removed, shifts whatever
        // follows it and so changes the figures.
        var rng = new Random(7919 * (index + 1));
        bool female = index % 2 == 1;
        var skin = Rgba.Hex(Skins[index % Skins.Length]);
        // Steps of 5 visit all 13 colours before repeating, and index / 13 then moves the cycle on
        // by one: index 0 takes colour 0, index 13 takes colour 1.
        var hairColour = Rgba.Hex(HairColours[(index * 5 + index / 13) % HairColours.Length]);
        var top = Rgba.Hex(TopColours[(index * 7 + 3) % TopColours.Length]);
        var bottoms = Rgba.Hex(BottomColours[rng.Next(BottomColours.Length)]);
        var eyes = (EyeStyle)rng.Next(0, 4);
        if (!female && eyes == EyeStyle.Lashes)
        {
            eyes = EyeStyle.Dots;
        }

        Canvas c = New();
        Canvas layer = DrawBody(New(), eyes, grin: rng.Next(3) == 0);
        if (rng.Next(4) == 0)
        {
            Freckles(layer, rng.Next());
        }

        // Freckles go on before this step and the tint comes after it, so skin, freckles and
        // outline all take on the skin colour.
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
        // Men's tops from 6 upwards keep the colours they were drawn in.
        if (female || topIndex < 6)
        {
            layer.Tint(top);
        }

        c.Draw(layer);

        var hat = (Hat)rng.Next(0, 9);
        // The pattern covers all three hats, and && applies to the whole of it. Men swap these for
        // a cap or nothing.
        if (!female && hat is Hat.Bow or Hat.Flower or Hat.Headband)
        {
            hat = rng.Next(2) == 0 ? Hat.None : Hat.Cap;
        }

        if (rng.Next(3) == 0)
        {
            hat = Hat.None;
        }

        // Worked through: index 1 gives women's style 1 and index 3 gives 4; index 0 gives men's
        // style 5 and index 2 gives 27 % 26 = 1.
        int hairStyle = female ? (index / 3 + index) % 8 : (index * 11 + 5) % 26;
        // Tall hair does not fit under a hat; those figures go bare-headed.
        if (!female && hairStyle is 4 or 5 or 7 or 8 or 15 or 17 or 19)
        {
            hat = Hat.None;
        }

        // These styles are tall or wide on top, so only ornaments that leave the crown free may
        // stay.
        if (female && hairStyle is 3 or 4 or 7 && hat is not (Hat.Bow or Hat.Flower or Hat.Headband))
        {
            hat = Hat.None;
        }

        layer = New();
        if (female)
        {
            DrawHairFemale(layer, hairStyle);
        }
        else
        {
            DrawHairMale(layer, hairStyle);
        }

        layer.AddOutline(1.3f, Line);
        // Brows follow the outline so they stay thin, and precede the tint so they match the hair.
        layer.Fill(Brows(female ? 1 : 0), Shade);
        layer.Tint(hairColour);
        c.Draw(layer);

        // Women skip the random draw altogether, because && stops early. The range 0 to 9 leaves
        // out the empty beard picture.
        if (!female && rng.Next(3) == 0)
        {
            layer = Beard(rng.Next(0, 10));
            layer.Tint(hairColour);
            c.Draw(layer);
        }

        Glasses glasses = rng.Next(3) == 0 ? (Glasses)rng.Next(1, 5) : Glasses.None;
        if (!female && glasses == Glasses.CatEye)
        {
            glasses = Glasses.Round;
        }

        Neck neck = rng.Next(3) == 0 ? (Neck)rng.Next(1, 5) : Neck.None;
        // Drawn even when no neckwear was chosen, because glasses and hat use the accent as well.
        var accent = Rgba.Hex(TopColours[rng.Next(TopColours.Length)]);
        if (neck != Neck.None)
        {
            DrawNeck(c, neck, accent, top);
        }

        if (female && rng.Next(2) == 0)
        {
            Earrings(c, Rgba.Hex(rng.Next(2) == 0 ? 0xF5C542u : 0xE9E4F0u));
        }

        if (glasses != Glasses.None)
        {
            DrawGlasses(c, glasses, rng.Next(2) == 0 ? Rgba.Hex(0x3A2418) : accent.Darker(0.3f));
        }

        // The hat comes last so that it covers the hair and anything else at the brow.
        if (hat != Hat.None)
        {
            DrawHat(c, hat, Rgba.Hex(TopColours[rng.Next(TopColours.Length)]), accent);
        }

        c.AddOutline(0.8f, Ink.WithAlpha(0.7f));
        return c;
    }

    private static void Freckles(Canvas c, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            // Even dots land on the left cheek, x 42 to 49, and odd ones on the right, x 72 to 79,
            // seven on each side.
            float x = (i % 2 == 0 ? 42 : 72) + rng.Next(0, 8), y = 70 + rng.Next(0, 6);
            c.Fill(Shapes.Circle(x, y, 0.8f), Rgba.Grey(0.7f));
        }
    }

    private static void Earrings(Canvas c, Rgba colour)
    {
        c.Fill(Shapes.Circle(30, 75, 2.4f) | Shapes.Circle(90, 75, 2.4f), colour);
        c.Fill(Shapes.Circle(29.3f, 74.3f, 0.8f) | Shapes.Circle(89.3f, 74.3f, 0.8f), Rgba.White);
    }

    private static void DrawGlasses(Canvas c, Glasses kind, Rgba frame)
    {
        // The last arm is the cat-eye: 20 units wide at the top and 14 at the bottom before it is
        // inflated.
        Shape lens(float x) => kind switch
        {
            Glasses.Round => Shapes.Circle(x, 64, 8),
            Glasses.Square => Shapes.Rect(x - 9, 57, 18, 14, 3),
            Glasses.Shades => Shapes.Rect(x - 9.5f, 57, 19, 13, 6),
            _ => Shapes.Poly(x - 10, 57, x + 10, 57, x + 7, 70, x - 7, 70).Inflate(1.5f),
        };
        Shape lenses = lens(48) | lens(72);
        if (kind == Glasses.Shades)
        {
            c.Fill(lenses, Rgba.Hex(0x1E1E28, 0.92f));
        }
        else
        {
            c.Fill(lenses, Rgba.Hex(0xDDEEFF, 0.25f));
        }

        // The rim is painted over the glass, so the tint does not dull it; bridge and side arms
        // follow in the same colour.
        c.Fill(lenses.Outline(kind == Glasses.Square ? 2.8f : 2f), frame);
        c.Fill(Shapes.Arc(Cx, 64, 5, 200, 340, 2), frame);
        c.Fill(Shapes.Line(38.5f, 61, 31, 60, 2) | Shapes.Line(81.5f, 61, 89, 60, 2), frame);
        if (kind == Glasses.Shades)
        {
            c.Fill(Shapes.Line(43, 60, 47, 60, 1.5f) | Shapes.Line(67, 60, 71, 60, 1.5f), Rgba.White.WithAlpha(0.5f));
        }
    }

    private static void DrawNeck(Canvas c, Neck kind, Rgba accent, Rgba top)
    {
        switch (kind)
        {
            case Neck.Scarf:
                {
                    Shape wrap = Shapes.Rect(38, 88, 44, 18, 9);
                    // Tail, stripes and fringe turn by the same angle about the same point. Change
                    // one and the others must follow, or they come apart.
                    Shape tail = Shapes.Rect(62, 100, 13, 44, 4).Rotate(-6, 68, 100);
                    c.Fill(tail | wrap, accent);
                    Rgba stripe = accent.Lighter(0.6f);
                    for (int i = 0; i < 3; i++)
                    {
                        c.Fill(Shapes.Rect(60, 118 + i * 8, 18, 3).Rotate(-6, 68, 100), stripe, blend: Blend.Atop);
                    }

                    c.Fill(Shapes.Line(44, 97, 76, 97, 1.2f), accent.Darker(0.25f));
                    for (int i = 0; i < 4; i++)
                    {
                        c.Fill(Shapes.Line(63 + i * 3.5f, 144, 63 + i * 3.5f, 150, 1.4f).Rotate(-6, 68, 100), accent);
                    }

                    break;
                }
            case Neck.BowTie:
                c.Fill(Shapes.Poly(Cx, 102, 47, 95, 47, 109) | Shapes.Poly(Cx, 102, 73, 95, 73, 109), accent);
                c.Fill(Shapes.Circle(Cx, 102, 3.2f), accent.Darker(0.2f));
                break;
            case Neck.Tie:
                c.Fill(Shapes.Poly(56, 99, 64, 99, 62, 105, 58, 105), accent.Darker(0.1f));
                c.Fill(Shapes.Poly(58, 105, 62, 105, 66, 150, Cx, 158, 54, 150), accent);
                c.Fill(Shapes.Line(57, 124, 63.5f, 118, 1.5f) | Shapes.Line(56, 136, 64.5f, 128, 1.5f), accent.Lighter(0.4f), blend: Blend.Atop);
                break;
            default:
                {
                    var gold = Rgba.Hex(0xF5C542);
                    c.Fill(Shapes.Arc(Cx, 96, 13, 20, 160, 1.4f), gold);
                    // On a light top, with luma above 0.6, the heart turns red so that it stands
                    // out; otherwise it matches the chain.
                    c.Fill(Shapes.Heart(Cx, 109.5f, 3.2f), top.Luma > 0.6f ? Rgba.Hex(0xD94F6A) : gold);
                    break;
                }
        }
    }

    private static void DrawHat(Canvas c, Hat kind, Rgba colour, Rgba accent)
    {
        Func<float, float, Rgba> shaded = Rounded(colour, Cx, 36, 10, 40);
        switch (kind)
        {
            case Hat.Beanie:
                // The dome is cut off at y = 46, and the band from 38 to 50 covers the cut.
                c.Fill(Shapes.Ellipse(Cx, 40, 33, 27) & Shapes.Rect(0, 0, Width, 46), shaded);
                c.Fill(Shapes.Rect(25, 38, 70, 12, 6), colour.Darker(0.12f));
                for (int i = 0; i < 12; i++)
                {
                    c.Fill(Shapes.Line(29 + i * 5.5f, 40, 29 + i * 5.5f, 48, 1.2f), colour.Darker(0.25f), blend: Blend.Atop);
                }

                c.Fill(Shapes.Circle(Cx, 12, 7), accent.Lighter(0.3f));
                break;
            case Hat.Cap:
                c.Fill(Shapes.Ellipse(Cx, 42, 32, 24) & Shapes.Rect(0, 0, Width, 44), shaded);
                // The peak sits left of centre and hides the straight lower edge of the dome.
                c.Fill(Shapes.Ellipse(40, 44, 26, 6).Rotate(-4, 40, 44), colour.Darker(0.2f));
                c.Fill(Shapes.Circle(Cx, 18.5f, 2.5f), colour.Darker(0.25f));
                c.Fill(Shapes.Path(1.2f, Cx, 19, Cx - 2, 42) | Shapes.Path(1.2f, Cx, 19, 44, 40) | Shapes.Path(1.2f, Cx, 19, 76, 40), colour.Darker(0.22f));
                c.Fill(Shapes.Regular(70, 32, 5, 6, 0), accent.Lighter(0.4f));
                break;
            case Hat.Beret:
                c.Fill(Shapes.Ellipse(64, 32, 34, 13).Rotate(-8, 64, 32), shaded);
                c.Fill(Shapes.Line(62, 19, 64, 14, 2.5f), colour.Darker(0.2f));
                c.Fill(Shapes.Arc(64, 34, 30, 20, 160, 1.2f).Rotate(-8, 64, 32), colour.Darker(0.25f), blend: Blend.Atop);
                break;
            case Hat.Bowler:
                // The brim comes first, so the crown, cut flat at y = 39, appears to stand on it.
                c.Fill(Shapes.Ellipse(Cx, 40, 42, 7), colour.Darker(0.2f));
                c.Fill(Shapes.Ellipse(Cx, 28, 25, 20) & Shapes.Rect(0, 0, Width, 39), shaded);
                c.Fill(Shapes.Rect(35, 33, 50, 5), accent, blend: Blend.Atop);
                break;
            case Hat.SunHat:
                // The brim is lightened overall, then darkened to the right, by up to 0.15 at its
                // far edge.
                c.Fill(Shapes.Ellipse(Cx, 40, 54, 11), (x, y) => colour.Lighter(0.25f).Darker(0.15f * MathF.Max(0, (x - Cx) / 54)));
                c.Fill(Shapes.Ellipse(Cx, 30, 26, 18) & Shapes.Rect(0, 0, Width, 40), shaded);
                c.Fill(Shapes.Rect(34, 32, 52, 6), accent, blend: Blend.Atop);
                c.Fill(Shapes.Circle(80, 34, 4.5f), accent.Lighter(0.5f));
                break;
            case Hat.Bow:
                c.Fill(Shapes.Poly(74, 30, 90, 20, 92, 38) | Shapes.Poly(74, 30, 62, 16, 60, 34), colour);
                c.Fill(Shapes.Circle(75, 29, 4), colour.Darker(0.2f));
                break;
            case Hat.Headband:
                c.Fill(Shapes.Arc(Cx, 58, 32, 190, 350, 5), colour);
                c.Fill(Shapes.Arc(Cx, 58, 32, 200, 340, 1.2f), colour.Lighter(0.4f));
                break;
            default:
                for (int i = 0; i < 5; i++)
                {
                    // Five flowers follow an arc over the head from 207 to 333 degrees; the middle
                    // one sits at the top, at y = 26.
                    float a = MathF.PI * (1.15f + 0.7f * i / 4f);
                    float x = Cx + 31 * MathF.Cos(a), y = 58 + 32 * MathF.Sin(a);
                    Rgba petal = i % 2 == 0 ? accent.Lighter(0.3f) : Rgba.Hex(0xFFF4F0);
                    c.Fill(Shapes.Star(x, y, 6.5f, 3.5f, 5).Inflate(1), petal);
                    c.Fill(Shapes.Circle(x, y, 2), Rgba.Hex(0xF5C542));
                }
                break;
        }
    }
}
