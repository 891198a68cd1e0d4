using System.Numerics;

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

    internal ColliderState? PhysicsState;

    /// <summary>The rigid body that moves this collider: the one on its object or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The collider's box in world space: centre, half extents along its own axes, and orientation.</summary>
    public OrientedBox WorldBox
    {
        get
        {
            GetLocalBox(out var center, out var size);
            return ToWorld(center, size);
        }
    }

    /// <summary>The box in the object's own space, before the object's scale, turn and position.</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    internal OrientedBox ToWorld(Vector3 center, Vector3 size)
    {
        Transform.GetWorld(out var matrix, out var rotation, out var scale);
        var half = Vector3.Abs(size * scale) * 0.5f;
        return new OrientedBox(Vector3.Transform(center, matrix), half, rotation);
    }
}

/// <summary>A box in world space: a centre, half extents along its three axes, and its rotation.</summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation);
