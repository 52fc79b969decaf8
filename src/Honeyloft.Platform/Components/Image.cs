namespace Honeyloft.Platform.Components;

/// <summary>A picture drawn at the object's place, centred on it.</summary>
public sealed class Image : Component
{
    /// <summary>The picture; none draws a plain rectangle of <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Size in local units (before the object's scale).</summary>
    public System.Numerics.Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Whether the picture takes pointer presses (and hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Corner rounding of a plain rectangle, in local units.</summary>
    public float CornerRadius { get; set; }
}
