using System.Numerics;

namespace Engine;

/// <summary>One piece of a combined mesh: a mesh placed by a transform, drawn with material slot <see cref="SubMesh"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, int SubMesh);

/// <summary>
/// Meshes made in code: unit primitives centred on the origin, a ribbon along sampled points (a road)
/// and meshes combined from placed parts. All follow the winding and texture-coordinate rules of
/// <see cref="Mesh"/>; each primitive has one sub-mesh.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box, 1 × 1 × 1 unless sized; every face shows the whole texture upright (its top towards +Y, or +Z on the top and bottom faces).</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var half = (size ?? Vector3.One) * 0.5f;
        var b = new Builder(24, 36);
        Face(ref b, Vector3.UnitZ, Vector3.UnitY, half);
        Face(ref b, -Vector3.UnitZ, Vector3.UnitY, half);
        Face(ref b, Vector3.UnitX, Vector3.UnitY, half);
        Face(ref b, -Vector3.UnitX, Vector3.UnitY, half);
        Face(ref b, Vector3.UnitY, Vector3.UnitZ, half);
        Face(ref b, -Vector3.UnitY, Vector3.UnitZ, half);
        return b.Build("Box");
    }

    /// <summary>A cylinder standing on the Y axis with flat caps; the side's texture wraps once around it.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        float top = height * 0.5f, bottom = -height * 0.5f;
        var b = new Builder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);

        // The seam column is doubled so the side's texture can run from U 0 to U 1 without wrapping back.
        int side = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            var d = Around(j, segments);
            float u = j / (float)segments;
            b.Vertex(d * radius + new Vector3(0, top, 0), d, new Vector2(u, 0f));
            b.Vertex(d * radius + new Vector3(0, bottom, 0), d, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int t0 = side + j * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Quad(b0, b1, t1, t0);
        }

        Cap(ref b, radius, top, Vector3.UnitY, segments);
        Cap(ref b, radius, bottom, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A sphere of latitude rings and longitude segments; the texture wraps once around, its top row at the +Y pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments.");
        var b = new Builder((rings + 1) * (segments + 1), (rings - 1) * segments * 6);
        for (int i = 0; i <= rings; i++)
        {
            float polar = MathF.PI * i / rings;
            float ringRadius = MathF.Sin(polar), y = MathF.Cos(polar);
            for (int j = 0; j <= segments; j++)
            {
                var n = Around(j, segments) * ringRadius + new Vector3(0, y, 0);
                // The pole rows keep a vertex per column so each column's triangle gets its own U; they are
                // placed exactly, as the sine of pi is not quite zero in floats.
                if (i == 0 || i == rings) n = new Vector3(0, y, 0);
                b.Vertex(n * radius, n, new Vector2(j / (float)segments, i / (float)rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
        for (int j = 0; j < segments; j++)
        {
            int tl = i * row + j, tr = tl + 1, bl = tl + row, br = bl + 1;
            // At the poles one of the quad's triangles has no area.
            if (i < rings - 1) b.Triangle(bl, br, tr);
            if (i > 0) b.Triangle(bl, tr, tl);
        }
        return b.Build("Sphere");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y; the texture's top edge lies towards +Z.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f)
    {
        float x = width * 0.5f, z = depth * 0.5f;
        var b = new Builder(4, 6);
        b.Vertex(new Vector3(-x, 0, -z), Vector3.UnitY, new Vector2(0, 1));
        b.Vertex(new Vector3(x, 0, -z), Vector3.UnitY, new Vector2(1, 1));
        b.Vertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(1, 0));
        b.Vertex(new Vector3(-x, 0, z), Vector3.UnitY, new Vector2(0, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build("Plane");
    }

    /// <summary>
    /// A ribbon through sampled points, <paramref name="width"/> wide across each point's right direction
    /// and facing its up direction: a road along a path. U runs across, 0 at the left edge and 1 at the
    /// right; V is the distance travelled along the centres times <paramref name="vPerUnit"/>, so a
    /// texture that tiles along V repeats every 1 / <paramref name="vPerUnit"/> units.
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> centres, IReadOnlyList<Vector3> rights, IReadOnlyList<Vector3> ups, float width, float vPerUnit)
    {
        int count = centres.Count;
        if (count < 2) throw new ArgumentException("A strip needs at least two points.", nameof(centres));
        if (rights.Count != count || ups.Count != count)
            throw new ArgumentException($"A strip needs one right and one up direction per point ({count}), not {rights.Count} and {ups.Count}.");
        if (!(width > 0f)) throw new ArgumentOutOfRangeException(nameof(width), "A strip needs a positive width.");

        var b = new Builder(count * 2, (count - 1) * 6);
        float half = width * 0.5f;
        float distance = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) distance += Vector3.Distance(centres[i - 1], centres[i]);
            var right = MathUtil.NormalizeOrZero(rights[i]);
            var up = MathUtil.NormalizeOrZero(ups[i]);
            float v = distance * vPerUnit;
            b.Vertex(centres[i] - right * half, up, new Vector2(0f, v));
            b.Vertex(centres[i] + right * half, up, new Vector2(1f, v));
        }
        for (int i = 0; i < count - 1; i++)
        {
            int l0 = i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // Walking forward with right to the right, (l0, r0, r1, l1) runs counter-clockwise seen from
            // above; samples whose right and up disagree with that get the opposite order, so the
            // ribbon's front always faces its up direction.
            var front = Mesh.FaceNormal(b.Position(l0), b.Position(r0), b.Position(r1));
            if (front == Vector3.Zero) front = Mesh.FaceNormal(b.Position(l0), b.Position(r1), b.Position(l1));
            if (Vector3.Dot(front, b.Normal(l0) + b.Normal(r1)) >= 0f) b.Quad(l0, r0, r1, l1);
            else b.Quad(l0, l1, r1, r0);
        }
        return b.Build("Strip");
    }

    public static Mesh Combine(params MeshPart[] parts) => Combine("Combined", parts);

    /// <summary>
    /// One mesh from placed parts: sub-mesh i holds the triangles of every part tagged i (all of that
    /// part's own sub-meshes), in the order the parts are given; slots no part uses stay empty. A part's
    /// transform maps its points as row vectors (p × M); normals follow the inverse transpose, and a
    /// mirroring transform has its triangles turned round so they still face out.
    /// </summary>
    public static Mesh Combine(string name, params MeshPart[] parts)
    {
        if (parts.Length == 0) throw new ArgumentException("Combining needs at least one part.", nameof(parts));
        int vertexCount = 0, slots = 0;
        foreach (var part in parts)
        {
            if (part.Mesh is null) throw new ArgumentException("A part has no mesh.", nameof(parts));
            if (part.SubMesh < 0) throw new ArgumentOutOfRangeException(nameof(parts), $"Sub-mesh {part.SubMesh} of a part is negative.");
            vertexCount += part.Mesh.Vertices.Length;
            slots = Math.Max(slots, part.SubMesh + 1);
        }

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new List<int>[slots];
        for (int s = 0; s < slots; s++) indices[s] = new List<int>();

        int offset = 0;
        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            if (!Matrix4x4.Invert(part.Transform, out var inverse))
                throw new ArgumentException($"The transform of part '{mesh.Name}' cannot be inverted (a scale of zero?).", nameof(parts));
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = part.Transform.GetDeterminant() < 0f;
            for (int v = 0; v < mesh.Vertices.Length; v++)
            {
                vertices[offset + v] = Vector3.Transform(mesh.Vertices[v], part.Transform);
                normals[offset + v] = MathUtil.NormalizeOrZero(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
                uvs[offset + v] = mesh.Uvs[v];
            }
            var target = indices[part.SubMesh];
            foreach (var triangles in mesh.SubMeshes)
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                target.Add(offset + triangles[t]);
                target.Add(offset + triangles[t + (mirrored ? 2 : 1)]);
                target.Add(offset + triangles[t + (mirrored ? 1 : 2)]);
            }
            offset += mesh.Vertices.Length;
        }

        var subMeshes = new int[slots][];
        for (int s = 0; s < slots; s++) subMeshes[s] = indices[s].ToArray();
        return new Mesh(name, vertices, normals, uvs, subMeshes);
    }

    // One face of a box: its outward normal and the direction that shows as up on it.
    static void Face(ref Builder b, Vector3 normal, Vector3 up, Vector3 half)
    {
        // Seen from outside, looking against the normal, right is normal × up in a left-handed world.
        var right = Vector3.Cross(normal, up);
        var centre = normal * half;
        var r = right * half;
        var u = up * half;
        int first = b.VertexCount;
        b.Vertex(centre - r - u, normal, new Vector2(0, 1));
        b.Vertex(centre + r - u, normal, new Vector2(1, 1));
        b.Vertex(centre + r + u, normal, new Vector2(1, 0));
        b.Vertex(centre - r + u, normal, new Vector2(0, 0));
        b.Quad(first, first + 1, first + 2, first + 3);
    }

    static void Cap(ref Builder b, float radius, float y, Vector3 normal, int segments)
    {
        bool top = normal.Y > 0f;
        int centre = b.VertexCount;
        b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            var d = Around(j, segments);
            // Seen from outside, +X is right on both caps; +Z is up on the top and down on the bottom.
            b.Vertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * 0.5f, top ? 0.5f - d.Z * 0.5f : 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = centre + 1 + j, c = a + 1;
            if (top) b.Triangle(centre, a, c);
            else b.Triangle(centre, c, a);
        }
    }

    // Angle grows from +X towards +Z, which seen from outside the side of a cylinder runs to the right.
    static Vector3 Around(int j, int segments)
    {
        if (j == segments) j = 0;
        float angle = MathF.Tau * j / segments;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    struct Builder(int vertices, int indices)
    {
        readonly List<Vector3> _positions = new(vertices);
        readonly List<Vector3> _normals = new(vertices);
        readonly List<Vector2> _uvs = new(vertices);
        readonly List<int> _indices = new(indices);

        public readonly int VertexCount => _positions.Count;

        public readonly Vector3 Position(int i) => _positions[i];

        public readonly Vector3 Normal(int i) => _normals[i];

        public readonly void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        public readonly void Triangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>Corners counter-clockwise seen from the front.</summary>
        public readonly void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public readonly Mesh Build(string name) =>
            new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), [_indices.ToArray()]);
    }
}
