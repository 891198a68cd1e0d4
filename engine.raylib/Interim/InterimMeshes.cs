using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Stand-in primitives for the demo scene, the window test and the render benchmark until the engine's
/// own mesh factory exists; delete this file and call that factory then. Front faces wind so that
/// (b - a) × (c - a) points out of the surface; the renderer works the winding out from the normals,
/// so either convention draws correctly.
/// </summary>
public static class InterimMeshes
{
    public static Mesh Box(Vector3? size = null)
    {
        var half = (size ?? Vector3.One) * 0.5f;
        var b = new QuadBuilder(24);
        b.Face(new Vector3(half.X, 0, 0), new Vector3(0, 0, -half.Z), new Vector3(0, half.Y, 0));
        b.Face(new Vector3(-half.X, 0, 0), new Vector3(0, 0, half.Z), new Vector3(0, half.Y, 0));
        b.Face(new Vector3(0, half.Y, 0), new Vector3(half.X, 0, 0), new Vector3(0, 0, -half.Z));
        b.Face(new Vector3(0, -half.Y, 0), new Vector3(half.X, 0, 0), new Vector3(0, 0, half.Z));
        b.Face(new Vector3(0, 0, half.Z), new Vector3(half.X, 0, 0), new Vector3(0, half.Y, 0));
        b.Face(new Vector3(0, 0, -half.Z), new Vector3(-half.X, 0, 0), new Vector3(0, half.Y, 0));
        return b.Build("Box");
    }

    /// <summary>A plane in XZ facing +Y; the texture repeats <paramref name="tilesAcross"/> times along X and <paramref name="tilesAlong"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, float tilesAcross = 1f, float tilesAlong = 1f)
    {
        var b = new QuadBuilder(4);
        b.Face(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, 0, -depth * 0.5f), Vector3.UnitY, new Vector2(tilesAcross, tilesAlong));
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2((float)j / segments, (float)i / rings));
            }
        }
        var indices = new List<int>();
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
        for (int j = 0; j < segments; j++)
        {
            int a = i * row + j, bl = a + row, c = bl + 1, d = a + 1;
            if (i > 0) indices.AddRange([a, d, c]);
            if (i < rings - 1) indices.AddRange([a, c, bl]);
        }
        return new Mesh("Sphere", vertices.ToArray(), normals.ToArray(), uvs.ToArray(), [indices.ToArray()]);
    }

    sealed class QuadBuilder(int capacity)
    {
        readonly List<Vector3> _vertices = new(capacity);
        readonly List<Vector3> _normals = new(capacity);
        readonly List<Vector2> _uvs = new(capacity);
        readonly List<int> _indices = new(capacity * 3 / 2);

        /// <summary>A rectangle at <paramref name="centre"/> spanned by ±u and ±v; it faces u × v (or <paramref name="normal"/>).</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3? normal = null, Vector2? tiles = null)
        {
            var t = tiles ?? Vector2.One;
            var n = normal ?? Vector3.Normalize(Vector3.Cross(u, v));
            int start = _vertices.Count;
            _vertices.AddRange([centre - u - v, centre + u - v, centre + u + v, centre - u + v]);
            _normals.AddRange([n, n, n, n]);
            _uvs.AddRange([new Vector2(0, t.Y), new Vector2(t.X, t.Y), new Vector2(t.X, 0), new Vector2(0, 0)]);
            _indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        public Mesh Build(string name) =>
            new(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), [_indices.ToArray()]);
    }
}
