using System.Numerics;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of each engine mesh: one raylib mesh per sub-mesh, uploaded on first draw and again when
/// the mesh's version moves. Meshes not drawn for a while (a scene that was left) are released.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>A sub-mesh on the GPU and which way its front faces wind on screen.</summary>
    public struct Part
    {
        public RMesh Mesh;
        public bool HasTriangles;

        /// <summary>
        /// True when (b - a) × (c - a) points along the normals. Mirroring Z into OpenGL's eye space turns
        /// such triangles clockwise on screen, so they need OpenGL's front faces culled instead of its back.
        /// </summary>
        public bool WindsAlongNormals;
    }

    sealed class Entry
    {
        public int Version;
        public Part[] Parts = [];
        public int LastUsedFrame;
    }

    const int ReleaseAfterFrames = 300;

    readonly Dictionary<Mesh, Entry> _entries = new();
    readonly List<Mesh> _stale = new();
    int _frame;

    public int UploadCount { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % ReleaseAfterFrames != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsedFrame > ReleaseAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public Part[] Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version, Parts = Upload(mesh) };
            _entries[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsedFrame = _frame;
        return entry.Parts;
    }

    Part[] Upload(Mesh mesh)
    {
        UploadCount++;
        var parts = new Part[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = UploadSubMesh(mesh, mesh.SubMeshes[s]);
        return parts;
    }

    static Part UploadSubMesh(Mesh mesh, int[] indices)
    {
        int triangles = indices.Length / 3;
        if (triangles == 0) return default;

        // Only the vertices this sub-mesh uses go up, so each sub-mesh keeps within raylib's 16-bit indices
        // where it can; a larger one is sent as plain triangles.
        var remap = new int[mesh.Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        foreach (int index in indices)
        {
            if (remap[index] >= 0) continue;
            remap[index] = used.Count;
            used.Add(index);
        }
        bool indexed = used.Count <= ushort.MaxValue;
        int vertexCount = indexed ? used.Count : triangles * 3;

        var raylibMesh = new RMesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangles,
            Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        };
        for (int v = 0; v < vertexCount; v++)
        {
            int source = indexed ? used[v] : indices[v];
            Write3(raylibMesh.Vertices, v, mesh.Vertices[source]);
            Write3(raylibMesh.Normals, v, mesh.Normals[source]);
            raylibMesh.TexCoords[v * 2] = mesh.Uvs[source].X;
            raylibMesh.TexCoords[v * 2 + 1] = mesh.Uvs[source].Y;
        }
        if (indexed)
        {
            raylibMesh.Indices = (ushort*)RL.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
            for (int i = 0; i < triangles * 3; i++) raylibMesh.Indices[i] = (ushort)remap[indices[i]];
        }
        RL.UploadMesh(ref raylibMesh, false);
        return new Part { Mesh = raylibMesh, HasTriangles = true, WindsAlongNormals = WindsAlongNormals(mesh, indices) };
    }

    /// <summary>Whether most of the surface winds with (b - a) × (c - a) along its vertex normals.</summary>
    internal static bool WindsAlongNormals(Mesh mesh, int[] indices)
    {
        double agreement = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = mesh.Vertices[indices[i]];
            var b = mesh.Vertices[indices[i + 1]];
            var c = mesh.Vertices[indices[i + 2]];
            var normal = mesh.Normals[indices[i]] + mesh.Normals[indices[i + 1]] + mesh.Normals[indices[i + 2]];
            agreement += Vector3.Dot(Vector3.Cross(b - a, c - a), normal);
        }
        return agreement >= 0;
    }

    static void Write3(float* target, int vertex, Vector3 value)
    {
        target[vertex * 3] = value.X;
        target[vertex * 3 + 1] = value.Y;
        target[vertex * 3 + 2] = value.Z;
    }

    static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts)
            if (part.HasTriangles) RL.UnloadMesh(part.Mesh);
        entry.Parts = [];
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }
}
