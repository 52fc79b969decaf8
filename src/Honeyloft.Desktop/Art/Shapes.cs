using System.Numerics;

namespace Honeyloft.Desktop.Art;

/// <summary>Short constructors so that pictures read like drawing instructions.</summary>
internal static class Shapes
{
    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);
    public static Shape Ellipse(float x, float y, float rx, float ry) => new EllipseShape(new Vector2(x, y), rx, ry);
    public static Shape Rect(float x, float y, float w, float h, float r = 0) => new RoundRectShape(x, y, w, h, r);

    /// <summary>A stroke of full width w between two points, round-ended.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float w) =>
        new PathShape([new(x0, y0), new(x1, y1)], w / 2, w / 2);

    /// <summary>A round-ended stroke through points given as x, y pairs.</summary>
    public static Shape Path(float w, params float[] xy) => new PathShape(Points(xy), w / 2, w / 2);

    /// <summary>A stroke that tapers from width w0 to w1.</summary>
    public static Shape Taper(float w0, float w1, params float[] xy) => new PathShape(Points(xy), w0 / 2, w1 / 2);

    public static Shape Poly(params float[] xy) => new PolygonShape(Points(xy));

    /// <summary>A circular arc stroke from a0 to a1 degrees (0 = right, 90 = down).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float w)
    {
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 6));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PathShape(pts, w / 2, w / 2);
    }

    /// <summary>A cubic curve stroke, tapering from w0 to w1.</summary>
    public static Shape Curve(float w0, float w1, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        const int n = 16;
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            pts[i] = new Vector2(
                u * u * u * x0 + 3 * u * u * t * x1 + 3 * u * t * t * x2 + t * t * t * x3,
                u * u * u * y0 + 3 * u * u * t * y1 + 3 * u * t * t * y2 + t * t * t * y3);
        }
        return new PathShape(pts, w0 / 2, w1 / 2);
    }

    /// <summary>A regular polygon, first corner at the given angle in degrees.</summary>
    public static Shape Regular(float cx, float cy, float r, int sides, float startDegrees = -90)
    {
        float[] xy = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>A star with the given number of points.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float startDegrees = -90)
    {
        float[] xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (startDegrees + 180f * i / points) * MathF.PI / 180f;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>A heart whose lobes have radius r, centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float r) =>
        Circle(cx - r * 0.75f, cy - r * 0.4f, r) | Circle(cx + r * 0.75f, cy - r * 0.4f, r)
        | Poly(cx - r * 1.68f, cy, cx + r * 1.68f, cy, cx, cy + r * 2f).Inflate(r * 0.08f);

    public static Shape Union(params Shape[] parts) => new UnionShape(parts);

    private static Vector2[] Points(float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        }

        return pts;
    }
}
