/*
 * Gathers primitive meshes into shared vertex, normal and texture-coordinate lists, plus one index
 * list per sub-mesh. The shape methods turn centre, size and angles into a matrix through Place
 * and hand it to Add, which appends the transformed copy. They return the kit, so calls chain
 * until Build copies the lists into a Mesh.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>
/// Assembles a model from primitive meshes placed by transforms, each part painted with a palette swatch
/// and put into a sub-mesh (a material slot).
/// </summary>
public sealed class ModelKit
{
    readonly List<Vector3> _vertices = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<List<int>> _subMeshes = new();

    public ModelKit Add(Mesh primitive, Matrix4x4 transform, Swatch swatch, int subMesh = 0)
    {
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new List<int>());
        // Indices of a primitive count from its own first vertex, so they are shifted: with 24
        // vertices already stored, index 3 becomes 27.
        int first = _vertices.Count;
        // Normals need the inverse transpose, or a non-uniform scale would tilt them off their
        // surfaces.
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var uv = Palette.Uv(swatch);
        for (int i = 0; i < primitive.Vertices.Length; i++)
        {
            _vertices.Add(Vector3.Transform(primitive.Vertices[i], transform));
            _normals.Add(MathUtil.NormalizeOrZero(Vector3.TransformNormal(primitive.Normals[i], normalMatrix)));
            _uvs.Add(uv);
        }
        // A mirroring transform turns triangles inside out; swap two corners to keep them facing outwards.
        bool mirrored = transform.GetDeterminant() < 0;
        var target = _subMeshes[subMesh];
        foreach (var indices in primitive.SubMeshes)
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                target.Add(first + indices[t]);
                target.Add(first + indices[mirrored ? t + 2 : t + 1]);
                target.Add(first + indices[mirrored ? t + 1 : t + 2]);
            }
        return this;
    }

    public ModelKit Box(Vector3 centre, Vector3 size, Swatch swatch, int subMesh = 0, Vector3? eulerDegrees = null) =>
        Add(Shapes.UnitBox, Place(centre, size, eulerDegrees), swatch, subMesh);

    /// <summary>
    /// Place takes full extents, so the radius is doubled: 0.45 gives a scale of 0.9 across.
    /// </summary>
    public ModelKit Cylinder(Vector3 centre, float radius, float height, Swatch swatch, int subMesh = 0, Vector3? eulerDegrees = null) =>
        Add(Shapes.UnitCylinder, Place(centre, new Vector3(radius * 2f, height, radius * 2f), eulerDegrees), swatch, subMesh);

    public ModelKit Sphere(Vector3 centre, Vector3 size, Swatch swatch, int subMesh = 0) =>
        Add(Shapes.UnitSphere, Place(centre, size, null), swatch, subMesh);

    /// <summary>A wheel: a short cylinder turned to roll along +Z, with a rim.</summary>
    public ModelKit Wheel(Vector3 centre, float radius, float width)
    {
        var turn = new Vector3(0f, 0f, 90f);
        Cylinder(centre, radius, width, Swatch.Tyre, eulerDegrees: turn);
        float side = centre.X < 0 ? -1f : 1f;
        // The rim reaches 0.3 + 0.25 = 0.55 widths outwards, just past the tyre's face at 0.5, so
        // it stays visible.
        return Cylinder(centre + new Vector3(side * width * 0.3f, 0f, 0f), radius * 0.55f, width * 0.5f, Swatch.Rim, eulerDegrees: turn);
    }

    /// <summary>
    /// Row vectors apply the left matrix first: scale along the shape's own axes, then turn, then
    /// move.
    /// </summary>
    public static Matrix4x4 Place(Vector3 centre, Vector3 size, Vector3? eulerDegrees) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(eulerDegrees ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(centre);

    public Mesh Build(string name)
    {
        // A slot that was skipped stays as an empty array, so later sub-meshes keep their material
        // numbers.
        var subMeshes = new int[_subMeshes.Count][];
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] = _subMeshes[i].ToArray();
        return new Mesh(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), subMeshes);
    }
}
