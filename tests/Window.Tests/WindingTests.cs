using Engine;
using Engine.Raylib;

namespace Window.Tests;

public sealed class WindingTests
{
    static Mesh Reversed(Mesh mesh) => new(mesh.Name, mesh.Vertices, mesh.Normals, mesh.Uvs,
        mesh.SubMeshes.Select(s => s.Chunk(3).SelectMany(t => new[] { t[0], t[2], t[1] }).ToArray()).ToArray());

    public static TheoryData<string> Meshes => new() { "box", "sphere", "plane", "cylinder" };

    static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(),
        "sphere" => MeshFactory.Sphere(),
        "cylinder" => MeshFactory.Cylinder(),
        _ => MeshFactory.Plane(2, 3),
    };

    // The engine's own meshes wind so that (c - a) × (b - a) points out; a mesh from elsewhere may wind
    // the other way, and both must be told apart so that the right faces are culled.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Winding_is_read_from_the_normals_either_way(string name)
    {
        var mesh = Make(name);
        Assert.False(GpuMeshes.WindsAlongNormals(mesh, mesh.SubMeshes[0]));
        var reversed = Reversed(mesh);
        Assert.True(GpuMeshes.WindsAlongNormals(reversed, reversed.SubMeshes[0]));
    }
}
