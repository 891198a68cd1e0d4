using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps this object's rigid body and <see cref="ConnectedBody"/> a fixed distance apart (measured between
/// their positions), as the bones of a ragdoll. Left at 0, the distance is the one they have when the
/// joint first runs. Joined bodies do not collide with each other.
/// </summary>
public sealed class DistanceJoint : Component
{
    public Rigidbody? ConnectedBody;

    public float Distance;

    bool _distanceTaken;

    protected override void Start() => TakeDistance();

    /// <summary>Measures the distance if it was left at 0; later calls keep what was taken.</summary>
    internal void TakeDistance()
    {
        if (_distanceTaken) return;
        var own = GetComponent<Rigidbody>();
        if (!IsAlive(own) || !IsAlive(ConnectedBody)) return;
        _distanceTaken = true;
        if (Distance == 0f) Distance = Vector3.Distance(own!.Transform.Position, ConnectedBody!.Transform.Position);
    }
}
