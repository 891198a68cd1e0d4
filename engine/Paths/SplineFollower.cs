using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object along a path and turns it along the path's direction, offset sideways and
/// vertically in the path's frame. With <see cref="Follow"/> on it advances by <see cref="Speed"/> every
/// frame; anything may also advance it by a distance. It stops at the path's end.
/// </summary>
public sealed class SplineFollower : Component
{
    public SplinePath? Path;

    /// <summary>Distance per second when following automatically.</summary>
    public float Speed = 1f;

    /// <summary>Whether the follower advances by itself every frame.</summary>
    public bool Follow = true;

    /// <summary>Sideways (x, along the path's right) and vertical (y, along its up) offset from the path.</summary>
    public Vector2 Offset;

    /// <summary>Whether the follower turns its object along the path.</summary>
    public bool ApplyRotation = true;

    /// <summary>The follower's fraction of the path, 0..1.</summary>
    public double Percent => throw new NotImplementedException();

    /// <summary>Advances by a distance along the path (negative goes back), firing the triggers crossed.</summary>
    public void Move(float distance) => throw new NotImplementedException();

    /// <summary>Places the follower at a fraction; triggers fire only when asked.</summary>
    public void SetPercent(double percent, bool fireTriggers = false) => throw new NotImplementedException();
}
