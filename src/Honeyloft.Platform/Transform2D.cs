using System.Numerics;

namespace Honeyloft.Platform;

/// <summary>
/// A 2D placement: linear part and translation. Rotation about x or y only mirrors (the game turns
/// objects by 0 or 180 degrees), rotation about z turns in the plane.
/// </summary>
public readonly record struct Transform2D(Matrix3x2 Matrix)
{
    public static readonly Transform2D Identity = new(Matrix3x2.Identity);

    public Vector2 Translation => Matrix.Translation;

    /// <summary>Signed scale along the object's own axes (negative when mirrored).</summary>
    public Vector2 Scale
    {
        get
        {
            float sx = MathF.Sqrt(Matrix.M11 * Matrix.M11 + Matrix.M12 * Matrix.M12);
            float sy = MathF.Sqrt(Matrix.M21 * Matrix.M21 + Matrix.M22 * Matrix.M22);
            float det = Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21;
            return det < 0 ? new Vector2(-sx, sy) : new Vector2(sx, sy);
        }
    }

    /// <summary>Rotation in the plane, in degrees.</summary>
    public float RotationDegrees
    {
        get
        {
            Vector2 s = Scale;
            return MathF.Atan2(Matrix.M12 / s.X, Matrix.M11 / s.X) * 180f / MathF.PI;
        }
    }

    public static Vector2 RotationSigns(Vector3 rotationDegrees)
    {
        float cx = MathF.Cos(rotationDegrees.X * MathF.PI / 180f);
        float cy = MathF.Cos(rotationDegrees.Y * MathF.PI / 180f);
        return new Vector2(MathF.Round(cy) < 0 ? -1 : 1, MathF.Round(cx) < 0 ? -1 : 1);
    }

    public static Transform2D FromLocal(Vector3 position, Vector3 rotationDegrees, Vector3 scale)
    {
        Vector2 signs = RotationSigns(rotationDegrees);
        Matrix3x2 m = Matrix3x2.CreateScale(scale.X * signs.X, scale.Y * signs.Y)
            * Matrix3x2.CreateRotation(rotationDegrees.Z * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(position.X, position.Y);
        return new Transform2D(m);
    }

    /// <summary>This placement followed by a child's local one: the child's world placement.</summary>
    public Transform2D Then(Transform2D child) => new(child.Matrix * Matrix);

    public Vector2 TransformPoint(Vector2 p) => Vector2.Transform(p, Matrix);

    public Vector2 InverseTransformPoint(Vector2 p)
    {
        return Matrix3x2.Invert(Matrix, out Matrix3x2 inv) ? Vector2.Transform(p, inv) : p - Translation;
    }
}
