namespace Honeyloft.Platform.Components;

/// <summary>A physics body. Nothing is simulated; the rules only switch it between kinematic and dynamic.</summary>
public sealed class PhysicsBody : Component
{
    public bool Kinematic { get; set; } = true;
}
