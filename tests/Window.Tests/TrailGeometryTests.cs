/*
 * Checks the ribbon of vertices that TrailGeometry.Build makes from a trail's points for a given
 * camera position. Moving drives a car with a trail in a headless host and returns that host still
 * open, so a test can run it further and has to dispose it. Ribbon then builds the vertices from
 * the points recorded so far. A point gives two neighbouring vertices in the order of
 * trail.Points, so vertex i belongs to point i / 2, and the checks rely on that.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

public sealed class TrailGeometryTests
{
    sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>A headless trail 0.4 wide moving along +Z at 3 units a second, recording for the given seconds.</summary>
    static (HeadlessHost host, TrailRenderer trail, Mover mover) Moving(float seconds)
    {
        // With frames of 0.02 s the car advances 0.06 units a frame.
        var host = new HeadlessHost(new SceneList().Add("trail", () => { }), frameDelta: 0.02f);
        host.LoadScene(0);
        var car = new GameObject("car");
        var mover = car.AddComponent<Mover>();
        mover.Velocity = new Vector3(0, 0, 3);
        var trail = car.AddComponent<TrailRenderer>();
        trail.Width = 0.4f;
        // Longer than the longest run here, 1.5 s, so no point reaches the end of its life during
        // a test.
        trail.Lifetime = 2f;
        trail.Color = new Color(0.2f, 0.3f, 0.4f, 0.8f);
        host.Run(seconds);
        return (host, trail, mover);
    }

    static List<RibbonVertex> Ribbon(TrailRenderer trail, Vector3 camera)
    {
        var ribbon = new List<RibbonVertex>();
        TrailGeometry.Build(trail, camera, ribbon);
        return ribbon;
    }

    // Seen from above, from low at the side and from behind at an angle.
    [Theory]
    [InlineData(0f, 10f, 2f)]
    [InlineData(10f, 0.5f, 2f)]
    [InlineData(-6f, 3f, -4f)]
    public void Ribbon_is_as_wide_as_the_trail_across_it_and_faces_the_camera(float cx, float cy, float cz)
    {
        var (host, trail, _) = Moving(1f);
        using var _h = host;
        var camera = new Vector3(cx, cy, cz);
        var ribbon = Ribbon(trail, camera);
        Assert.Equal(trail.Points.Count * 2, ribbon.Count);
        Assert.True(ribbon.Count >= 20, $"a second of driving should leave a ribbon, got {ribbon.Count} vertices");
        for (int i = 0; i < ribbon.Count; i += 2)
        {
            var centre = (ribbon[i].Position + ribbon[i + 1].Position) / 2f;
            var across = ribbon[i + 1].Position - ribbon[i].Position;
            Assert.True(Vector3.Distance(trail.Points[i / 2].Position, centre) < 1e-5f, $"pair {i / 2} is centred at {centre}");
            Assert.Equal(0.4f, across.Length(), 4);
            // The width must be square both to the direction of travel and to the line towards the
            // camera, otherwise the ribbon would look thinner from some angles.
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitZ), 4);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(camera - centre)), 4);
        }
    }

    [Fact]
    public void Each_point_has_the_colour_the_trail_gives_it_fading_with_age()
    {
        var (host, trail, _) = Moving(1f);
        using var _h = host;
        var ribbon = Ribbon(trail, new Vector3(0, 5, 0));
        for (int i = 0; i < ribbon.Count; i++) Assert.Equal(trail.ColorOf(trail.Points[i / 2]), ribbon[i].Color);
        // The oldest point is about 1 s into its 2 s, so about half of the trail's alpha of 0.8 is
        // left.
        Assert.InRange(ribbon[0].Color.A, 0.35f, 0.45f);
        // The newest point is at most a few frames old.
        Assert.InRange(ribbon[^1].Color.A, 0.76f, 0.8f);
    }

    [Fact]
    public void Pieces_are_not_joined_and_their_ends_are_turned_by_their_own_points_only()
    {
        // Along +Z, then a sideways jump without emitting, then along +Z again: one mark beside the other.
        var (host, trail, mover) = Moving(0.5f);
        using var _h = host;
        trail.Emitting = false;
        mover.Velocity = new Vector3(6, 0, 0);
        host.Run(0.5);
        trail.Emitting = true;
        mover.Velocity = new Vector3(0, 0, 3);
        host.Run(0.5);

        var ribbon = Ribbon(trail, new Vector3(1.5f, 10f, 1f));
        var starts = new List<int>();
        for (int i = 0; i < ribbon.Count; i += 2)
        {
            Assert.Equal(ribbon[i].StartsPiece, ribbon[i + 1].StartsPiece);
            if (ribbon[i].StartsPiece) starts.Add(i / 2);
            // An end turned by the other piece's points would follow the sideways jump, and its
            // width would then have a part along Z.
            var across = ribbon[i + 1].Position - ribbon[i].Position;
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitZ), 4);
        }
        // The first mark lies at X = 0 and the second near X = 3, so the first point beyond 1
        // opens the second piece.
        int second = trail.Points.ToList().FindIndex(p => p.Position.X > 1f);
        // Refuses the -1 of a failed search, and asks for at least two points in the first piece
        // and three in the second.
        Assert.InRange(second, 2, trail.Points.Count - 3);
        Assert.Equal(new[] { 0, second }, starts);
    }

    [Fact]
    public void A_single_point_makes_no_ribbon()
    {
        var (host, trail, _) = Moving(0f);
        using var _h = host;
        // A run of no seconds and then one frame leaves one point, which has no direction to lay a
        // width across.
        host.Step();
        Assert.Single(trail.Points);
        Assert.Empty(Ribbon(trail, Vector3.One));
    }
}
