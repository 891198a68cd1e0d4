/*
 * Runs box bodies against ground, other boxes and a kinematic pusher at 0.02 s a step, and checks
 * where they end up and whether they fall asleep. Each test opens a scene, builds its bodies
 * through Bodies, runs the host and then reads transforms, velocities and IsSleeping. Rest is
 * judged along the ground's own up axis, through Height and AssertRestsFlat, so one check serves
 * flat and tilted ground. Limits are ranges, since a resting contact may leave a slight overlap or
 * gap.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class GroundContactTests
{
    static Vector3 GroundNormal(BoxCollider ground) => ground.Transform.Up;

    /// <summary>How far the centre of a unit crate lies above the ground's top face.</summary>
    static float Height(BoxCollider ground, Rigidbody crate) =>
        Vector3.Dot(crate.Transform.Position - ground.Transform.Position, GroundNormal(ground)) - 0.5f * ground.Size.Y;

    /// <summary>
    /// Holds for crates 1 unit high: lying flat, the centre is 0.5 above the face, so the range
    /// lets it sink by 0.02 or hover by 0.01. The angle is taken to the nearest axis, so a crate
    /// that rolled onto another face still passes.
    /// </summary>
    static void AssertRestsFlat(BoxCollider ground, Rigidbody crate)
    {
        Assert.True(crate.IsSleeping, $"still moving at {crate.Velocity}");
        Assert.InRange(Height(ground, crate), 0.48f, 0.51f);
        Assert.InRange(Bodies.AngleToNearestAxis(crate.Transform, GroundNormal(ground)), 0f, 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(25f)]
    public void A_dropped_crate_lands_and_comes_to_rest_flat_on_flat_or_tilted_ground(float tilt)
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground(tilt);
        var crate = Bodies.Crate("crate", new Vector3(0f, 2f, 0f));
        host.Run(4.0);
        AssertRestsFlat(ground, crate);

        // At rest means at rest: not a jitter in the last digit.
        var pose = (crate.Transform.Position, crate.Transform.Rotation);
        host.Run(2.0);
        Assert.Equal(pose, (crate.Transform.Position, crate.Transform.Rotation));
    }

    [Fact]
    public void A_crate_on_a_slope_steeper_than_friction_holds_slides_down_it()
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground(45f, width: 100f);
        // Ground keeps its top face through the origin when tilted, so the turned point (-0.354,
        // 0.354, 0) puts the crate's centre 0.5 above the slope. Friction of 0.6 cannot hold it,
        // as tan 45° is 1: it gains about 9.81 · 0.707 · 0.4 = 2.8 m/s², or 1.4 units in the first
        // second.
        var crate = Bodies.Crate("crate", Vector3.Transform(new Vector3(0f, 0.5f, 0f), ground.Transform.Rotation));
        host.Run(1.0);
        var downhill = Vector3.Transform(-Vector3.UnitX, ground.Transform.Rotation);
        Assert.True(Vector3.Dot(crate.Transform.Position, downhill) > 1f);
        Assert.InRange(Height(ground, crate), 0.45f, 0.55f);
        Assert.False(crate.IsSleeping);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_sliding_crate_slows_by_friction_and_stops(float speed)
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground(width: 100f);
        var crate = Bodies.Crate("crate", new Vector3(0f, 0.5f, 0f));
        crate.Velocity = new Vector3(speed, 0f, 0f);
        host.Run(4.0);

        AssertRestsFlat(ground, crate);
        // At speed 5 this is 25 / 11.77 = 2.12, so the crate may stop between 1.70 and 2.34.
        float expected = speed * speed / (2f * 0.6f * 9.81f); // v² / 2μg
        Assert.InRange(crate.Transform.Position.X, 0.8f * expected, 1.1f * expected);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void A_fast_crate_does_not_pass_through_thin_ground(float speed)
    {
        using var host = Scenes.Empty(0.02f);
        // At 60 m/s the crate covers 1.2 units a step, more than its own height plus the 0.05 of
        // ground, so looking for overlap at step ends alone could miss the contact.
        var ground = Bodies.Box("ground", new Vector3(0f, -0.025f, 0f), new Vector3(200f, 0.05f, 200f));
        var crate = Bodies.Crate("crate", new Vector3(0f, 3f, 0f));
        crate.Velocity = new Vector3(0f, -speed, 0f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // Keeping the lowest height over the run also catches a crate that sinks in and is
            // pushed back out.
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }
        Assert.True(lowest > 0.4f, $"sank to {lowest}");
        AssertRestsFlat(ground, crate);
    }

    [Theory]
    [InlineData(0f, 8f, 0f)]
    [InlineData(3f, 8f, -5f)]
    [InlineData(12f, 0f, 4f)]
    public void A_crate_thrown_with_spin_tumbles_and_settles_on_a_face(float x, float y, float z)
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground(width: 100f);
        var crate = Bodies.Crate("crate", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 0.5f, 2f));
        crate.Velocity = new Vector3(4f, 3f, 1f);
        crate.AngularVelocity = new Vector3(x, y, z);
        host.Run(8.0);

        Assert.True(crate.IsSleeping);
        Assert.InRange(Bodies.AngleToNearestAxis(crate.Transform, Vector3.UnitY), 0f, 1f);
        // Half the box's height in its present pose: half sizes 0.5, 0.25 and 1 along its axes,
        // each weighted by how upright that axis is. Lying on its broad face gives 0.25, so the
        // centre should then be 0.25 up.
        var lowest = Vector3.Dot(Vector3.Abs(crate.Transform.Right) * 0.5f + Vector3.Abs(crate.Transform.Up) * 0.25f + Vector3.Abs(crate.Transform.Forward), Vector3.UnitY);
        Assert.InRange(crate.Transform.Position.Y - lowest, -0.02f, 0.01f);
    }

    [Fact]
    public void A_car_hitting_another_off_centre_turns_both_and_both_come_to_rest()
    {
        using var host = Scenes.Empty(0.02f);
        Bodies.Ground(width: 100f);
        var size = new Vector3(0.8f, 0.6f, 2f);
        var car = Bodies.Crate("car", new Vector3(0f, 0.3f, 0f), size);
        // The 0.6 offset is less than the 0.8 width, so the cars meet on a strip 0.2 wide at one
        // side, which gives the blow a lever arm.
        var other = Bodies.Crate("other", new Vector3(0.6f, 0.3f, 4f), size);
        host.Run(0.2);
        car.Velocity = new Vector3(0f, 0f, 12f);

        float spinCar = 0f, spinOther = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            spinCar = MathF.Max(spinCar, MathF.Abs(car.AngularVelocity.Y));
            spinOther = MathF.Max(spinOther, MathF.Abs(other.AngularVelocity.Y));
        }
        Assert.True(spinCar > 0.2f && spinOther > 0.5f, $"spins {spinCar}, {spinOther}");
        Assert.True(other.Transform.Position.Z > 5f);

        host.Run(5.0);
        Assert.True(car.IsSleeping && other.IsSleeping);
        foreach (var body in new[] { car, other })
        {
            Assert.InRange(body.Transform.Position.Y, 0.28f, 0.31f);
            Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.999f);
        }
        var gap = other.Transform.Position - car.Transform.Position;
        Assert.True(gap.Length() > 0.8f, "the cars ended inside each other");
    }

    [Fact]
    public void A_crate_stacked_on_another_rests_on_it()
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground();
        var bottom = Bodies.Crate("bottom", new Vector3(0f, 0.5f, 0f));
        var top = Bodies.Crate("top", new Vector3(0.2f, 1.6f, 0f));
        host.Run(4.0);
        AssertRestsFlat(ground, bottom);
        Assert.True(top.IsSleeping);
        Assert.InRange(top.Transform.Position.Y, 1.47f, 1.51f);
        Assert.InRange(top.Transform.Position.X, 0.15f, 0.25f);
    }

    [Fact]
    public void A_sleeping_crate_wakes_when_pushed_or_when_its_ground_goes()
    {
        using var host = Scenes.Empty(0.02f);
        var ground = Bodies.Ground();
        var crate = Bodies.Crate("crate", new Vector3(0f, 0.5f, 0f));
        host.Run(1.0);
        Assert.True(crate.IsSleeping);

        // One step of 200 on a mass of 1 adds 200 · 0.02 = 4 m/s; the limit of 3 leaves room for
        // friction.
        crate.AddForce(new Vector3(200f, 0f, 0f));
        host.Step();
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Velocity.X > 3f);
        host.Run(3.0);
        Assert.True(crate.IsSleeping);

        ground.Enabled = false;
        host.Run(1.0);
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.Y < -3f);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_free_one_pushes_it_aside()
    {
        using var host = Scenes.Empty(0.02f);
        Bodies.Ground();
        var crate = Bodies.Crate("crate", new Vector3(0f, 0.5f, 0f));
        var pusher = Bodies.Box("pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        host.Run(0.5);
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.04 bring the pusher from -2 to 0. Its face then stands at 0.5, so a
            // crate pushed clear has its centre near 1.
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            host.Step();
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 0.95f, $"crate at {crate.Transform.Position}");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
