/*
 * Checks the geometry that MeshFactory builds: primitives, ribbon strips and combined meshes.
 * Triangles walks a sub-mesh's indices in threes and FrontOf gives a triangle's facing from its
 * winding, which the tests compare with stored normals, up directions or the direction away from
 * the centre. Positions are compared within small tolerances, since they come out of float
 * arithmetic.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

public class MeshFactoryTests
{
    /// <summary>
    /// The sizes here must agree with the extents in the rows of the next test: a cylinder of
    /// radius 0.5 and height 2 measures 1 by 2 by 1. Counts of 8 and 12 are multiples of 4, so
    /// rings can have corners on both axes and reach their full diameter.
    /// </summary>
    static Mesh Primitive(string kind) => kind switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 12),
        "sphere" => MeshFactory.Sphere(1f, 8, 12),
        "plane" => MeshFactory.Plane(3, 5),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("box", 2, 3, 4)]
    [InlineData("cylinder", 1, 2, 1)]
    [InlineData("sphere", 2, 2, 2)]
    [InlineData("plane", 3, 0, 5)]
    public void Primitives_are_centred_and_every_face_runs_counter_clockwise_seen_from_outside(string kind, float x, float y, float z)
    {
        var mesh = Primitive(kind);

        Assert.Equal(1, mesh.SubMeshCount);
        AssertClose(Vector3.Zero, mesh.Bounds.Center);
        AssertClose(new Vector3(x, y, z), mesh.Bounds.Size);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv}"));
        foreach (var (a, b, c) in Triangles(mesh, 0))
        {
            var front = Mesh.FaceNormal(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c]);
            // A zero normal would mean a triangle without area, whose facing can't be judged by
            // the checks that follow.
            Assert.NotEqual(Vector3.Zero, front);
            // The face and its corner normals agree, and (all of these being convex) it faces away from the centre.
            Assert.True(Vector3.Dot(front, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 1.5f, $"{kind}: triangle {a},{b},{c} disagrees with its normals");
            var centroid = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
            // The plane passes through its own centre, so the dot product would be 0 for it and
            // say nothing about its facing.
            if (kind != "plane") Assert.True(Vector3.Dot(front, centroid) > 0f, $"{kind}: triangle {a},{b},{c} faces inwards");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    public void Closed_primitives_have_no_holes_and_no_face_turned_round(string kind)
    {
        // On a closed, consistently wound surface every edge is walked once in each direction.
        var mesh = Primitive(kind);
        // Edges are keyed by position and not by index, because faces with different normals have
        // separate vertices at a shared corner. By index, neighbouring faces of a box would seem
        // unconnected.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        foreach (var (a, b, c) in Triangles(mesh, 0))
        foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
        {
            var key = (Round(mesh.Vertices[p]), Round(mesh.Vertices[q]));
            edges[key] = edges.GetValueOrDefault(key) + 1;
        }
        foreach (var ((p, q), count) in edges)
        {
            // A count of 2 would mean two triangles run along an edge in the same direction, so
            // one of them is turned round. A missing opposite means a hole.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{kind}: edge {p}->{q} has no opposite");
        }
    }

    [Fact]
    public void Strip_runs_U_across_from_the_left_edge_and_V_with_distance_and_faces_up()
    {
        Vector3[] centres = [new(0, 0, 0), new(0, 0, 2), new(0, 0, 5)];
        Vector3[] rights = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        Vector3[] ups = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];

        var strip = MeshFactory.Strip(centres, rights, ups, width: 4f, vPerUnit: 0.5f);

        Assert.Equal(6, strip.Vertices.Length);
        Assert.Equal(4, strip.TriangleCount);
        // V is the distance along the strip times 0.5: the points lie 0, 2 and 5 units along,
        // giving 0, 1 and 2.5.
        float[] expectedV = [0f, 1f, 2.5f];
        for (int i = 0; i < 3; i++)
        {
            // Vertices come in pairs, the left edge at 2i and the right at 2i + 1, half the width
            // of 4 to either side of the point.
            AssertClose(new Vector3(-2, 0, centres[i].Z), strip.Vertices[i * 2]);
            AssertClose(new Vector3(2, 0, centres[i].Z), strip.Vertices[i * 2 + 1]);
            Assert.Equal(new Vector2(0f, expectedV[i]), strip.Uvs[i * 2]);
            Assert.Equal(new Vector2(1f, expectedV[i]), strip.Uvs[i * 2 + 1]);
        }
        Assert.All(Triangles(strip, 0), t => Assert.True(FrontOf(strip, t).Y > 0.99f));
    }

    [Fact]
    public void Strip_on_a_banked_curve_faces_each_samples_up_even_when_right_points_the_other_way()
    {
        // A quarter turn banked by 30 degrees, with its right directions given mirrored: U 0 then lies
        // on the side the given right points away from, and the ribbon still faces up.
        var centres = new List<Vector3>();
        var rights = new List<Vector3>();
        var ups = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine samples cover the quarter turn in steps of 11.25 degrees, on a circle of radius
            // 10 around (10, 0, 0).
            float angle = MathF.PI / 2 * i / 8;
            var forward = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var bank = Quaternion.CreateFromAxisAngle(forward, 30f * MathUtil.Deg2Rad);
            var up = Vector3.Transform(Vector3.UnitY, bank);
            centres.Add(new Vector3(10 - 10 * MathF.Cos(angle), 0, 10 * MathF.Sin(angle)));
            ups.Add(up);
            // Up cross forward points right (Y cross Z is X), so the minus sign gives the mirrored
            // direction that this test is about.
            rights.Add(-Vector3.Cross(up, forward));
        }

        var strip = MeshFactory.Strip(centres, rights, ups, 3f, 1f);

        foreach (var t in Triangles(strip, 0))
            Assert.True(Vector3.Dot(FrontOf(strip, t), ups[t.a / 2]) > 0.9f);
        // U 0 lies half the width, 1.5, against the given right direction, even though that
        // direction is mirrored.
        AssertClose(centres[0] + Vector3.Normalize(rights[0]) * -1.5f, strip.Vertices[0]);
        Assert.Equal(0f, strip.Uvs[0].X);
    }

    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 3, 2)]
    public void Strip_refuses_too_few_points_or_mismatched_directions(int points, int rightCount, int upCount)
    {
        var centres = Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i)).ToArray();
        var rights = Enumerable.Repeat(Vector3.UnitX, rightCount).ToArray();
        var ups = Enumerable.Repeat(Vector3.UnitY, upCount).ToArray();
        // In the second and third rows three points meet two rights or two ups. Assert.Throws
        // wants exactly this exception type, not one derived from it.
        Assert.Throws<ArgumentException>(() => MeshFactory.Strip(centres, rights, ups, 1f, 1f));
    }

    [Fact]
    public void Combine_puts_each_part_into_the_sub_mesh_it_is_tagged_with()
    {
        var housing = MeshFactory.Box(new Vector3(0.6f, 2f, 0.5f));
        var lamp = MeshFactory.Sphere(0.2f, 6, 8);
        // Indexed by slot to match the translations below; entry 0 belongs to the housing and is
        // never read.
        var lampY = new[] { 0f, 0.6f, 0f, -0.6f };

        var light = MeshFactory.Combine(
            new MeshPart(housing, Matrix4x4.Identity, 0),
            new MeshPart(lamp, Matrix4x4.CreateTranslation(0, 0.6f, -0.3f), 1),
            new MeshPart(lamp, Matrix4x4.CreateTranslation(0, 0f, -0.3f), 2),
            new MeshPart(lamp, Matrix4x4.CreateTranslation(0, -0.6f, -0.3f), 3));

        Assert.Equal(4, light.SubMeshCount);
        Assert.Equal(housing.Vertices.Length + 3 * lamp.Vertices.Length, light.Vertices.Length);
        Assert.Equal(housing.TriangleCount, light.SubMeshes[0].Length / 3);
        // The housing is the first part, so its vertices open the combined array and its indices
        // stay below its own vertex count.
        Assert.All(light.SubMeshes[0], i => Assert.InRange(i, 0, housing.Vertices.Length - 1));
        for (int slot = 1; slot <= 3; slot++)
        {
            Assert.Equal(lamp.TriangleCount, light.SubMeshes[slot].Length / 3);
            var centre = new Vector3(0, lampY[slot], -0.3f);
            // Being 0.2 from the right centre shows that a lamp's indices were shifted to its own
            // vertices: a wrong shift would land on the housing or another lamp.
            Assert.All(light.SubMeshes[slot], i => Assert.Equal(0.2f, Vector3.Distance(light.Vertices[i], centre), 3));
        }
        // The lamps reach z = -0.3 - 0.2 = -0.5 and the housing ends at 0.25, so the depth is 0.75
        // and its middle -0.125.
        AssertClose(new Vector3(0, 0, -0.125f), light.Bounds.Center);
        AssertClose(new Vector3(0.6f, 2f, 0.75f), light.Bounds.Size);
    }

    [Fact]
    public void Combine_leaves_slots_no_part_uses_empty()
    {
        // The highest slot in use sets the number of sub-meshes: a lone part in slot 2 gives
        // three, the first two empty.
        var mesh = MeshFactory.Combine(new MeshPart(MeshFactory.Plane(), Matrix4x4.Identity, 2));
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Empty(mesh.SubMeshes[0]);
        Assert.Empty(mesh.SubMeshes[1]);
        Assert.Equal(2, mesh.SubMeshes[2].Length / 3);
    }

    /// <summary>
    /// Transforms under which normals can't simply be carried along like points. With the shear x'
    /// = x + 1.5y, a side facing (1, 0, 0) comes to contain the direction (1.5, 1, 0), so its true
    /// normal runs along (1, -1.5, 0). The mirroring reverses the winding of triangles unless their
    /// corners are reordered.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "rotated and stretched", Matrix4x4.CreateScale(3, 1, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 1, 0) },
        { "sheared", new Matrix4x4(1, 0, 0, 0, 1.5f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 2) * Matrix4x4.CreateTranslation(0, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Combined_normals_stay_perpendicular_to_their_faces_and_point_out(string placement, Matrix4x4 transform)
    {
        var mesh = MeshFactory.Combine(new MeshPart(MeshFactory.Box(), transform, 0));
        // The box is centred on the origin, so the origin's image is the centre of the transformed
        // box.
        var centre = Vector3.Transform(Vector3.Zero, transform);

        foreach (var t in Triangles(mesh, 0))
        {
            var front = FrontOf(mesh, t);
            foreach (int corner in new[] { t.a, t.b, t.c })
                Assert.True(Vector3.Dot(front, mesh.Normals[corner]) > 0.999f, $"{placement}: normal {mesh.Normals[corner]} against face {front}");
            // Normal and winding could agree and still both point inwards, so the facing is also
            // checked against the centre.
            var centroid = (mesh.Vertices[t.a] + mesh.Vertices[t.b] + mesh.Vertices[t.c]) / 3f;
            Assert.True(Vector3.Dot(front, centroid - centre) > 0f, $"{placement}: a face points inwards");
        }
    }

    [Fact]
    public void Combine_refuses_no_parts_a_negative_slot_and_a_flattening_transform()
    {
        var box = MeshFactory.Box();
        Assert.Throws<ArgumentException>(() => MeshFactory.Combine());
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Combine(new MeshPart(box, Matrix4x4.Identity, -1)));
        // A scale of 0 on Y has no inverse and squashes the box flat, which leaves its sides
        // without a usable normal.
        Assert.Throws<ArgumentException>(() => MeshFactory.Combine(new MeshPart(box, Matrix4x4.CreateScale(1, 0, 1), 0)));
    }

    static IEnumerable<(int a, int b, int c)> Triangles(Mesh mesh, int subMesh)
    {
        var indices = mesh.SubMeshes[subMesh];
        // As this is an iterator, the check runs when enumeration starts and not when the method
        // is called.
        Assert.Equal(0, indices.Length % 3);
        for (int i = 0; i < indices.Length; i += 3) yield return (indices[i], indices[i + 1], indices[i + 2]);
    }

    static Vector3 FrontOf(Mesh mesh, (int a, int b, int c) t) => Mesh.FaceNormal(mesh.Vertices[t.a], mesh.Vertices[t.b], mesh.Vertices[t.c]);

    /// <summary>
    /// Four decimals let corners that were computed along different routes, as around a sphere's
    /// seam, fall on the same dictionary key.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
