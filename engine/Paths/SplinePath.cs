using System.Numerics;

namespace Engine;

/// <summary>
/// A smooth path through control points (in the local space of its object), evaluated by arc length:
/// a fraction of 0.5 is half the path's length from its start, so a speed in distance per second is
/// uniform along it. Triggers at fractions fire when a follower moves across them.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Control points in the object's local space; call <see cref="SetPoints"/> to change them.</summary>
    public IReadOnlyList<Vector3> Points => throw new NotImplementedException();

    /// <summary>The up direction used for the frames, in the object's local space.</summary>
    public Vector3 Up = Vector3.UnitY;

    public void SetPoints(IEnumerable<Vector3> localPoints) => throw new NotImplementedException();

    /// <summary>Total length in world units.</summary>
    public float Length => throw new NotImplementedException();

    /// <summary>Position and frame in world space at a fraction 0..1 of the length (clamped).</summary>
    public SplineSample Evaluate(double percent) => throw new NotImplementedException();

    /// <summary>The fraction whose point is nearest to a world position.</summary>
    public double Project(Vector3 worldPoint) => throw new NotImplementedException();

    /// <summary>The fraction reached by travelling <paramref name="distance"/> (may be negative) from <paramref name="percent"/>, clamped to 0..1.</summary>
    public double Travel(double percent, float distance) => throw new NotImplementedException();

    /// <summary>Adds an action that runs when a follower moves across the fraction (in either direction).</summary>
    public void AddTrigger(double percent, Action<SplineFollower> action) => throw new NotImplementedException();
}
