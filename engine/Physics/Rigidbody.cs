using System.Numerics;

namespace Engine;

/// <summary>
/// A body that physics moves. Kinematic bodies are moved only by their transform (and their parents);
/// free bodies integrate velocity and gravity every physics step, land on and slide along solid colliders.
/// A free body that has been still for a moment sleeps until something touches, pushes or moves it.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public float Mass = 1f;

    /// <summary>Linear damping per second, slowing a free body in the air.</summary>
    public float Drag;

    /// <summary>Damping of the spin per second.</summary>
    public float AngularDrag = 0.05f;

    public Vector3 Velocity;

    /// <summary>Angular velocity in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;

    /// <summary>Force that the next physics step applies: velocity changes by force × step ÷ mass.</summary>
    internal Vector3 PendingForce;

    internal BodyState? PhysicsState;

    /// <summary>Applies a force in the continuous mode: during the next physics step, Δv = force × step ÷ mass.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>True while the body rests and physics leaves it alone.</summary>
    public bool IsSleeping => PhysicsState is { } s && ReferenceEquals(s.Owner, this) && s.Asleep;

    public void WakeUp()
    {
        if (PhysicsState is { } s && ReferenceEquals(s.Owner, this))
        {
            s.Asleep = false;
            s.CalmTime = 0f;
        }
    }
}
