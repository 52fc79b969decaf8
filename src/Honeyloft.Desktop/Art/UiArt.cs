/*
 * Draws menu furniture in code: each method makes a canvas of fixed size, stacks filled shapes on
 * it from back to front and returns it to the caller. Buttons share one recipe that takes its
 * colours from a table, and two of them get an extra decoration; panels are three separate designs
 * chosen by index. No canvas is kept between calls. Outlines and shadows come after the fills,
 * because they are worked out from the finished picture.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>Buttons, panels and the order bubble: the furniture of the menus.</summary>
internal static class UiArt
{
    private static readonly Rgba Ink = Rgba.Hex(0x4A2A1A);

    private readonly record struct ButtonLook(uint Light, uint Dark, uint Depth);

    /// <summary>
    /// The position is the index given to Button, whose switch also decorates 0 and 3, so
    /// reordering the rows means changing the switch as well.
    /// </summary>
    private static readonly ButtonLook[] Buttons =
    [
        new(0xFFD24A, 0xF29A16, 0xB8620A), // daily run open: honey gold
        new(0x8EDB63, 0x3FA535, 0x2B7424), // on / affordable: green
        new(0xE9B27A, 0xC98042, 0x8A5426), // general: caramel
        new(0xCFC9C3, 0xA8A19B, 0x77706A), // played today: grey
        new(0xCFA3A0, 0xA87472, 0x774C4A), // off / too dear / bought: muted grey-red
    ];

    public static Canvas Button(int index)
    {
        const int w = 200, h = 80;
        // Only 0 to 4 are valid; any other index throws here, before a canvas is made.
        ButtonLook look = Buttons[index];
        var light = Rgba.Hex(look.Light);
        var dark = Rgba.Hex(look.Dark);
        var c = new Canvas(w, h);
        Shape face = Shapes.Rect(4, 3, w - 8, h - 13, 26);
        // The same shape 6 lower, painted first, leaves a darker lip showing under the face.
        c.Fill(face.Move(0, 6), Rgba.Hex(look.Depth));
        // The face spans y 3 to 70, so the mix runs from 0 at the top through 0.5 at 36.5 to 1 at
        // the bottom.
        c.Fill(face, (_, y) => light.Mix(dark, Math.Clamp((y - 3) / (h - 13), 0, 1)));
        c.Fill(Shapes.Rect(16, 7, w - 32, 24, 12), Rgba.White.WithAlpha(0.28f), soft: 3);
        c.Fill(face.Outline(2.2f) & Shapes.Rect(0, 40, w, 40), Rgba.Hex(look.Depth).WithAlpha(0.5f), blend: Blend.Atop);
        switch (index)
        {
            case 0:
                // Two columns 12 apart, the second 7 lower, which is half the 14 between cells, so
                // the hexagons interlock like a honeycomb.
                foreach ((float x, float y) in new (float, float)[] { (22, 22), (34, 29), (22, 36), (34, 43) })
                {
                    c.Fill(Shapes.Regular(x, y, 6.5f, 6, 0), Rgba.White.WithAlpha(0.22f));
                }

                // The shift and scale hold only inside this block; the outline below needs the
                // plain canvas coordinates again.
                using (c.Push(154, 8, 0.42f))
                {
                    CakeArt.Draw(c, 0);
                }

                break;
            case 3:
                {
                    // A clock with a tick: played today, come back tomorrow.
                    const float x = 176, y = 24;
                    c.Fill(Shapes.Circle(x, y, 12), Rgba.Hex(0xEFEBE7));
                    c.Fill(Shapes.Circle(x, y, 12).Outline(2.4f), Rgba.Hex(0x6E6761));
                    c.Fill(Shapes.Path(2.4f, x, y - 7, x, y, x + 5, y + 3), Rgba.Hex(0x6E6761));
                    c.Fill(Shapes.Circle(x + 9, y + 9, 7), Rgba.Hex(0x5DAE4A));
                    c.Fill(Shapes.Path(2.2f, x + 5.5f, y + 9, x + 8, y + 11.5f, x + 12.5f, y + 6.5f), Rgba.White);
                    break;
                }
        }
        c.AddOutline(2, Ink.WithAlpha(0.8f));
        return c;
    }

    public static Canvas Panel(int index)
    {
        const int w = 560, h = 700;
        var c = new Canvas(w, h);
        switch (index)
        {
            case 0:
                {
                    // Each later inset is measured from this card: the cream starts 10 inside it,
                    // leaving a brown rim, and the thin line sits 20 inside.
                    Shape card = Shapes.Rect(6, 6, w - 12, h - 12, 42);
                    c.Fill(card, Rgba.Hex(0xB9772F));
                    c.Fill(card.Inflate(-10), (_, y) => Rgba.Hex(0xFFF7E4).Mix(Rgba.Hex(0xFBE8C4), y / h));
                    c.Fill(card.Inflate(-20).Outline(2.5f), Rgba.Hex(0xE8C58F));
                    c.Fill(card.Inflate(-2).Outline(3) & Shapes.Rect(0, 0, w, 60), Rgba.Hex(0xD9A055).WithAlpha(0.7f), blend: Blend.Atop);
                    foreach ((float x, float y) in new (float, float)[] { (40, 40), (w - 40, 40), (40, h - 40), (w - 40, h - 40) })
                    {
                        c.Fill(Shapes.Regular(x, y, 7, 6, 0), Rgba.Hex(0xE0AA55));
                    }

                    break;
                }
            case 1:
                {
                    Shape card = Shapes.Rect(2, 2, w - 4, h - 4, 40);
                    c.Fill(card, Rgba.Hex(0x1E140F, 0.78f));
                    c.Fill(card.Inflate(-8).Outline(2), Rgba.Hex(0xFFFFFF, 0.14f));
                    break;
                }
            // Every index other than 0 and 1 lands here. The card leaves 14 free above and 22
            // below, room for the shadow that falls downwards.
            default:
                {
                    Shape card = Shapes.Rect(18, 14, w - 36, h - 36, 36);
                    c.Fill(card, Rgba.White);
                    c.Fill(card.Outline(1.5f), Rgba.Hex(0xE6DED6));
                    c.AddShadow(0, 6, 8, Rgba.Hex(0x3A2418, 0.35f));
                    break;
                }
        }
        return c;
    }

    public static Canvas Bubble()
    {
        var c = new Canvas(110, 100);
        // The tail starts at y 74 while the body reaches 79; the overlap joins them into one
        // shape, so no outline runs between them.
        Shape body = Shapes.Rect(6, 5, 98, 74, 30) | Shapes.Poly(44, 74, 66, 74, 55, 95).Inflate(1.5f);
        c.Fill(body, Rgba.White);
        // Shading grows from nothing at y 60 to 0.4 at 75 and 0.8 from 90 down, deepest at the
        // tail.
        c.Fill(Shapes.Rect(0, 60, 110, 40), (_, y) => Rgba.Hex(0xE9E2DC).WithAlpha(Math.Clamp((y - 60) / 30, 0, 1) * 0.8f), blend: Blend.Atop);
        // Outline before shadow: the other way round, the line would be drawn around the shadow
        // too.
        c.AddOutline(2.5f, Rgba.Hex(0x6B4A3A));
        c.AddShadow(0, 3, 2, Rgba.Hex(0x3A2418, 0.3f));
        return c;
    }
}
