using System.Numerics;

namespace Engine;

/// <summary>A collider shaped like its object's mesh, approximated by the mesh's bounding box.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh to take the shape from; when null, the mesh of the object's renderer.</summary>
    public Mesh? Mesh;

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        var bounds = (Mesh ?? GetComponent<MeshRenderer>()?.Mesh)?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
        center = bounds.Center;
        size = bounds.Size;
    }
}
