using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with normals and texture coordinates, split into sub-meshes: sub-mesh i is drawn with the
/// renderer's material slot i. Meshes are data; the window backend uploads them when first drawn and
/// again after <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[][] subMeshes)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per vertex.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        SubMeshes = subMeshes;
        Bounds = Bounds.Of(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    /// <summary>Triangle indices of each sub-mesh, three per triangle, counter-clockwise seen from outside.</summary>
    public int[][] SubMeshes { get; }

    public int SubMeshCount => SubMeshes.Length;

    public Bounds Bounds { get; }

    /// <summary>Changes when the mesh's data is replaced, so drawers know to upload it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
