namespace Engine;

/// <summary>
/// A shape that takes part in contacts and ray casts. A trigger reports contacts (begin, continue, end)
/// to the components of both objects and blocks nothing; a solid collider stops free rigid bodies.
/// Contacts need a rigid body (kinematic or not) on at least one of the two sides, on the collider's
/// object or a parent.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>The rigid body that moves this collider: the one on its object or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The collider's box in world space: centre, half extents along its own axes, and orientation.</summary>
    public abstract OrientedBox WorldBox { get; }
}

/// <summary>A box in world space: a centre, half extents along its three axes, and its rotation.</summary>
public readonly record struct OrientedBox(System.Numerics.Vector3 Center, System.Numerics.Vector3 HalfExtents, System.Numerics.Quaternion Rotation);
