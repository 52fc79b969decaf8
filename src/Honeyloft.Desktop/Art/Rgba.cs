/*
 * An immutable colour value with helpers that return changed copies. Nothing clamps, so callers
 * must keep amounts and channels within 0 to 1.
 */
namespace Honeyloft.Desktop.Art;

/// <summary>A colour with straight (not premultiplied) alpha, every channel 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Takes red from the highest byte: 0xFF8000 gives 1, about 0.5, and 0.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Rgba Grey(float v, float a = 1f) => new(v, v, v, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Returns this colour at 0 and the other at 1, blending alpha too.
    /// </summary>
    public Rgba Mix(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Towards white, keeping the opacity.</summary>
    public Rgba Lighter(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards black, keeping the opacity.</summary>
    public Rgba Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    /// <summary>
    /// White leaves a colour unchanged.
    /// </summary>
    public Rgba Times(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    /// <summary>
    /// The weights sum to 1, so a grey returns its own value; alpha is ignored.
    /// </summary>
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
}
