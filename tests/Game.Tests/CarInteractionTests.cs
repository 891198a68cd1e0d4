/*
 * Plays whole levels on a headless host and checks what the car, its manager, the pick-ups, the
 * gates, the traffic and the camera do to each other. Most tests take the level text
 * LevelFixture.Straight, splice in what they need, look up the components, call StartDriving to
 * get past the intro, and steer by setting car.value. They then run until an event shows and read
 * the state at that frame. Shared state is reached through GameManager.instance and
 * CarDetectorFront.instance, so these are read only after the host has built the level. The
 * splices use string.Replace, which changes nothing when its search text is absent, so an edit to
 * that level text must keep those pieces intact.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class CarInteractionTests
{
    const float RightLane = 3.13f; // the steer, in the car's units, that puts it on the right lane

    [Fact]
    public void Every_level_starts_with_the_intro_flight_which_starts_the_car()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var car = LevelFixture.Find<CarMove>();
        host.Step();
        // The car must wait while the camera flies backwards; the end of the flight is what sets
        // it moving.
        Assert.Equal(MoveEnum.Idle, car._moveEnum);
        Assert.Equal(CamMoveOnStart.BackWard, LevelFixture.Find<CamMoveOnSpline>()._camMove);
        Assert.True(host.RunUntil(() => car._moveEnum == MoveEnum.Moving, 5), "the flight never handed over to the car");
        Assert.Equal(CamMoveOnStart.OnWard, LevelFixture.Find<CamMoveOnSpline>()._camMove);
    }

    /// <summary>Long enough to read the road ahead before the car sets off, short enough not to keep a player waiting.</summary>
    [Theory]
    [MemberData(nameof(PlaythroughTests.LevelIndexes), MemberType = typeof(PlaythroughTests))]
    public void A_shipped_level_s_intro_flight_lasts_one_and_a_half_to_two_seconds(int index)
    {
        using var host = LevelFixture.Host(LevelFixture.Shipped(), index);
        var car = LevelFixture.Find<CarMove>();
        // The clock is read before any step, so the measured time covers the whole flight from the
        // first frame.
        double start = host.Clock.Now;
        Assert.True(host.RunUntil(() => car._moveEnum == MoveEnum.Moving, 5), "the flight never handed over to the car");
        Assert.InRange(host.Clock.Now - start, 1.5, 2.0);
    }

    [Fact]
    public void A_gate_passed_on_its_left_makes_pil_wanted_and_disappears_with_a_selection_effect()
    {
        // The level starts with Bidon wanted instead of Pil, because otherwise passing the gate
        // for Pil would change nothing that the test could see.
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace("\"startWanted\": \"Pil\"", "\"startWanted\": \"Bidon\", \"gates\": [ { \"at\": 0.1 } ]"));
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        var gate = LevelFixture.Find<SpeedChanger>();
        LevelFixture.StartDriving(host);
        Assert.False(GameManager.instance.CurrentCollectiblePil);
        car.value = -RightLane;
        host.RunUntil(() => !gate.GameObject.ActiveSelf, 10);

        Assert.True(GameManager.instance.CurrentCollectiblePil);
        // Every collider of the gate is off, not only that of the side the car went through, so
        // one gate can't be taken twice.
        Assert.All(gate.colliders, c => Assert.False(c.Enabled));
        Assert.True(manager.ImagesParent.ActiveSelf);
        Assert.True(manager.PilSelectionImage.ActiveSelf);
        Assert.Contains(manager.Transform.GetComponentsInChildren<ParticleBurst>(), b => b.Name.StartsWith("Selection Effect"));
        var pil = GameManager.instance.AllCollectables.First(c => c.Type == Collectible.Pil);
        // The change of the wanted kind reaches the items already on the road: ring 1 is the
        // wanted ring.
        Assert.True(pil.Circles[1].ActiveSelf);
    }

    [Fact]
    public void Four_right_pick_ups_fill_the_bar_raise_the_cruise_by_two_and_change_the_model()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        var detector = CarDetectorFront.instance;
        LevelFixture.StartDriving(host);
        float cruise = CarDetectorFront.instance.defaultSpeed;
        car.value = RightLane; // the Pil of each pair stands on the right
        var fills = new List<float>();
        float last = manager.FillImage.FillAmount;
        host.RunUntil(() =>
        {
            // Records the bar only when it differs from the last recorded amount, so frames
            // without a pick-up add nothing to the list.
            if (manager.FillImage.FillAmount != last) fills.Add(last = manager.FillImage.FillAmount);
            return fills.Count == 4;
        }, 30);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, fills);
        // On the fourth pick-up the image still shows a full bar while the stored ratio has
        // already gone back to 0, so the two may differ and have to be checked apart.
        Assert.Equal(0f, manager.CurrentBarRatio);
        Assert.Equal(cruise + 2f, CarDetectorFront.instance.defaultSpeed);
        Assert.False(manager.ImagesParent.ActiveSelf);
        // The old and the new model are both active during the change, while the old one
        // dissolves.
        Assert.True(manager.Cars[1].ActiveSelf);
        Assert.True(manager.Cars[0].ActiveSelf);
        Assert.Equal(1, manager.CarMats[0].GetInt(ShaderProperties.DissolveAway));

        double started = host.Runtime.Time.TimeSinceStart;
        // CurrentCarChange moves on to the new model only at the end of the change, so waiting for
        // it measures how long the dissolve takes.
        host.RunUntil(() => manager.CurrentCarChange == 1, 3);
        double took = host.Runtime.Time.TimeSinceStart - started;
        Assert.InRange(took, 0.75, 0.9);
        Assert.False(manager.Cars[0].ActiveSelf);
        Assert.True(manager.CarMats[1].GetFloat(ShaderProperties.DissolveValue) <= ShaderProperties.DissolveGone);
    }

    [Fact]
    public void A_wrong_pick_up_only_lowers_the_stored_ratio_and_every_taken_item_disappears()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        LevelFixture.StartDriving(host);
        car.value = RightLane;
        // One right pick-up first brings the ratio to 0.25, so that there is something for the
        // wrong one to take away.
        host.RunUntil(() => manager.CurrentBarRatio > 0f, 20);
        using var log = Log.Capture();
        car.value = -RightLane; // now the Bidon side
        host.RunUntil(() => log.Contains("WrongObject"), 20);
        // The image keeps showing 0.25 although the stored ratio has dropped a little below it.
        Assert.Equal(0.25f, manager.FillImage.FillAmount);
        Assert.InRange(manager.CurrentBarRatio, 0.2f, 0.249f);
        var taken = GameManager.instance.AllCollectables.Where(c => !c.GameObject.ActiveSelf).ToList();
        // One right and one wrong item were taken; the other item of each pair must still be
        // there.
        Assert.Equal(2, taken.Count);
    }

    [Fact]
    public void A_crash_reports_the_loss_first_then_flings_both_cars_apart()
    {
        // Adds a single traffic car by putting a traffic entry in front of the level's scenery
        // entry.
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace("\"scenery\"", "\"traffic\": { \"start\": 30, \"spacing\": 0, \"count\": 1 }, \"scenery\""));
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        LevelFixture.StartDriving(host);
        // Traffic may follow other paths as well, so the test picks a car that shares the player's
        // path.
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().First(t => t.GetComponent<SplineFollower>()!.Path == car._splineFollower.Path);
        // Put the traffic car right beside the player, on the lane the player steers into.
        var follower = traffic.GetComponent<SplineFollower>()!;
        // An offset of 0.3 at the player's own percent puts the car just to the right, and
        // steering to 2 drives the player into it.
        follower.Offset = new Vector2(0.3f, 0f);
        follower.SetPercent(car._splineFollower.Percent);
        car.value = 2f;
        using var log = Log.Capture();
        host.RunUntil(() => GameManager.instance.PlayerLoseAlready, 5);

        Assert.Equal("Crashed", log.Texts.First(l => l == "Crashed"));
        // The loss is already recorded on this frame, but its panel has to wait until the
        // slow-motion beat is over.
        Assert.False(GameManager.instance.LevelFailedUI.ActiveSelf);
        Assert.Equal(MoveEnum.Exit, car._moveEnum);
        // The body must stop being kinematic, or physics could not fling the car.
        Assert.False(manager.CarRb.IsKinematic);
        host.Step(3);
        var away = manager.CarRb.Velocity;
        Assert.True(away.X < 0f, $"the player should fly away from the traffic car on its right, velocity {away}");
        Assert.True(traffic._rigidbody.Velocity.X > 0f);
        // The traffic car has to stop following its spline as well, or the path would keep
        // steering it against its own velocity.
        Assert.False(follower.Follow);

        // The crash plays out in slow motion for a beat; then the panel opens and the time scale is given back.
        Assert.Equal(0.3f, Time.TimeScale);
        host.Run(GameManager.LossBeatSeconds);
        Assert.True(GameManager.instance.LevelFailedUI.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_run_that_stands_the_game_still_during_the_beat_stays_still()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        LevelFixture.StartDriving(host);
        GameManager.instance.PlayerLose();
        host.Step();
        Assert.Equal(0.3f, Time.TimeScale);
        // As a headless run or a closing window does once the level is decided.
        Time.TimeScale = 0f;
        // The panel opens even at a time scale of 0, so the beat can't be counted in scaled time.
        // Its end must also leave a scale that someone else has set: 0 stays 0 and doesn't become
        // 1.
        host.Run(GameManager.LossBeatSeconds + 0.5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameManager.instance.LevelFailedUI.ActiveSelf);
    }

    [Fact]
    public void The_finish_wins_and_the_throw_point_beyond_it_throws_the_driver_in_slow_motion()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        LevelFixture.StartDriving(host);
        // Skips most of the road. The detector has a spline follower of its own, so it is moved
        // too and kept slightly ahead of the car.
        car._splineFollower.SetPercent(0.88);
        CarDetectorFront.instance._splineFollower.SetPercent(0.883);
        host.RunUntil(() => GameManager.instance.PlayerWonAlready, 5);
        Assert.True(GameManager.instance.PlayerWonAlready);

        var camera = LevelFixture.Find<CamMove>();
        Assert.True(host.RunUntil(() => camera._follow == Follow.MoveWithOffset, 5), "the throw point was never reached");
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Same(manager.CharToThrow.Transform.GetChild(1), camera.FollowObj);
        // All seven ragdoll bodies must be released from kinematic control before physics can
        // throw them; body 5 is then used to measure the rise.
        Assert.All(manager.Ragdoll_rb, b => Assert.False(b.IsKinematic));
        Assert.Equal(7, manager.Ragdoll_rb.Length);
        var start = manager.Ragdoll_rb[5].Transform.Position;
        host.Step(5);
        Assert.True(manager.Ragdoll_rb[5].Transform.Position.Y > start.Y, "the driver should be thrown upwards");

        // The slow motion belongs to the throw; the next level starts at normal speed again.
        GameManager.instance.NextScene();
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_full_bar_at_the_last_model_keeps_the_model_and_still_rewards_the_cruise()
    {
        // Model 3 is the last one, so a full bar has no next model to change to.
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace("\"speed\": 2.5 }", "\"speed\": 2.5, \"startModel\": 3 }"));
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        LevelFixture.StartDriving(host);
        float cruise = CarDetectorFront.instance.defaultSpeed;
        car.value = RightLane;
        using var log = Log.Capture();
        host.RunUntil(() => CarDetectorFront.instance.defaultSpeed > cruise, 30);

        Assert.Equal(cruise + 2f, CarDetectorFront.instance.defaultSpeed);
        Assert.Equal(0f, manager.CurrentBarRatio);
        // A model change takes under 0.9 s, so one started by mistake would show within 1.5 s.
        host.Run(1.5);
        Assert.Equal(3, manager.CurrentCarChange);
        Assert.True(manager.Cars[3].ActiveSelf);
        Assert.DoesNotContain("Mat Changer Started", log.Texts);
    }

    [Fact]
    public void Twenty_pick_ups_taken_at_once_keep_the_model_within_the_models()
    {
        // Twenty pairs at one spot replace the five spread along the road. At four pick-ups a bar
        // that is enough for five full bars, more than there are models left to change to, and
        // they arrive faster than a change can finish.
        string pickups = string.Join(", ", Enumerable.Repeat("{ \"at\": 0.15 }", 20));
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace(
            "{ \"at\": 0.15 }, { \"at\": 0.2 }, { \"at\": 0.25 }, { \"at\": 0.3 }, { \"at\": 0.35 }", pickups));
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        LevelFixture.StartDriving(host);
        car.value = RightLane;
        using var log = Log.Capture();
        var pils = GameManager.instance.AllCollectables.Where(c => c.Type == Collectible.Pil).ToList();
        Assert.True(host.RunUntil(() => pils.All(p => !p.GameObject.ActiveSelf), 30), "the car never reached the pick-ups");
        // Leaves time for the changes still under way: three of them at 0.9 s each take 2.7 s.
        host.Run(3);

        Assert.Empty(log.TextsAt(LogSeverity.Error));
        Assert.InRange(manager.CurrentCarChange, 0, manager.Cars.Length - 1);
        // Exactly one model may be active in the end, and it must be the one that CurrentCarChange
        // names.
        Assert.Equal(new[] { manager.CurrentCarChange }, Enumerable.Range(0, manager.Cars.Length).Where(i => manager.Cars[i].ActiveSelf));
    }
}
