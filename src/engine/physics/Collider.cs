using System.Numerics;

namespace Engine;

/// <summary>
/// A physics collider of a scene object. Its component enabled flag says whether it takes part in
/// collisions; the shape is the subclass's.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps without blocking.</summary>
    public bool IsTrigger;
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
