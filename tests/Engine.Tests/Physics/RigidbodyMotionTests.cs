/*
 * Checks how free and kinematic bodies turn forces, gravity, drag and spin into motion at a step
 * of 0.02 s. Velocity is updated first and position then moves by the new velocity, and the
 * expected values follow that order. The tests open a scene, make bodies, mainly bare ones from
 * Floating, step the host a known number of times and compare with a result worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RigidbodyMotionTests
{
    const float Step = 0.02f;

    /// <summary>
    /// With no gravity and no collider, nothing but what the test sets can move the body.
    /// </summary>
    static Rigidbody Floating(float mass = 1f)
    {
        var rb = new GameObject("body").AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(300f, 0.1f)]   // the ragdoll throw: 60 m/s in one step
    [InlineData(20f, 1500f)]
    [InlineData(-4f, 2f)]
    public void A_force_changes_velocity_by_force_times_step_over_mass_in_the_next_step_only(float force, float mass)
    {
        using var host = Scenes.Empty(Step);
        var rb = Floating(mass);
        host.Step();
        rb.AddForce(new Vector3(force, 0f, force * 0.5f));
        rb.AddForce(new Vector3(force, 0f, 0f)); // forces of one step add up
        Assert.Equal(Vector3.Zero, rb.Velocity);

        host.Step();
        // Force 10 on mass 1 gives x = 20 · 0.02 = 0.4 m/s and z = 5 · 0.02 = 0.1 m/s, so the
        // first step moves the body 0.008 along X.
        var expected = new Vector3(2f * force, 0f, 0.5f * force) * Step / mass;
        Assert.Equal(expected.X, rb.Velocity.X, 3);
        Assert.Equal(expected.Z, rb.Velocity.Z, 3);
        Assert.Equal(expected.X * Step, rb.Transform.Position.X, 3);

        // A force lasts for one step: velocity must now stay as it was and the distance just
        // double.
        host.Step();
        Assert.Equal(expected.X, rb.Velocity.X, 3);
        Assert.Equal(expected.X * Step * 2f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Gravity_accelerates_free_bodies_that_use_it()
    {
        using var host = Scenes.Empty(Step);
        var falling = Floating();
        falling.UseGravity = true;
        var floating = Floating();
        host.Step(50);

        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // Velocity first, then position: the drop after n steps is g·dt²·n(n+1)/2.
        Assert.Equal(-9.81f * Step * Step * 50 * 51 / 2f, falling.Transform.Position.Y, 2);
        Assert.Equal(Vector3.Zero, floating.Velocity);

        // Ten steps at 5 add 10 · 0.02 · 5 = 1 m/s along Z, while the speed already gained in Y
        // must stay.
        Physics.Gravity = new Vector3(0f, 0f, 5f);
        host.Step(10);
        Assert.Equal(1f, falling.Velocity.Z, 3);
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_and_forgets_them()
    {
        using var host = Scenes.Empty(Step);
        var rb = Floating();
        rb.UseGravity = true;
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(1f, 2f, 3f);
        rb.AddForce(new Vector3(100f, 0f, 0f));
        host.Step(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.Transform.Position);

        rb.Transform.Position = new Vector3(4f, 2f, 3f); // moved only by its transform
        // Once the body is free, a stored force of 100 would show as 2 m/s, and the 3 units it was
        // moved by hand would show as speed if they were counted as motion.
        rb.IsKinematic = false;
        rb.UseGravity = false;
        host.Step();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(new Vector3(4f, 2f, 3f), rb.Transform.Position);
    }

    /// <summary>
    /// Drag divides the speed by 1 + drag · step: 5 gives 10 / 1.1 = 9.09, where multiplying by 1 -
    /// drag · step would give 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 10f / 1.02f)]
    [InlineData(5f, 10f / 1.1f)]
    public void Drag_slows_a_free_body_each_step(float drag, float expectedSpeed)
    {
        using var host = Scenes.Empty(Step);
        var rb = Floating();
        rb.Drag = drag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    public void Angular_velocity_turns_a_body_about_the_world_axis_at_radians_per_second(float x, float y, float z)
    {
        using var host = Scenes.Empty(Step);
        var rb = Floating();
        rb.AngularDrag = 0f;
        var start = MathUtil.Euler(10f, 20f, 30f);
        rb.Transform.Rotation = start;
        var axis = Vector3.Normalize(new Vector3(x, y, z));
        rb.AngularVelocity = axis * (MathF.PI / 2f);
        host.Step(50); // one second: a quarter turn

        // The turn stands on the left, so it is applied after the start pose and about the world
        // axis. The tilted start makes a turn about the body's own axis come out differently.
        var expected = MathUtil.AngleAxis(90f, axis) * start;
        Assert.True(MathUtil.Angle(expected, rb.Transform.Rotation) < 0.5f, $"off by {MathUtil.Angle(expected, rb.Transform.Rotation)} degrees");
    }

    [Fact]
    public void Nested_free_bodies_each_move_in_world_space_without_carrying_each_other()
    {
        using var host = Scenes.Empty(Step);
        var parent = Floating();
        var child = Floating();
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(0f, 1f, 0f);
        var grandchild = Floating();
        grandchild.Transform.SetParent(child.Transform);
        grandchild.Transform.Position = new Vector3(0f, 2f, 0f);

        // The 25 steps make 0.5 s. The parent slides 0.5 and turns 1 radian, which would swing the
        // child sideways if it were carried along; the child's x and y must stay at 0 and 1.
        parent.Velocity = new Vector3(1f, 0f, 0f);
        parent.AngularVelocity = new Vector3(0f, 0f, 2f);
        child.Velocity = new Vector3(0f, 0f, 3f);
        host.Step(25);

        Assert.Equal(new Vector3(0.5f, 0f, 0f), Round(parent.Transform.Position));
        Assert.Equal(0f, child.Transform.Position.X, 3);
        Assert.Equal(1f, child.Transform.Position.Y, 3);
        Assert.Equal(1.5f, child.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 2f, 0f), Round(grandchild.Transform.Position));
        Assert.True(MathUtil.Angle(Quaternion.Identity, grandchild.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_copy_of_a_template_body_moves_on_its_own()
    {
        using var host = Scenes.Empty(Step);
        var template = Bodies.Crate("template", new Vector3(0f, 10f, 0f));
        template.UseGravity = false;
        host.Step();
        var copy = EngineObject.Instantiate(template, new Vector3(5f, 10f, 0f), Quaternion.Identity);
        copy.Velocity = new Vector3(0f, 0f, 1f);
        host.Step(50);

        Assert.Equal(new Vector3(0f, 10f, 0f), template.Transform.Position);
        Assert.Equal(new Vector3(5f, 10f, 1f), Round(copy.Transform.Position));
        // The ray from below finds the copy's collider at its new place, so it travelled with the
        // copy's body and did not stay with the template.
        Assert.True(Physics.Raycast(new Vector3(5f, 0f, 1f), Vector3.UnitY, out var hit));
        Assert.Same(copy.GameObject, hit.Collider.GameObject);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
