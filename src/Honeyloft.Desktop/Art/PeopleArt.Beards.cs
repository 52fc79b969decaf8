/*
 * Draws the beard pictures in neutral tones, so that Mini can tint them to the hair colour. Beard
 * picks a silhouette by index, fills it, then adds texture: dots for stubble, short hair strokes
 * for the rest. Its random generators have fixed seeds, so an index gives the same picture each
 * time.
 */
namespace Honeyloft.Desktop.Art;

// The beards sheet; its last picture is no beard at all.
internal static partial class PeopleArt
{
    public static Canvas Beard(int index)
    {
        Canvas c = New();
        if (index >= 10)
        {
            return c;
        }

        Shape jaw = Shapes.Ellipse(Cx, 61, 31, 33.5f);
        Shape mouthHole = Shapes.Ellipse(Cx, 77.5f, 8.5f, 4.6f);
        Shape Moustache(float w, float droop) =>
            Shapes.Taper(3.5f, 6.5f, Cx - w, 74 + droop, Cx - w * 0.5f, 72.5f, Cx - 1, 71.5f)
            | Shapes.Taper(6.5f, 3.5f, Cx + 1, 71.5f, Cx + w * 0.5f, 72.5f, Cx + w, 74 + droop);
        // Subtraction binds tighter than union, so the mouth is cut out first and the moustache
        // then laid over the hole's upper edge.
        Shape shape = index switch
        {
            0 => ((jaw & Shapes.Rect(0, 66, Width, 60)) | Shapes.Ellipse(Cx, 92, 20, 11)) - mouthHole | Moustache(12, 1),
            1 => Shapes.Ellipse(Cx, 90, 9, 7) - mouthHole | Moustache(10, 2),
            2 => Shapes.Taper(3, 5.5f, Cx - 16, 66, Cx - 13, 72, Cx - 6, 72, Cx - 1, 71.5f)
                 | Shapes.Taper(5.5f, 3, Cx + 1, 71.5f, Cx + 6, 72, Cx + 13, 72, Cx + 16, 66),
            3 => ((jaw & Shapes.Rect(0, 71, Width, 60)) | Shapes.Ellipse(Cx, 90, 18, 7)) - mouthHole.Inflate(1.5f),
            4 => Moustache(13, 3) | Shapes.Taper(5, 3, Cx - 13, 76, Cx - 15, 84) | Shapes.Taper(5, 3, Cx + 13, 76, Cx + 15, 84),
            5 => Shapes.Taper(8, 15, 32, 58, 38, 84) | Shapes.Taper(8, 15, 88, 58, 82, 84),
            6 => ((jaw & Shapes.Rect(0, 68, Width, 60)) | Shapes.Ellipse(Cx, 91, 17, 8)) - mouthHole.Inflate(1) | Moustache(11, 0),
            7 => ((jaw & Shapes.Rect(0, 66, Width, 60)) | Shapes.Poly(34, 82, 86, 82, Cx + 4, 138).Inflate(6)) - mouthHole | Moustache(13, 2),
            8 => Shapes.Poly(Cx - 3.5f, 83, Cx + 3.5f, 83, Cx, 91).Inflate(1.2f) | Moustache(9, -1),
            _ => Shapes.Ellipse(Cx - 7, 74, 8.5f, 5.5f) | Shapes.Ellipse(Cx + 7, 74, 8.5f, 5.5f),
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
                // Distance is negative inside the shape, so a dot is kept only when it lies more
                // than one unit within the edge.
                if (shape.Distance(dot) < -1)
                {
                    c.Fill(Shapes.Circle(dot.X, dot.Y, 0.6f), Shade.WithAlpha(0.7f));
                }
            }
            // Returning before Finish leaves stubble without the outline the other beards get.
            return c;
        }
        var strand = new Random(100 + index);
        for (int i = 0; i < 26; i++)
        {
            float x = strand.Next(28, 92), y = strand.Next(68, 130);
            // Strokes are scattered over a box larger than the beard and Atop trims them to it.
            // They splay outwards: 20 units right of Cx leans 1 unit right.
            c.Fill(Shapes.Line(x, y, x + (x - Cx) * 0.05f, y + 5, 1.1f), Shade, blend: Blend.Atop);
        }
        return Finish(c);
    }
}
