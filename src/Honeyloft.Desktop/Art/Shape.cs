using System.Numerics;

namespace Honeyloft.Desktop.Art;

/// <summary>
/// A shape given by its signed distance (negative inside, in drawing units). Distances give
/// anti-aliased edges for free and make outlines, rounding and boolean combinations one-liners.
/// </summary>
internal abstract class Shape
{
    public abstract Box Bounds { get; }
    public abstract float Distance(Vector2 p);

    public static Shape operator |(Shape a, Shape b) => new UnionShape([a, b]);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);

    /// <summary>A band of the given full width centred on the edge.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width / 2);

    /// <summary>Grows (positive) or shrinks (negative) the shape, rounding its corners.</summary>
    public Shape Inflate(float r) => new InflateShape(this, r);

    public Shape Move(float dx, float dy) => new TransformShape(this, Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Rotates by degrees around a point.</summary>
    public Shape Rotate(float degrees, float cx, float cy) =>
        new TransformShape(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)));
}
