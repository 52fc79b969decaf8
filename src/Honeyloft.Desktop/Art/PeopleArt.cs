namespace Honeyloft.Desktop.Art;

/// <summary>
/// Customers. The layered pieces are drawn in light greys because the game multiplies them by
/// skin, hair and clothing colours; the whole figures are the same pieces tinted here, plus hats,
/// glasses and scarves, so that both kinds of customer look like one family.
/// </summary>
internal static partial class PeopleArt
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

    private static Shape Head => Shapes.Ellipse(Cx, 60, 30, 32);

    private static Shape Torso => Shapes.Rect(25, 99, 70, 140, 24);

    private static Shape Arm(bool left, float to = 1) => left
        ? Shapes.Taper(17, 14, 28, 112, 28 - 7 * to, 112 + 78 * to)
        : Shapes.Taper(17, 14, 92, 112, 92 + 7 * to, 112 + 78 * to);

    /// <summary>The opening of the face inside a hairdo; top is the hairline on the forehead.</summary>
    private static Shape FaceHole(float top, float halfWidth = 25.5f) =>
        Shapes.Ellipse(Cx, top + 26, halfWidth, 26) | Shapes.Rect(Cx - halfWidth, top + 26, halfWidth * 2, 120);

    /// <summary>Hair hugging the skull, cut by the face opening and ending at sideBottom.</summary>
    private static Shape Cap(float hairline = 46, float sideBottom = 64, float puff = 0, float halfWidth = 25.5f) =>
        (Shapes.Ellipse(Cx, 57 - puff / 2, 33 + puff * 0.25f, 32.5f + puff / 2) - FaceHole(hairline, halfWidth))
        & Shapes.Rect(0, 0, Width, sideBottom);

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
}
