/*
 * Combines boxes edge by edge without checking order, so intersecting disjoint boxes gives one
 * whose end lies before its start on some axis.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>An axis-aligned box in drawing units.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Box Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
}
