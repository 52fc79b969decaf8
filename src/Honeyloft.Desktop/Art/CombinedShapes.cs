/*
 * Builds new shapes from others by arithmetic on signed distances, negative inside and positive
 * outside. Each class asks its parts again on every Distance call, so deep nesting costs time per
 * pixel. Bounds must enclose the result, because Canvas.Fill looks nowhere else.
 */
using System.Numerics;

namespace Honeyloft.Desktop.Art;

internal sealed class UnionShape(Shape[] parts) : Shape
{
    public override Box Bounds
    {
        get
        {
            // Needs at least one part; an empty array fails here.
            Box b = parts[0].Bounds;
            for (int i = 1; i < parts.Length; i++)
            {
                b = b.Union(parts[i].Bounds);
            }

            return b;
        }
    }

    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (Shape s in parts)
        {
            d = MathF.Min(d, s.Distance(p));
        }

        return d;
    }
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds;
    /// <summary>
    /// Negating b swaps its inside and outside, so a point must lie in a and out of b.
    /// </summary>
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
}

internal sealed class OutlineShape(Shape s, float half) : Shape
{
    public override Box Bounds => s.Bounds.Grow(half);
    /// <summary>
    /// Leaves a band reaching half to each side of the edge: with half 2, a distance of -3 becomes
    /// 1, which is outside.
    /// </summary>
    public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - half;
}

internal sealed class InflateShape(Shape s, float r) : Shape
{
    /// <summary>
    /// A negative r shrinks the shape, but the box keeps its size.
    /// </summary>
    public override Box Bounds => s.Bounds.Grow(MathF.Max(r, 0));
    public override float Distance(Vector2 p) => s.Distance(p) - r;
}

/// <summary>A rigid motion (or mirror) of a shape; distances are unchanged by it.</summary>
internal sealed class TransformShape : Shape
{
    private readonly Shape _s;
    private readonly Matrix3x2 _inverse;
    private readonly Box _bounds;

    public TransformShape(Shape s, Matrix3x2 m)
    {
        _s = s;
        Matrix3x2.Invert(m, out _inverse);
        Box b = s.Bounds;
        Vector2[] pts = new[] { new Vector2(b.X0, b.Y0), new Vector2(b.X1, b.Y0), new Vector2(b.X0, b.Y1), new Vector2(b.X1, b.Y1) };
        // Starts inside out, so the first corner sets all four sides.
        var nb = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (Vector2 p in pts)
        {
            var q = Vector2.Transform(p, m);
            nb = nb.Union(new Box(q.X, q.Y, q.X, q.Y));
        }
        _bounds = nb;
    }

    public override Box Bounds => _bounds;
    public override float Distance(Vector2 p) => _s.Distance(Vector2.Transform(p, _inverse));
}
