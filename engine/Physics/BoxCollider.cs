using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local space (centre and size), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        center = Center;
        size = Size;
    }
}
