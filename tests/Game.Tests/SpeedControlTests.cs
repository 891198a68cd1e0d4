/*
 * Steps the player's car through a headless scene and checks how CarDetectorFront changes
 * currentSpeed behind slower traffic, after a red trigger and from a standstill. Each test builds
 * its road and car inside the Fixture.Host callback and keeps references in outer variables to
 * read between frames. TrafficAhead supplies the obstacle, and moving it to 0.9 of the road is how
 * a test clears the way. Where a contact is needed, RunUntil waits for it before anything is
 * measured.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class SpeedControlTests
{
    /// <summary>A traffic car's trigger in the player's lane, riding on a follower of its own.</summary>
    static SplineFollower TrafficAhead(SplinePath road, double percent, float speed)
    {
        var follower = Fixture.Follower("traffic", road, percent, follow: true, speed: speed);
        // Matches the trigger that TrafficTests finds on a real traffic car's Body: tag CarAI and
        // a BoxCollider with IsTrigger set. Being a child, it travels with the follower.
        var body = new GameObject("Body") { Tag = "CarAI" };
        body.Transform.SetParent(follower.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent<BoxCollider>().IsTrigger = true;
        follower.GameObject.AddComponent<Rigidbody>().UseGravity = false;
        return follower;
    }

    [Fact]
    public void Behind_a_car_at_0_9_the_detector_brakes_at_three_times_the_cruise_per_second_then_holds_and_recovers()
    {
        CarMove? car = null;
        CarDetectorFront? detector = null;
        SplineFollower? traffic = null;
        using var host = Fixture.Host(() =>
        {
            var road = Fixture.Road(200);
            (car, detector) = Fixture.Car(road, percent: 0.05, speed: 3f, state: MoveEnum.Moving);
            traffic = TrafficAhead(road, 0.062, 0.9f);
        });
        host.Step();

        host.RunUntil(() => !detector!.RoadIsEmpty, 5);
        Assert.False(detector!.RoadIsEmpty);
        // A car cruising at 3 brakes at 9 per second, so dropping to the 0.9 ahead takes 2.1 / 9,
        // about 0.23 s. The full second run below therefore also shows that the speed holds there.
        Assert.Equal(9f, detector.SlowRate, 3);
        float before = detector.currentSpeed;
        host.Step();
        Assert.True(detector.currentSpeed < before);
        host.Run(1.0);
        Assert.Equal(0.9f, detector.currentSpeed, 3);
        Assert.Equal(0.9f, car!.SpeedCar, 3);

        // The traffic car leaves: moved far ahead, out of the trigger.
        traffic!.SetPercent(0.9);
        host.Run(0.1);
        Assert.True(detector.RoadIsEmpty);
        // Recovery starts from 0.9, not from zero, and that matters: acceleration follows the
        // speed, so a car at 0 would stay there, as the last test shows.
        host.Run(3.0);
        Assert.True(detector.currentSpeed > 2.5f);
    }

    /// <summary>
    /// At a high cruising speed a frame's braking step is larger than the speed of a car stopped or crawling
    /// ahead; the car slows to that speed and no further, and never rolls backwards once the way is clear.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void Braking_hard_behind_a_slow_car_stops_at_its_speed_and_never_reverses(float ahead)
    {
        CarDetectorFront? detector = null;
        SplineFollower? traffic = null;
        SplineFollower? follower = null;
        using var host = Fixture.Host(() =>
        {
            var road = Fixture.Road(200);
            CarMove car;
            (car, detector) = Fixture.Car(road, percent: 0.05, speed: 9f, state: MoveEnum.Moving);
            follower = car.GetComponent<SplineFollower>();
            traffic = TrafficAhead(road, 0.07, ahead);
        });
        host.Step();

        host.RunUntil(() => !detector!.RoadIsEmpty, 5);
        // At 60 frames per second this needs a SlowRate above 36, so one unlimited step from 0.6
        // would already end below zero.
        Assert.True(detector!.SlowRate * (1f / 60f) > 0.6f, "the braking step is no larger than the speed ahead: the case shows nothing");
        float lowest = float.PositiveInfinity;
        double last = follower!.Percent;
        bool backwards = false;
        // The tracked values live outside this function, so its two calls make one record of 60
        // and then 120 frames, over braking and recovery alike. One backward frame is enough to
        // leave backwards true.
        void Watch(double seconds)
        {
            for (int frame = 0; frame < seconds * 60; frame++)
            {
                host.Step();
                lowest = MathF.Min(lowest, detector.currentSpeed);
                backwards |= follower.Percent < last - 1e-9;
                last = follower.Percent;
            }
        }
        Watch(1.0);
        traffic!.SetPercent(0.9);
        Watch(2.0);

        Assert.True(lowest >= ahead - 1e-4f, $"the speed fell to {lowest}, below the {ahead} of the car ahead");
        Assert.False(backwards, "the car rolled backwards");
    }

    [Fact]
    public void After_a_red_contact_every_request_brakes_towards_zero_and_says_so()
    {
        CarDetectorFront? detector = null;
        using var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            (_, detector) = Fixture.Car(road, percent: 0.1, speed: 3f, state: MoveEnum.Moving);
            Fixture.TriggerOnRoad(road, 0.125, "Red");
        });
        using var log = Log.Capture();
        host.RunUntil(() => detector!.DontSpeedAgain, 5);
        // Drops the lines logged up to the contact, which may name other targets.
        log.Clear();
        host.Run(1.0);
        Assert.Equal(0f, detector!.currentSpeed);
        var lines = log.Texts.Where(l => l.StartsWith("Is slowing")).ToList();
        // Assert.All passes on an empty list, so this proves there was something to check.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal("Is slowing: True target speed: 0", l));
        // Asks for no slowing and a target of 5; the log must still say True and 0, so the red
        // contact overrides both arguments.
        detector.SetSpeed(false, 5f);
        Assert.Equal("Is slowing: True target speed: 0", log.Texts.Last(l => l.StartsWith("Is slowing")));
        Assert.Equal(0f, detector.currentSpeed);
    }

    [Fact]
    public void A_stopped_car_does_not_speed_up_again_because_acceleration_follows_the_speed()
    {
        CarDetectorFront? detector = null;
        using var host = Fixture.Host(() => (_, detector) = Fixture.Car(Fixture.Road(), speed: 3f, state: MoveEnum.Moving));
        host.Step();
        detector!.currentSpeed = 0f;
        host.Run(2.0);
        Assert.Equal(0f, detector.currentSpeed);
    }
}
