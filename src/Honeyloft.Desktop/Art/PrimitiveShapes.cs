/*
 * Basic outlines described by signed distance: Distance is negative inside, zero on the edge and
 * positive outside, and Bounds gives a box round the shape. Circle, ellipse and rounded rectangle
 * work straight from their parameters. Path and polygon compute their bounds once in the
 * constructor and keep the caller's point array, so the points must not change afterwards.
 */
using System.Numerics;

namespace Honeyloft.Desktop.Art;

internal sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override Box Bounds => new(c.X - r, c.Y - r, c.X + r, c.Y + r);
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
}

internal sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
{
    public override Box Bounds => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);

    public override float Distance(Vector2 p)
    {
        // A close approximation that stays good near the edge, where it matters for anti-aliasing.
        Vector2 q = p - c;
        // This is 1 on the edge, less inside and more outside.
        float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
        // At the centre k1 would be 0 and the division below would give NaN, so the depth to the
        // nearest edge is returned directly.
        if (k0 < 1e-6f)
        {
            return -MathF.Min(rx, ry);
        }

        // Dividing by k1 turns the ratio into a length. With radii 30 and 32, a point 33 to the
        // right has k0 = 1.1 and k1 = 33 / 900, giving 3.
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        return k0 * (k0 - 1f) / k1;
    }
}

internal sealed class RoundRectShape(float x, float y, float w, float h, float r) : Shape
{
    public override Box Bounds => new(x, y, x + w, y + h);

    public override float Distance(Vector2 p)
    {
        // A radius over half the shorter side is cut back: 4 by 8 with radius 5 uses 2.
        float rr = MathF.Min(r, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        // Abs folds the four corners into one, measured from the corner circle's centre.
        Vector2 q = Vector2.Abs(p - c) - new Vector2(w / 2 - rr, h / 2 - rr);
        // The first term counts outside that inner box, the second inside it.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rr;
    }
}

/// <summary>A polyline swept by a circle whose radius runs from r0 at the start to r1 at the end.</summary>
internal sealed class PathShape : Shape
{
    private readonly Vector2[] _pts;
    private readonly float[] _radius;
    private readonly Box _bounds;

    public PathShape(Vector2[] pts, float r0, float r1)
    {
        _pts = pts;
        _radius = new float[pts.Length];
        float total = 0;
        float[] along = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++)
        {
            along[i] = total += Vector2.Distance(pts[i - 1], pts[i]);
        }

        for (int i = 0; i < pts.Length; i++)
        {
            // Radius follows the length travelled, not the point count: with segments of 10 and 30
            // and radii 4 to 2, the middle point gets 3.5. Coinciding points leave no length to
            // divide by and keep r0.
            _radius[i] = total <= 0 ? r0 : r0 + (r1 - r0) * along[i] / total;
        }

        // Starts inside out so that the first union replaces it.
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        float rm = MathF.Max(r0, r1);
        foreach (Vector2 p in pts)
        {
            b = b.Union(new Box(p.X - rm, p.Y - rm, p.X + rm, p.Y + rm));
        }

        _bounds = b;
    }

    public override Box Bounds => _bounds;

    public override float Distance(Vector2 p)
    {
        if (_pts.Length == 1)
        {
            return Vector2.Distance(p, _pts[0]) - _radius[0];
        }

        float best = float.MaxValue;
        for (int i = 0; i + 1 < _pts.Length; i++)
        {
            Vector2 a = _pts[i];
            Vector2 ab = _pts[i + 1] - a;
            float len2 = ab.LengthSquared();
            // A repeated point makes a segment of no length, which is treated as its start.
            float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(p, a + ab * t) - (_radius[i] + (_radius[i + 1] - _radius[i]) * t);
            if (d < best)
            {
                best = d;
            }
        }
        return best;
    }
}

internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _v;
    private readonly Box _bounds;

    /// <summary>
    /// Needs at least one point, and neighbouring points must differ because Distance divides by
    /// each edge's squared length.
    /// </summary>
    public PolygonShape(Vector2[] v)
    {
        _v = v;
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (Vector2 p in v)
        {
            b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        }

        _bounds = b;
    }

    public override Box Bounds => _bounds;

    public override float Distance(Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, _v[0]);
        float s = 1;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
        {
            Vector2 e = _v[j] - _v[i];
            Vector2 w = p - _v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= _v[i].Y, c2 = p.Y < _v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips for each edge that a level ray from p crosses, so an odd count means
            // inside, whichever way the points wind.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        // Squared distances are compared in the loop, leaving one square root here.
        return s * MathF.Sqrt(d);
    }
}
