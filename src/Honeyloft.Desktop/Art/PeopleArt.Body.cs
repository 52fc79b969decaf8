/*
 * Draws the undressed figure in neutral tones, ready to be tinted to a skin colour. Body gives the
 * plain version with its outline, while Mini calls DrawBody directly to choose the eyes and mouth
 * and to add freckles before outlining. DrawBody paints from back to front on the canvas it is
 * given and returns that same canvas.
 */
namespace Honeyloft.Desktop.Art;

// The body sheet: the bare figure every layered customer is built on.
internal static partial class PeopleArt
{
    public static Canvas Body() => Finish(DrawBody(New(), EyeStyle.Dots));

    /// <summary>
    /// Mini casts a random number from 0 to 3 to this type, so a change in the number of values
    /// must be matched there.
    /// </summary>
    internal enum EyeStyle { Dots, Happy, Lashes, Wide }

    private static Canvas DrawBody(Canvas c, EyeStyle eyes, bool grin = false)
    {
        Func<float, float, Rgba> skin = Rounded(Base, Cx, 34, 30, 190);
        foreach (bool left in new[] { true, false })
        {
            c.Fill(Arm(left), skin);
            c.Fill(Shapes.Circle(left ? 21 : 99, 194, 8.5f), skin);
            c.Fill(Shapes.Ellipse(left ? 24 : 96, 189, 4, 2.5f), Shade.WithAlpha(0.7f), blend: Blend.Atop);
        }
        // The torso comes after the arms to cover the shoulder joints; the neck and its shadow
        // follow, and the head later hides their upper part.
        c.Fill(Torso, skin);
        c.Fill(Shapes.Rect(50, 80, 20, 30, 4), skin);
        c.Fill(Shapes.Ellipse(Cx, 90, 13, 7), Shade, soft: 3, blend: Blend.Atop);
        foreach (float x in new float[] { 30.5f, 89.5f })
        {
            c.Fill(Shapes.Ellipse(x, 64, 5.5f, 8), skin);
            c.Fill(Shapes.Ellipse(x + (x < Cx ? 0.8f : -0.8f), 64, 2.5f, 4.5f), Shade);
        }
        // Darkening grows to the right and downwards: 30 units right of Cx adds 0.1, and y = 92
        // adds another 0.05.
        c.Fill(Head, (x, y) => Base.Darker(0.1f * MathF.Max(0, (x - Cx) / 30) + 0.05f * MathF.Max(0, (y - 70) / 22)));
        c.Fill(Shapes.Ellipse(52, 42, 12, 6), Rgba.White.WithAlpha(0.5f), soft: 4, blend: Blend.Atop);
        // Face: friendly and simple, the same for every tint.
        var eye = Rgba.Grey(0.16f);
        foreach (float x in new float[] { 48, 72 })
        {
            switch (eyes)
            {
                case EyeStyle.Happy:
                    c.Fill(Shapes.Arc(x, 66, 4.2f, 200, 340, 2.4f), eye);
                    break;
                case EyeStyle.Wide:
                    c.Fill(Shapes.Ellipse(x, 64, 4.4f, 5.2f), eye);
                    c.Fill(Shapes.Circle(x + 1.4f, 62.2f, 1.6f), Rgba.White);
                    c.Fill(Shapes.Circle(x - 1.4f, 66.2f, 0.8f), Rgba.White.WithAlpha(0.8f));
                    break;
                default:
                    c.Fill(Shapes.Ellipse(x, 64, 3.5f, 4.3f), eye);
                    c.Fill(Shapes.Circle(x + 1.1f, 62.5f, 1.3f), Rgba.White);
                    if (eyes == EyeStyle.Lashes)
                    {
                        // The sign turns the lashes away from the nose on both eyes.
                        float s = x < Cx ? -1 : 1;
                        c.Fill(Shapes.Line(x + s * 3, 61, x + s * 5.5f, 58.5f, 1.3f), eye);
                        c.Fill(Shapes.Line(x + s * 1.5f, 60, x + s * 3, 57.5f, 1.2f), eye);
                    }
                    break;
            }
        }
        c.Fill(Shapes.Arc(Cx, 69, 3.2f, 30, 150, 2), Shade);
        c.Fill(Shapes.Ellipse(41, 75, 6, 3.8f), new Rgba(1f, 0.72f, 0.72f, 0.55f), soft: 3);
        c.Fill(Shapes.Ellipse(79, 75, 6, 3.8f), new Rgba(1f, 0.72f, 0.72f, 0.55f), soft: 3);
        if (grin)
        {
            // Cutting the ellipse at y = 77 gives the open mouth a flat upper edge; the tongue is
            // clipped to the same shape.
            Shape mouth = Shapes.Ellipse(Cx, 78, 7.5f, 5.5f) & Shapes.Rect(40, 77, 40, 10);
            c.Fill(mouth.Inflate(0.4f), new Rgba(0.45f, 0.2f, 0.2f));
            c.Fill(Shapes.Ellipse(Cx, 83, 4.5f, 2.2f) & mouth, new Rgba(1f, 0.6f, 0.6f));
        }
        else
        {
            c.Fill(Shapes.Arc(Cx, 74.5f, 7, 35, 145, 2.3f), new Rgba(0.62f, 0.32f, 0.3f));
        }
        return c;
    }
}
