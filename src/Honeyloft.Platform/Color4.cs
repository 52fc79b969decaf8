namespace Honeyloft.Platform;

/// <summary>A colour with opacity, each channel 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f, 1f);
    public static readonly Color4 Black = new(0f, 0f, 0f, 1f);

    /// <summary>A colour given as bytes 0 to 255, divided by 255 as the rules do.</summary>
    public static Color4 FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color4 WithAlpha(float a) => new(R, G, B, a);
}
