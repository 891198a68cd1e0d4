/*
 * Checks how a trail records, ages, fades and drops the points left by a moving object, and the
 * ring buffer's order and limits. MovingTrail sets up a car on which Mover changes the position
 * each frame while TrailRenderer samples it. With 0.02 s frames, a speed of 3 and a width of 0.2,
 * a point falls on the first frame and then on every second one, and most expected counts follow
 * from that rhythm. Tests that change the time scale rely on both movement and point age following
 * game time.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

/// <summary>Moves its object along +Z at a steady speed.</summary>
public sealed class Mover : Component
{
    public Vector3 Velocity = new(0, 0, 3);

    /// <summary>
    /// Scaling by DeltaTime ties the movement to game time, so a time scale of 0 also stops the
    /// object.
    /// </summary>
    protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

public class TrailRendererTests
{
    const float Frame = 0.02f;

    /// <summary>
    /// The caller owns the returned host and must dispose it; a deconstructed variable can't be
    /// declared with using, hence the extra _h local in the tests.
    /// </summary>
    static (HeadlessHost host, TrailRenderer trail, Mover mover) MovingTrail(float speed, float lifetime = 0.5f)
    {
        var host = Scenes.Empty(Frame);
        var car = new GameObject("car");
        var mover = car.AddComponent<Mover>();
        mover.Velocity = new Vector3(0, 0, speed);
        var trail = car.AddComponent<TrailRenderer>();
        trail.Width = 0.2f;
        trail.Lifetime = lifetime;
        return (host, trail, mover);
    }

    [Fact]
    public void Points_are_recorded_once_the_object_moved_half_the_width_oldest_first()
    {
        // 3 units a second is 0.06 a frame: the 0.1 spacing is reached every second frame.
        var (host, trail, _) = MovingTrail(3f);
        using var _h = host;
        // Points fall on frames 1, 3, 5 up to 21, which makes 11. The run lasts 0.42 s, less than
        // the 0.5 s lifetime, so none has expired yet.
        host.Step(21);

        var points = trail.Points;
        Assert.Equal(11, points.Count);
        Assert.True(points[0].StartsPiece);
        for (int i = 1; i < points.Count; i++)
        {
            Assert.False(points[i].StartsPiece);
            Assert.True(points[i].Time > points[i - 1].Time);
            // Two frames of 0.06 give 0.12; the small extra allows for float rounding.
            Assert.InRange(points[i].Position.Z - points[i - 1].Position.Z, 0.1f, 0.1201f);
        }
        Assert.Equal(trail.Transform.Position, points[^1].Position);
        Assert.Equal(Time.TimeSinceStart, points[^1].Time, 4);
    }

    [Fact]
    public void A_standing_object_leaves_a_single_point()
    {
        var (host, trail, _) = MovingTrail(0f);
        using var _h = host;
        // Thirty frames last 0.6 s, longer than the 0.5 s lifetime, so exactly one point must be
        // there even after the first has reached its age limit.
        host.Step(30);
        Assert.Single(trail.Points);
    }

    [Fact]
    public void Points_outlive_emission_and_expire_by_game_time_not_real_time()
    {
        var (host, trail, _) = MovingTrail(3f, lifetime: 0.5f);
        using var _h = host;
        host.Run(1.0);
        Assert.All(trail.Points, p => Assert.InRange(Time.TimeSinceStart - p.Time, 0f, 0.5f));
        int recorded = trail.Points.Count;

        trail.Emitting = false;
        float stoppedAt = Time.TimeSinceStart;
        Time.TimeScale = 0.5f;
        host.Run(0.8); // 0.4 s of game time: the newest points are still younger than their lifetime
        Assert.NotEmpty(trail.Points);
        Assert.True(trail.Points.Count < recorded);
        Assert.All(trail.Points, p => Assert.True(p.Time <= stoppedAt, "no point is added while not emitting"));

        // This adds 0.2 s of game time, 0.6 s in all since emission stopped, so the newest point
        // is past its 0.5 s too.
        host.Run(0.4);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void A_stopped_clock_keeps_the_points_and_emitting_again_starts_a_new_piece()
    {
        var (host, trail, _) = MovingTrail(3f, lifetime: 5f);
        using var _h = host;
        host.Run(0.4);
        trail.Emitting = false;
        host.Step(3);
        // With a lifetime of 5 s nothing expires during this test, so this count is also the index
        // of the next point to be added.
        int count = trail.Points.Count;

        Time.TimeScale = 0f;
        host.Run(2.0);
        Assert.Equal(count, trail.Points.Count);

        Time.TimeScale = 1f;
        trail.Emitting = true;
        host.Step(3);
        var first = trail.Points[count];
        Assert.True(first.StartsPiece);
        // The new piece begins on the first of the three frames, two frames ago, without waiting
        // for the spacing.
        Assert.Equal(Time.TimeSinceStart - 2 * Frame, first.Time, 4);
        Assert.False(trail.Points[^1].StartsPiece);
    }

    [Fact]
    public void Colour_fades_with_age_and_clear_forgets_every_point()
    {
        var (host, trail, _) = MovingTrail(3f, lifetime: 1f);
        using var _h = host;
        trail.Color = new Color(0.1f, 0.2f, 0.3f, 0.8f);
        host.Run(0.5);

        // Alpha falls in a straight line with age over the 1 s lifetime. The oldest point,
        // recorded at 0.02 s, is 0.48 s old and has 0.8 * 0.52 = 0.416.
        Assert.All(trail.Points, p => Assert.Equal(0.8f * (1f - (Time.TimeSinceStart - p.Time)), trail.ColorOf(p).A, 3));
        Assert.True(trail.ColorOf(trail.Points[0]).A < 0.45f);
        Assert.True(trail.ColorOf(trail.Points[^1]).A > 0.75f);
        Assert.Equal(0.1f, trail.ColorOf(trail.Points[0]).R);

        trail.Clear();
        Assert.Empty(trail.Points);
        // The car moves only 0.06 in this frame, less than the spacing, so Clear must also forget
        // where the last point was.
        host.Step();
        Assert.True(trail.Points[0].StartsPiece);
    }

    [Fact]
    public void A_copied_trail_starts_with_no_points_of_its_own_template()
    {
        var (host, trail, _) = MovingTrail(3f, lifetime: 5f);
        using var _h = host;
        host.Step(10);
        int templatePoints = trail.Points.Count;

        var copy = EngineObject.Instantiate(trail.GameObject).GetComponent<TrailRenderer>()!;
        Assert.Empty(copy.Points);
        host.Step(4);
        // The template has points from frames 1 to 9 and adds those of frames 11 and 13. The copy
        // starts its own rhythm and records on its first and third frame.
        Assert.Equal(templatePoints + 2, trail.Points.Count);
        Assert.Equal(2, copy.Points.Count);
        Assert.True(copy.Points[0].StartsPiece);
    }
}

public class RingBufferTests
{
    [Fact]
    public void Keeps_first_in_first_out_order_when_it_wraps_round_and_when_it_grows_while_wrapped()
    {
        var ring = new RingBuffer<int>(4);
        for (int i = 0; i < 4; i++) ring.Add(i);
        ring.RemoveFirst();
        ring.RemoveFirst();
        ring.Add(4);
        ring.Add(5);            // wrapped: the storage now holds 4, 5, 2, 3
        ring.Add(6);            // full and wrapped: grows
        ring.Add(7);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, ring);
        Assert.Equal(7, ring.Last);
        // Six items are held, so index 6 is the first one past the end; the limit is the item
        // count, however large the storage has grown.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[6]);

        ring.Clear();
        Assert.Empty(ring);
        Assert.Throws<InvalidOperationException>(() => ring.RemoveFirst());
    }
}
