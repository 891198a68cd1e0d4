using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with normals and texture coordinates, split into sub-meshes: sub-mesh i is drawn with the
/// renderer's material slot i. Meshes are data; the window backend uploads them when first drawn and
/// again after <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// Winding: a triangle's corners a, b, c run counter-clockwise as seen by a viewer outside the surface,
/// looking at its front. In our left-handed world that means <c>Vector3.Cross(c - a, b - a)</c> points
/// out of the front (see <see cref="FaceNormal"/>); the window backend culls faces whose corners run
/// clockwise on the screen. Texture coordinates: U runs from the image's left edge (0) to its right edge
/// (1), V from its top row (0) to its bottom row (1), the order in which <see cref="Texture2D.Pixels"/>
/// keeps the rows; values beyond 1 repeat the image.
/// </remarks>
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

    /// <summary>The unit normal of the front of triangle a, b, c under this engine's winding (zero when degenerate).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => MathUtil.NormalizeOrZero(Vector3.Cross(c - a, b - a));

    public int TriangleCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < SubMeshes.Length; i++) count += SubMeshes[i].Length / 3;
            return count;
        }
    }
}
