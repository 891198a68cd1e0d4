using System.Numerics;

namespace Engine;

/// <summary>A collider shaped like its object's mesh, approximated by the mesh's bounding box.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh to take the shape from; when null, the mesh of the object's renderer.</summary>
    public Mesh? Mesh;

    public override OrientedBox WorldBox
    {
        get
        {
            var bounds = (Mesh ?? GetComponent<MeshRenderer>()?.Mesh)?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
            var t = Transform;
            var half = Vector3.Abs(bounds.Size * t.LossyScale) * 0.5f;
            return new OrientedBox(t.TransformPoint(bounds.Center), half, t.Rotation);
        }
    }
}
