using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local space (centre and size), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            var half = Vector3.Abs(Size * scale) * 0.5f;
            return new OrientedBox(t.TransformPoint(Center), half, t.Rotation);
        }
    }
}
