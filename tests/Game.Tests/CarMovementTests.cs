/*
 * Checks the car's own movement on a plain test road: speed changes, steering by drag, the slide
 * of the body, and the gate that hides once passed. Steering builds the car in a given state,
 * steps once so that it has started, and returns the host for the caller to dispose. Pointer tests
 * then hold a position, step, hold another and step again, because a drag is only seen as a
 * difference between frames. The car's speed is 0 in the steering tests, so nothing but the steer
 * moves it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class CarMovementTests
{
    /// <summary>
    /// From a speed of 5, adding 2 gives 7, while multiplying by 2 gives 10 and by 0.5 gives 2.5.
    /// The detector's default and current speed must both follow, not just the car's.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 7f)]
    [InlineData(false, 2f, 10f)]
    [InlineData(false, 0.5f, 2.5f)]
    public void Change_speed_adds_or_multiplies_and_the_detector_takes_the_new_speed(bool sum, float value, float expected)
    {
        CarMove? car = null;
        using var host = Fixture.Host(() => (car, _) = Fixture.Car(Fixture.Road(), speed: 5f));
        host.Step();
        car!.ChangeSpeed(sum, value);
        Assert.Equal(expected, car.SpeedCar, 4);
        Assert.Equal(expected, car._detectorFront.defaultSpeed, 4);
        Assert.Equal(expected, car._detectorFront.currentSpeed, 4);
    }

    static (HeadlessHost host, CarMove car) Steering(MoveEnum state)
    {
        CarMove? car = null;
        var host = Fixture.Host(() => (car, _) = Fixture.Car(Fixture.Road(), speed: 0f, state: state));
        host.Step();
        return (host, car!);
    }

    [Fact]
    public void A_drag_moves_the_steer_by_thirty_times_the_sensitivity_per_screen_width_and_holds_it_at_the_limit()
    {
        var (host, car) = Steering(MoveEnum.Moving);
        using var _ = host;
        float width = Screen.Width;
        // The first hold only sets the touch that later positions are measured from; it doesn't
        // steer.
        host.Input.Hold(new Vector2(width * 0.5f, 300));
        host.Step();
        host.Input.Hold(new Vector2(width * 0.5f + width * 0.2f, 300));
        host.Step();
        Assert.Equal(0.05f * 0.2f * 30f, car.value, 4);   // 0.3

        // A whole screen width from the start would give 0.05 × 1 × 30 = 1.5, which the limit cuts
        // to 1.
        host.Input.Hold(new Vector2(width * 1.5f, 300));
        host.Step();
        Assert.Equal(1f, car.value);                      // held at the limit
        var held = car.FollowFirstTouch;
        host.Input.Hold(new Vector2(width * 1.6f, 300));
        host.Step();
        Assert.Equal(1f, car.value);
        Assert.Equal(held, car.FollowFirstTouch);          // a drag past the limit does not move the touch
        host.Input.Hold(new Vector2(held.X - 10, 300));
        host.Step();
        Assert.True(car.value < 1f);                       // dragging back from the touch lowers it at once
    }

    [Fact]
    public void A_touch_held_without_sideways_motion_never_steers_and_lifting_does_not_jump()
    {
        var (host, car) = Steering(MoveEnum.Moving);
        using var _ = host;
        host.Input.Hold(new Vector2(400, 300));
        host.Step(10);
        // Moves the pointer 200 pixels vertically, which must not count as steering.
        host.Input.Hold(new Vector2(400, 100));
        host.Step(10);
        Assert.Equal(0f, car.value);
        host.Input.Release();
        host.Step();
        Assert.False(car.firstTouchBool);
        // Were the old touch not forgotten on release, this would read as a drag of 500 pixels
        // from 400 to 900. As a new touch it leaves the steer at 0.
        host.Input.Hold(new Vector2(900, 300));
        host.Step();
        Assert.Equal(0f, car.value);
    }

    [Theory]
    [InlineData(MoveEnum.Idle)]
    [InlineData(MoveEnum.Exit)]
    public void Idle_and_exit_ignore_the_pointer_entirely(MoveEnum state)
    {
        var (host, car) = Steering(state);
        using var _ = host;
        host.Input.Hold(new Vector2(100, 300));
        host.Step();
        host.Input.Hold(new Vector2(900, 300));
        host.Step();
        Assert.Equal(0f, car.value);
        Assert.False(car.firstTouchBool);
        double before = car.GetComponent<SplineFollower>()!.Percent;
        // The speed is raised so that a car that did follow its spline would show a changed
        // percent after ten steps.
        car.SpeedCar = 5f;
        host.Step(10);
        Assert.Equal(before, car.GetComponent<SplineFollower>()!.Percent);
    }

    [Fact]
    public void The_body_slides_towards_the_steer_and_yaws_into_the_movement()
    {
        var (host, car) = Steering(MoveEnum.Moving);
        using var _ = host;
        car.value = 1f;
        host.Step();
        float x = car._Car.LocalPosition.X;
        Assert.InRange(x, 0.1f, 0.2f);                    // 8 × 0.02 of the way
        Assert.Equal(x, car.CurrentValue);
        Assert.True(car._Car.Forward.X > 0.05f);          // turned towards the right
        // The body covers 16% of the remaining way each frame, so after 200 frames practically
        // nothing is left, and the yaw fades with the sideways movement.
        host.Step(200);
        Assert.Equal(1f, car._Car.LocalPosition.X, 2);
        Assert.True(car._Car.Forward.X < 0.01f);           // straight again on arrival
    }

    [Fact]
    public void A_passed_gate_is_hidden_and_its_colliders_are_off()
    {
        SpeedChanger? gate = null;
        using var host = Fixture.Host(() =>
        {
            gate = new GameObject("gate").AddComponent<SpeedChanger>();
            var side = new GameObject("Left") { Tag = "Left" };
            side.Transform.SetParent(gate.Transform);
            var collider = side.AddComponent<MeshCollider>();
            collider.IsTrigger = true;
            gate.colliders = [collider];
            var label = new GameObject("label").AddComponent<TextMesh>();
            label.Text = "PIL";
            gate.TextMeshes = [label];
            ComponentEditing.Validate(gate);
        });
        // Validation has emptied the label, which was set to "PIL" before the call.
        Assert.Equal("", gate!.TextMeshes[0].Text);
        // Called directly, without a car or a collision, so only the gate's own reaction is
        // tested.
        gate.Interactive(0);
        Assert.False(gate.GameObject.ActiveSelf);
        Assert.False(gate.colliders[0].Enabled);
    }
}
