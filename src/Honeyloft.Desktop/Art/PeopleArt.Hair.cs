/*
 * Draws the hairstyles in neutral tones that are tinted later, so one drawing serves all hair
 * colours. HairMale and HairFemale make finished pictures: style, then Finish, then brows. Mini
 * calls DrawHairMale and DrawHairFemale directly and adds its own outline and brows, so those two
 * must leave both out. Most styles start from a Cap shape, add locks in Base, and end with Shade
 * strokes blended Atop, which stick only to hair already painted; the fill therefore has to come
 * first. Random details use fixed seeds and repeat exactly.
 */
namespace Honeyloft.Desktop.Art;

// The hair sheets, one for men and one for women.
internal static partial class PeopleArt
{
    /// <summary>
    /// The two brows mirror each other about x = 60. A larger lift raises them, since y grows
    /// downwards.
    /// </summary>
    private static Shape Brows(float lift = 0) =>
        Shapes.Taper(2.2f, 3.2f, 42, 56 - lift, 47, 54 - lift, 53, 55.5f - lift)
        | Shapes.Taper(3.2f, 2.2f, 67, 55.5f - lift, 73, 54 - lift, 78, 56 - lift);

    /// <summary>
    /// Scatters thin hair strokes over the area between top and bottom. Positions ignore the shape
    /// of the hair; Atop drops whatever falls outside it, so fewer than count strokes may show.
    /// </summary>
    private static void Strands(Canvas c, int seed, int count, float top, float bottom, float length = 9)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Next(26, 95), y = rng.Next((int)top, (int)bottom);
            // Strokes fan out from the middle: one starting 20 units right of Cx ends 3.6 units
            // further right, one on the centre line falls straight.
            float lean = (x - Cx) * 0.18f;
            c.Fill(Shapes.Curve(1.4f, 0.6f, x, y, x + lean * 0.3f, y + length * 0.4f, x + lean * 0.6f, y + length * 0.7f, x + lean, y + length), Shade, blend: Blend.Atop);
        }
    }

    public static Canvas HairMale(int index)
    {
        Canvas c = New();
        DrawHairMale(c, index);
        Finish(c);
        // Brows go on after the outline: an outline would make them heavy and dark.
        c.Fill(Brows(), Shade);
        return c;
    }

    /// <summary>
    /// Paints only the hair on the given canvas. The case numbers are a contract with Mini, which
    /// bars hats for certain styles by number, so renumbering here means changing that list as
    /// well.
    /// </summary>
    private static void DrawHairMale(Canvas c, int index)
    {
        switch (index)
        {
            case 0: // classic short with a side parting
                c.Fill(Cap(46, 63), Base);
                c.Fill(Shapes.Curve(6, 2, 44, 46, 52, 34, 66, 33, 80, 40), Base);
                c.Fill(Shapes.Curve(1.6f, 0.8f, 46, 32, 48, 40, 50, 45, 52, 48), Shade);
                Strands(c, 1, 12, 30, 52);
                break;
            case 1: // buzz cut
                // Drawn slightly darker than Base, with specks rather than strands, since hair
                // this short has no visible direction.
                c.Fill(Cap(44, 60, -1.6f), Base.Darker(0.06f));
                Speckle(c, 2, 160, 28, 62);
                break;
            case 2: // crew cut with a short flat top
                c.Fill(Cap(45, 62) | Shapes.Rect(36, 24, 48, 14, 6), Base);
                Strands(c, 3, 22, 24, 44, 5);
                break;
            case 3: // swept fringe
                c.Fill(Cap(46, 64), Base);
                c.Fill(Shapes.Poly(32, 52, 40, 36, 70, 30, 88, 44, 70, 44, 54, 48, 40, 56).Inflate(1.5f), Base);
                Strands(c, 4, 16, 30, 48, 12);
                break;
            case 4: // quiff
                c.Fill(Cap(46, 63) | Shapes.Ellipse(56, 28, 24, 12).Rotate(-10, 56, 28) | Shapes.Ellipse(44, 36, 12, 10), Base);
                c.Fill(Shapes.Arc(56, 36, 16, 200, 320, 1.6f) | Shapes.Arc(58, 32, 12, 200, 330, 1.4f), Shade, blend: Blend.Atop);
                break;
            case 5: // spiky
                {
                    Shape s = Cap(46, 62);
                    for (int i = 0; i < 7; i++)
                    {
                        // The seven spikes span 189 to 351 degrees, which is over the top because
                        // y grows downwards. The middle one, i = 3, points straight up, with its
                        // base centre at y = 28 and its tip at y = 16.
                        float a = MathF.PI * (1.05f + 0.9f * i / 6f);
                        float bx = Cx + 26 * MathF.Cos(a), by = 56 + 28 * MathF.Sin(a);
                        float tx = Cx + 42 * MathF.Cos(a), ty = 56 + 40 * MathF.Sin(a);
                        s |= Shapes.Poly(bx - 7, by + 2, bx + 7, by + 2, tx, ty).Inflate(1);
                    }
                    c.Fill(s, Base);
                    Strands(c, 5, 10, 24, 46, 7);
                    break;
                }
            case 6: // short curls
                Curls(c, 6, 46, 62, 6.5f, 18);
                break;
            case 7: // afro
                // Subtraction binds tighter than &, so the face is cut out first and the rest is
                // then limited to y below 74.
                c.Fill(Shapes.Ellipse(Cx, 48, 44, 38) - FaceHole(47, 26) & Shapes.Rect(0, 0, Width, 74), Base);
                Speckle(c, 7, 240, 10, 74, 1.4f);
                break;
            case 8: // mohawk
                // Partial alpha lets the skin show through the shaved sides once this layer lies
                // over the body.
                c.Fill(Cap(44, 58, -2) & Shapes.Rect(0, 0, Width, 60), Base.Darker(0.12f).WithAlpha(0.55f));
                for (int i = 0; i < 6; i++)
                {
                    // The tufts climb the head in steps of 5: the first has its tip at y = 34, the
                    // last at y = 9. They overlap into one crest.
                    float y = 46 - i * 5;
                    c.Fill(Shapes.Poly(Cx - 8, y + 6, Cx + 8, y + 6, Cx + 2, y - 12).Inflate(1.5f), Base);
                }
                break;
            // Nothing is painted, so the brows added by the caller are all that the picture holds.
            case 9: // bald, with a shine left to the body picture
                break;
            case 10: // horseshoe
                // The last rectangle keeps only y from 42 to 82. Within that, the ellipse opens
                // the crown just between 42 and 46, because the first rectangle fills everything
                // from 46 to 76 again.
                c.Fill(Cap(40, 66) & (Shapes.Rect(0, 46, Width, 30) | (Shapes.Rect(0, 0, Width, 200) - Shapes.Ellipse(Cx, 40, 26, 18))) & Shapes.Rect(0, 42, Width, 40), Base);
                Strands(c, 10, 8, 46, 60, 6);
                break;
            case 11: // receding
                c.Fill(Cap(38, 63) | (Shapes.Ellipse(Cx, 36, 8, 6) & Shapes.Rect(0, 0, Width, 44)), Base);
                Strands(c, 11, 14, 26, 44, 8);
                break;
            case 12: // bowl cut
                // Clipping the ellipse at y = 53 makes the straight fringe; the strokes below end
                // on that same line, so move them together.
                c.Fill(Cap(56, 66) | (Shapes.Ellipse(Cx, 50, 32, 26) & Shapes.Rect(0, 0, Width, 53)), Base);
                for (int i = 0; i < 8; i++)
                {
                    c.Fill(Shapes.Line(38 + i * 6, 44, 37.5f + i * 6, 53, 1.3f), Shade, blend: Blend.Atop);
                }

                break;
            case 13: // slicked back
                c.Fill(Cap(44, 62, 2), Base);
                for (int i = 0; i < 6; i++)
                {
                    // Strokes start 9 units apart and end 5 apart, so they draw together towards
                    // the back. The first runs from x = 38 to 44, the last from 83 to 69.
                    c.Fill(Shapes.Curve(1.6f, 1, 38 + i * 9, 46, 39 + i * 8.5f, 36, 40 + i * 7, 30, 44 + i * 5, 26), Shade, blend: Blend.Atop);
                }

                break;
            case 14: // tousled
                {
                    Shape s = Cap(46, 64);
                    var rng = new Random(14);
                    for (int i = 0; i < 9; i++)
                    {
                        // Locks 3 to 5 stand 6 units higher to give a raised middle. This line
                        // draws from the generator before the tip below does; swapping the two
                        // would change the picture.
                        float x = 32 + i * 7, y = 30 + rng.Next(0, 8) - (i is > 2 and < 6 ? 6 : 0);
                        s |= Shapes.Taper(9, 2, x, y + 8, x + rng.Next(-6, 7), y - 6);
                    }
                    // Two more locks fall over the forehead. They join the shape before the fill,
                    // so no seams show between the pieces.
                    s |= Shapes.Taper(8, 2, 38, 44, 48, 52) | Shapes.Taper(8, 2, 62, 44, 70, 52);
                    c.Fill(s, Base);
                    Strands(c, 140, 12, 24, 48, 8);
                    break;
                }
            case 15: // flat top
                c.Fill(Cap(45, 62) | Shapes.Rect(35, 20, 50, 22, 5), Base);
                c.Fill(Shapes.Rect(35, 20, 50, 4, 2), Shade, blend: Blend.Atop);
                for (int i = 0; i < 7; i++)
                {
                    c.Fill(Shapes.Line(40 + i * 6.5f, 24, 40 + i * 6.5f, 40, 1.1f), Shade, blend: Blend.Atop);
                }

                break;
            case 16: // wavy, over the ears
                c.Fill(Cap(46, 76, 2, 24.5f), Base);
                c.Fill(Shapes.Curve(7, 3, 34, 50, 44, 38, 56, 42, 66, 36), Base);
                for (int i = 0; i < 4; i++)
                {
                    // This wave and the next mirror each other about x = 60, and the four rows
                    // step down by 6 units.
                    c.Fill(Shapes.Curve(1.4f, 1, 30, 48 + i * 6, 28, 54 + i * 6, 32, 58 + i * 6, 30, 64 + i * 6), Shade, blend: Blend.Atop);
                    c.Fill(Shapes.Curve(1.4f, 1, 90, 48 + i * 6, 92, 54 + i * 6, 88, 58 + i * 6, 90, 64 + i * 6), Shade, blend: Blend.Atop);
                }
                break;
            case 17: // man bun
                c.Fill(Cap(45, 62) | Shapes.Circle(Cx + 4, 20, 10), Base);
                c.Fill(Shapes.Rect(Cx - 5, 26, 16, 3, 1.5f), Shade);
                for (int i = 0; i < 5; i++)
                {
                    // All five strokes end at one point just under the band, so the hair looks
                    // pulled up into the bun.
                    c.Fill(Shapes.Curve(1.4f, 1, 36 + i * 11, 46, 40 + i * 10, 36, 50 + i * 4, 32, Cx + 2, 30), Shade, blend: Blend.Atop);
                }

                break;
            case 18: // short twists
                {
                    c.Fill(Cap(45, 60), Base);
                    for (int i = 0; i < 11; i++)
                    {
                        // Eleven twists stand 18 degrees apart on a half circle over the head,
                        // from the left side at i = 0 through the top at i = 5 to the right side
                        // at i = 10.
                        float a = MathF.PI * (1.0f + i / 10f);
                        float x = Cx + 30 * MathF.Cos(a), y = 54 + 30 * MathF.Sin(a);
                        // The end shifts outwards by a fifth of the distance from Cx, so the
                        // outermost twists lean 6 units and the top one hangs straight.
                        c.Fill(Shapes.Taper(7, 5, x, y, x + (x - Cx) * 0.2f, y + 12), Base);
                        c.Fill(Shapes.Line(x - 2, y + 3, x + 2, y + 5, 1), Shade);
                    }
                    break;
                }
            case 19: // undercut with a long top
                // The shaved sides are see-through and start at y = 42; the solid top is painted
                // afterwards and overlaps their upper edge.
                c.Fill(Cap(45, 62, -1) & Shapes.Rect(0, 42, Width, 40), Base.Darker(0.12f).WithAlpha(0.6f));
                c.Fill(Shapes.Ellipse(56, 36, 30, 14).Rotate(-8, 56, 36) | Shapes.Taper(12, 3, 72, 40, 86, 54), Base);
                Strands(c, 19, 12, 24, 42, 14);
                break;
            case 20: // widow's peak, combed back
                c.Fill(Cap(46, 62) | Shapes.Poly(52, 44, 68, 44, Cx, 54), Base);
                // Erasing the temples leaves the peak standing between them. It has to follow the
                // fill and precede the strands, which then cannot settle in the cleared patches.
                c.Fill(Shapes.Ellipse(44, 46, 8, 6) | Shapes.Ellipse(76, 46, 8, 6), Rgba.Clear, blend: Blend.Erase);
                Strands(c, 20, 14, 26, 44, 8);
                break;
            case 21: // comb-over
                c.Fill(Cap(40, 64) & Shapes.Rect(0, 44, Width, 40), Base);
                for (int i = 0; i < 5; i++)
                {
                    // Five separate locks cross from left to right instead of one filled shape, so
                    // scalp can show between them. Their left ends rise from y = 50 to y = 38.
                    c.Fill(Shapes.Curve(2.4f, 1.4f, 34, 50 - i * 3, 48, 30 - i * 2, 68, 28 + i, 86, 44 - i * 2), Base);
                }

                break;
            case 22: // curtains with a middle part
                c.Fill(Cap(46, 68), Base);
                // The two locks start on either side of the parting and sweep down to mirrored
                // ends at x = 34 and x = 86.
                c.Fill(Shapes.Curve(10, 3, Cx - 1, 30, 48, 34, 40, 44, 34, 58) | Shapes.Curve(10, 3, Cx + 1, 30, 72, 34, 80, 44, 86, 58), Base);
                c.Fill(Shapes.Line(Cx, 28, Cx, 36, 1.6f), Shade);
                Strands(c, 22, 10, 34, 54, 10);
                break;
            case 23: // shaggy surfer
                c.Fill(Cap(48, 80, 3, 24), Base);
                for (int i = 0; i < 7; i++)
                {
                    // Tips alternate between y = 54 and y = 58, which makes the fringe ragged.
                    c.Fill(Shapes.Taper(8, 2, 36 + i * 8, 40, 34 + i * 8.5f, 54 + (i % 2) * 4), Base);
                }

                Strands(c, 23, 18, 30, 76, 12);
                break;
            case 24: // tight short curls
                // Smaller and more numerous curls than in style 6: radius 4.2 and 30 of them,
                // against 6.5 and 18.
                Curls(c, 24, 45, 60, 4.2f, 30);
                break;
            // Takes 25, the highest number Mini asks for, and any index without a case of its own.
            default: // short fringe cut straight across
                c.Fill(Cap(50, 62) | (Shapes.Ellipse(Cx, 48, 31, 20) & Shapes.Rect(0, 0, Width, 50)), Base);
                for (int i = 0; i < 10; i++)
                {
                    c.Fill(Shapes.Line(36 + i * 5.5f, 43, 35 + i * 5.5f, 50, 1.2f), Shade, blend: Blend.Atop);
                }

                break;
        }
    }

    /// <summary>
    /// Lays a ring of curls over a cap of hair. The count must be at least 2, because the angle is
    /// divided by count - 1.
    /// </summary>
    private static void Curls(Canvas c, int seed, float hairline, float sideBottom, float r, int count)
    {
        Shape cap = Cap(hairline, sideBottom, 2);
        c.Fill(cap, Base);
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // The ring runs from 171 to 369 degrees, a little past both sides of the head. With 18
            // curls the step is about 11.6 degrees.
            float a = MathF.PI * (0.95f + 1.1f * i / (count - 1));
            float rr = 29 + rng.Next(0, 5);
            float x = Cx + rr * MathF.Cos(a), y = 55 + rr * MathF.Sin(a) * 1.05f;
            // Curls that would hang below the sides are left out. With sideBottom 62 the limit is
            // 60: the first curl sits at about 59.8 on radius 29 and is kept, but at 60.4 on
            // radius 33 and is skipped.
            if (y > sideBottom - 2)
            {
                continue;
            }

            // The plain disc hides the parts of earlier curls it overlaps, so the curls look
            // stacked rather than tangled.
            c.Fill(Shapes.Circle(x, y, r), Base);
            c.Fill(Shapes.Arc(x, y, r * 0.55f, 160, 360, 1.1f), Shade);
        }
    }

    /// <summary>
    /// Scatters dots across the head's width between top and bottom; Atop keeps only those on
    /// painted hair.
    /// </summary>
    private static void Speckle(Canvas c, int seed, int count, float top, float bottom, float size = 0.8f)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            c.Fill(Shapes.Circle(rng.Next(14, 106), rng.Next((int)top, (int)bottom), size), Shade, blend: Blend.Atop);
        }
    }

    public static Canvas HairFemale(int index)
    {
        Canvas c = New();
        DrawHairFemale(c, index);
        Finish(c);
        // Brows are set one unit higher than the men's and, as there, go on after the outline.
        c.Fill(Brows(1), Shade);
        return c;
    }

    /// <summary>Hair falling in front of the shoulders on both sides of the face.</summary>
    private static Shape LongSides(float bottom, float width = 12) =>
        Shapes.Rect(Cx - 35, 58, width, bottom - 58, 6) | Shapes.Rect(Cx + 35 - width, 58, width, bottom - 58, 6);

    /// <summary>
    /// Paints only the hair, as DrawHairMale does. Mini asks for 0 to 7 and ties its hat rules to
    /// these numbers; 7 falls to the default.
    /// </summary>
    private static void DrawHairFemale(Canvas c, int index)
    {
        switch (index)
        {
            case 0: // long and straight with a side part
                c.Fill(Cap(45, 80, 2) | LongSides(158, 14) | Shapes.Curve(12, 4, 66, 30, 52, 34, 40, 44, 34, 62), Base);
                Strands(c, 31, 20, 60, 150, 22);
                c.Fill(Shapes.Curve(1.5f, 0.8f, 66, 30, 70, 36, 72, 42, 74, 46), Shade);
                break;
            case 1: // bob with a fringe
                // The fringe is an ellipse cut off at y = 51, where the strokes below also end.
                c.Fill(Cap(54, 94, 3, 27) | (Shapes.Ellipse(Cx, 50, 32, 24) & Shapes.Rect(0, 0, Width, 51)), Base);
                c.Fill(Shapes.Rect(28, 86, 64, 8, 4), Shade, blend: Blend.Atop);
                for (int i = 0; i < 9; i++)
                {
                    c.Fill(Shapes.Line(37 + i * 6, 44, 36 + i * 6, 51, 1.2f), Shade, blend: Blend.Atop);
                }

                break;
            case 2: // high ponytail swinging to one side
                c.Fill(Cap(45, 64), Base);
                c.Fill(Shapes.Circle(84, 34, 7) | Shapes.Curve(14, 4, 88, 34, 104, 42, 106, 70, 98, 104), Base);
                c.Fill(Shapes.Ellipse(85, 36, 5, 6), Shade);
                Strands(c, 32, 8, 44, 96, 16);
                for (int i = 0; i < 5; i++)
                {
                    // The strokes start along the hairline and meet at one point by the hair tie,
                    // as if pulled into the tail.
                    c.Fill(Shapes.Curve(1.4f, 1, 38 + i * 8, 46, 44 + i * 7, 36, 60 + i * 4, 32, 82, 34), Shade, blend: Blend.Atop);
                }

                break;
            case 3: // top bun
                c.Fill(Cap(45, 66) | Shapes.Circle(Cx, 18, 13), Base);
                // The sweep of 240 degrees runs on past 360, leaving the curl open at the bottom.
                c.Fill(Shapes.Arc(Cx, 18, 8, 150, 390, 1.6f), Shade);
                c.Fill(Shapes.Rect(Cx - 10, 27, 20, 3, 1.5f), Shade);
                c.Fill(Shapes.Taper(5, 1.5f, 34, 58, 33, 76) | Shapes.Taper(5, 1.5f, 86, 58, 87, 76), Base);
                break;
            case 4: // two buns
                c.Fill(Cap(45, 66) | Shapes.Circle(34, 28, 11) | Shapes.Circle(86, 28, 11), Base);
                c.Fill(Shapes.Arc(34, 28, 6, 150, 390, 1.5f) | Shapes.Arc(86, 28, 6, 150, 390, 1.5f), Shade);
                c.Fill(Shapes.Line(Cx, 27, Cx, 36, 1.5f), Shade);
                c.Fill(Shapes.Curve(8, 3, 56, 30, 48, 36, 40, 44, 36, 54), Base);
                break;
            case 5: // long waves
                {
                    Shape s = Cap(45, 80, 4, 24.5f);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // Both sides are joined into one shape before the fill. The strokes need a
                        // second loop because Atop has nothing to hold to until the fill is done.
                        s |= Shapes.Curve(18, 8, Cx + side * 29, 58, Cx + side * 40, 90, Cx + side * 24, 120, Cx + side * 34, 160);
                    }

                    s |= Shapes.Curve(12, 4, 62, 30, 48, 32, 38, 44, 34, 60);
                    c.Fill(s, Base);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        for (int i = 0; i < 3; i++)
                        {
                            c.Fill(Shapes.Curve(1.4f, 1, Cx + side * (26 + i * 4), 64, Cx + side * (37 + i * 4), 92, Cx + side * (21 + i * 4), 120, Cx + side * (31 + i * 3), 154), Shade, blend: Blend.Atop);
                        }
                    }

                    break;
                }
            case 6: // two braids
                c.Fill(Cap(45, 70), Base);
                c.Fill(Shapes.Line(Cx, 26, Cx, 44, 1.5f), Shade);
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = Cx + side * 32;
                    for (int i = 0; i < 7; i++)
                    {
                        // Links are 13 units tall but only 10 apart, so each covers the lower end
                        // of the one above. The small shift from side to side gives the plaited
                        // look.
                        Shape link = Shapes.Ellipse(x + side * (i % 2 == 0 ? 1.5f : -1.5f), 70 + i * 10, 7, 6.5f);
                        c.Fill(link, Base);
                        c.Fill(Shapes.Arc(x, 66 + i * 10, 6, 30, 150, 1.2f), Shade);
                    }
                    c.Fill(Shapes.Rect(x - 5, 138, 10, 4, 2), Deep);
                    c.Fill(Shapes.Taper(7, 2, x, 142, x + side * 2, 154), Base);
                }
                break;
            default: // big curls to the shoulders
                {
                    c.Fill(Shapes.Ellipse(Cx, 62, 44, 46) - FaceHole(46, 25) & Shapes.Rect(0, 0, Width, 112), Base);
                    var rng = new Random(77);
                    for (int i = 0; i < 70; i++)
                    {
                        float x = rng.Next(16, 104), y = rng.Next(16, 110);
                        // Skips curls over the face. Both coordinates are already drawn by then,
                        // so a skip does not disturb the positions of later curls, but fewer than
                        // 70 appear.
                        if (MathF.Abs(x - Cx) < 27 && y > 46)
                        {
                            continue;
                        }

                        c.Fill(Shapes.Arc(x, y, 3.2f, 150, 400, 1.2f), Shade, blend: Blend.Atop);
                    }
                    break;
                }
        }
    }
}
