using System.Numerics;

namespace Engine;

/// <summary>A point on a path with its frame: direction of travel, up, and right (sideways).</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Direction, Vector3 Up, double Percent)
{
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Direction));

    public Quaternion Rotation => Transform.LookRotation(Direction, Up);
}
