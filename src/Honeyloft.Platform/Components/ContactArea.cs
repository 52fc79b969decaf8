using System.Numerics;

namespace Honeyloft.Platform.Components;

public enum ContactShape
{
    Box,
    Circle,
}

/// <summary>
/// An area that meets other areas. Two triggers, or a trigger and a solid area, report trigger contacts;
/// two solid areas report the beginning of a collision. Areas meet only when each one's layer is in the
/// other's mask. The area is also the object's hit area for the pointer.
/// </summary>
public sealed class ContactArea : Component
{
    public ContactShape Shape { get; set; } = ContactShape.Box;

    /// <summary>Box size in local units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Circle radius in local units.</summary>
    public float Radius { get; set; } = 50;

    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; } = true;

    public bool Enabled { get; set; } = true;

    public int Layer { get; set; } = 1;

    public int Mask { get; set; } = -1;

    /// <summary>Whether the pointer sees this area.</summary>
    public bool PointerTarget { get; set; } = true;
}
