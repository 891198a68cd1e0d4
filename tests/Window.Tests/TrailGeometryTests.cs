using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

public sealed class TrailGeometryTests
{
    static readonly Color Tint = new(0.2f, 0.3f, 0.4f, 0.8f);

    static List<RibbonVertex> Ribbon(Vector3 camera, float now, params (Vector3 position, float time)[] points)
    {
        var list = new List<RibbonVertex>();
        TrailGeometry.Build(points.Select(p => new TrailPoint(p.position, p.time)).ToList(), now, lifetime: 2f, width: 0.4f, Tint, camera, list);
        return list;
    }

    // A trail along +Z on the ground, seen from above and from the side.
    [Theory]
    [InlineData(0f, 10f, 2f)]
    [InlineData(10f, 0.5f, 2f)]
    [InlineData(-6f, 3f, -4f)]
    public void Ribbon_is_as_wide_as_the_trail_and_faces_the_camera(float cx, float cy, float cz)
    {
        var camera = new Vector3(cx, cy, cz);
        var ribbon = Ribbon(camera, 1f, (new Vector3(0, 0, 0), 0.5f), (new Vector3(0, 0, 1), 0.7f), (new Vector3(0, 0, 2), 0.9f));
        Assert.Equal(6, ribbon.Count);
        for (int i = 0; i < ribbon.Count; i += 2)
        {
            var centre = (ribbon[i].Position + ribbon[i + 1].Position) / 2f;
            var across = ribbon[i + 1].Position - ribbon[i].Position;
            Assert.Equal(0.4f, across.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitZ), 4);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(camera - centre)), 4);
        }
    }

    [Fact]
    public void Points_fade_by_age_from_the_trail_colour_to_nothing()
    {
        var ribbon = Ribbon(new Vector3(0, 5, 0), now: 3f, (new Vector3(0, 0, 0), 1f), (new Vector3(0, 0, 1), 2f), (new Vector3(0, 0, 2), 3f));
        Assert.Equal([0f, 0f, 0.4f, 0.4f, 0.8f, 0.8f], ribbon.Select(v => MathF.Round(v.Color.A, 4)));
        Assert.All(ribbon, v => Assert.Equal((Tint.R, Tint.G, Tint.B), (v.Color.R, v.Color.G, v.Color.B)));
    }

    [Fact]
    public void A_single_point_makes_no_ribbon()
    {
        Assert.Empty(Ribbon(Vector3.One, 0f, (Vector3.Zero, 0f)));
    }
}
