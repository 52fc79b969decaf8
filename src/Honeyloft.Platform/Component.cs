/*
 * Links a part to its object and, through that, to the engine.
 */
namespace Honeyloft.Platform;

/// <summary>A part of a scene object.</summary>
public abstract class Component
{
    private GameObject? _owner;

    public GameObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Engine Engine => Owner.Engine;

    /// <summary>
    /// Until this runs, Owner and Engine both throw.
    /// </summary>
    internal void Attach(GameObject owner) => _owner = owner;
}
