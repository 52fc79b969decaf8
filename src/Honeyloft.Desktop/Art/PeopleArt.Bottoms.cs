/*
 * Draws the trousers in neutral tones for Mini to tint, with waistband, button and seams laid over
 * the legs before Finish.
 */
namespace Honeyloft.Desktop.Art;

// The bottoms sheet.
internal static partial class PeopleArt
{
    public static Canvas Bottoms()
    {
        Canvas c = New();
        // The wedge parting the legs widens from 2 units to 3.
        Shape legs = Shapes.Rect(30, 184, 60, 40, 6) - Shapes.Poly(59, 211, 61, 211, 61.5f, 224, 58.5f, 224);
        c.Fill(legs, Rounded(Base, Cx, 30, 184, 40));
        c.Fill(Shapes.Rect(30, 184, 60, 7, 3), Shade);
        c.Fill(Shapes.Rect(56, 185, 8, 5, 1.5f), Deep);
        c.Fill(Shapes.Line(Cx, 192, Cx, 210, 1.2f), Deep);
        c.Fill(Shapes.Arc(42, 192, 8, 10, 80, 1.2f), Deep);
        c.Fill(Shapes.Arc(78, 192, 8, 100, 170, 1.2f), Deep);
        return Finish(c);
    }
}
