using System.Numerics;
using Engine;

/// <summary>Shared unit primitives and the few shapes the engine's factory has no call for.</summary>
public static class Shapes
{
    static Mesh _box, _cylinder, _sphere, _ring;

    public static Mesh UnitBox => _box ??= MeshFactory.Box();
    // Low in polygons on purpose: the window may draw in software, where every triangle costs.
    public static Mesh UnitCylinder => _cylinder ??= MeshFactory.Cylinder(0.5f, 1f, 12);
    public static Mesh UnitSphere => _sphere ??= MeshFactory.Sphere(0.5f, 7, 12);

    /// <summary>A flat ring of outer radius 0.5 lying in the XZ plane, seen from above and below.</summary>
    public static Mesh Ring => _ring ??= BuildRing(0.38f, 0.5f, 32);

    static Mesh BuildRing(float inner, float outer, int segments)
    {
        int n = segments + 1;
        var vertices = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var indices = new int[segments * 12];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (int face = 0; face < 2; face++)
            {
                int b = face * n * 2 + i * 2;
                vertices[b] = dir * inner;
                vertices[b + 1] = dir * outer;
                normals[b] = normals[b + 1] = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
                uvs[b] = new Vector2(i / (float)segments, 0f);
                uvs[b + 1] = new Vector2(i / (float)segments, 1f);
            }
        }
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = (i + 1) * 2;
            // Upper face, then the lower face with the opposite turn.
            indices[k++] = a; indices[k++] = b; indices[k++] = a + 1;
            indices[k++] = a + 1; indices[k++] = b; indices[k++] = b + 1;
            int o = n * 2;
            indices[k++] = o + a; indices[k++] = o + a + 1; indices[k++] = o + b;
            indices[k++] = o + a + 1; indices[k++] = o + b + 1; indices[k++] = o + b;
        }
        return new Mesh("ring", vertices, normals, uvs, [indices]);
    }
}
