using System.Numerics;

namespace Engine;

/// <summary>The nearest collider a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
}
