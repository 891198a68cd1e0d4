/*
 * Checks traffic cars from spawning to crashing: where CarSpawner puts them, how BotAIcarSetter
 * sets up and drives one, and how a car in a built level queues behind the player. The first class
 * assembles cars by hand from Template, adding a SplineFollower and then a BotAIcarSetter, or
 * hands the template to a CarSpawner. The second loads a whole level from edited JSON, so the
 * builder does that work. In both, the scene is made inside the host callback and frames are
 * stepped before driving behaviour is read.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class TrafficTests
{
    /// <summary>A traffic car template as the levels make them: a free body, its solid box, a "Body" and a model.</summary>
    static GameObject Template()
    {
        var car = new GameObject("template");
        car.AddComponent<Rigidbody>().UseGravity = false;
        car.AddComponent<BoxCollider>().Size = CarModels.BodySize;
        var body = new GameObject("Body");
        body.Transform.SetParent(car.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = CarModels.BodyCentre;
        body.Transform.LocalScale = CarModels.BodySize;
        return car;
    }

    static CarSpawner Spawner(SplinePath road, GameObject template)
    {
        var spawner = new GameObject("spawner").AddComponent<CarSpawner>();
        spawner._splineComputer = road;
        spawner.AllCars = [template];
        // A fixed seed keeps the random choices the same on each run, so a lane check cannot pass
        // or fail by luck.
        spawner.RandomSeed = 7;
        return spawner;
    }

    [Fact]
    public void Spawning_a_row_places_the_cars_at_their_fractions_and_clear_after_done_destroys_nothing()
    {
        CarSpawner? spawner = null;
        using var host = Fixture.Host(() =>
        {
            // The template sits under an inactive holder, yet the spawned cars must be active in
            // the hierarchy, so they may not stay beneath it.
            var holder = Fixture.Inactive("templates");
            var template = Template();
            template.Transform.SetParent(holder.Transform);
            spawner = Spawner(Fixture.Road(), template);
            // Cars stand at 10, 15 and 20 units; on this road of 100 units those are the fractions
            // 0.10, 0.15 and 0.20 expected below.
            spawner.StartDistance = 10;
            spawner.DistanceBetweenRandomCars = 5;
            spawner.CarCount = 3;
            spawner.AddAIcarSetter = true;
            spawner.SpawnRandomly();
        });
        // A copy of the list, so the cars can still be checked, and put back, after Done and Clear
        // have worked on CurrentCars.
        var cars = spawner!.CurrentCars.ToList();
        Assert.Equal(new[] { 0.10, 0.15, 0.20 }, cars.Select(c => Math.Round(c.GetComponent<SplineFollower>()!.Percent, 6)));
        Assert.All(cars, c => Assert.Equal(new Vector3(0.15f), c.Transform.LocalScale));
        Assert.All(cars, c => Assert.NotNull(c.GetComponent<BotAIcarSetter>()));
        Assert.All(cars, c => Assert.True(c.ActiveInHierarchy));

        spawner.Done();
        spawner.Clear();
        host.Step();
        // A destroyed object compares equal to null although the reference is still held, so this
        // comparison tells living cars from destroyed ones.
        Assert.All(cars, c => Assert.False(c == null));
        // Putting the same cars back shows that Clear does destroy what CurrentCars holds, so it
        // was Done that spared them before.
        spawner.CurrentCars.AddRange(cars);
        spawner.Clear();
        Assert.All(cars, c => Assert.True(c == null));
    }

    [Fact]
    public void Placed_cars_can_become_side_cars_under_their_parent_and_lanes_use_three_offsets()
    {
        CarSpawner? spawner = null;
        using var host = Fixture.Host(() =>
        {
            spawner = Spawner(Fixture.Road(), Template());
            spawner.SideCarParent = new GameObject("side cars").Transform;
            spawner.AddToSideList = true;
            spawner.StartDistance = 30;
            for (int i = 0; i < 12; i++) spawner.CarSpawn();
            spawner.HorizontalMove();
        });
        Assert.Equal(12, spawner!.SideCarsList.Count);
        Assert.All(spawner.SideCarsList, f => Assert.Same(spawner.SideCarParent, f.Transform.Parent));
        // Distinct must give all three lanes, which is why a dozen cars are placed; sorting
        // removes the order in which the lanes were drawn.
        var offsets = spawner.SideCarsList.Select(f => f.Offset.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -0.47f, 0f, 0.47f }, offsets);
    }

    [Theory]
    [InlineData(-0.47f, 1.2f)]
    [InlineData(0f, 0.9f)]
    [InlineData(0.47f, 0.6f)]
    public void A_traffic_car_cruises_at_its_lanes_speed_with_its_triggers_on_layer_six(float offset, float speed)
    {
        BotAIcarSetter? car = null;
        using var host = Fixture.Host(() =>
        {
            var template = Template();
            var follower = template.AddComponent<SplineFollower>();
            follower.Path = Fixture.Road();
            follower.Offset = new Vector2(offset, 0);
            // Added last, so the follower already has its path and offset whenever the setter
            // looks up its lane.
            car = template.AddComponent<BotAIcarSetter>();
        });
        host.Step();
        Assert.Equal(speed, car!.DefaultSpeed);
        Assert.Equal(speed, car._splineFollower.Speed);
        Assert.False(car._boxCollider.Enabled);
        Assert.False(car._rigidbody.UseGravity);
        // Template makes no Cube, so this child has appeared since; it must carry the same tag and
        // layer as Body but stay invisible.
        var cube = car.Body.Find("Cube")!;
        Assert.Equal(("CarAI", 6), (car.Body.Tag, car.Body.GameObject.Layer));
        Assert.Equal(("CarAI", 6), (cube.Tag, cube.GameObject.Layer));
        Assert.True(car.Body.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(cube.GameObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_blocked_traffic_car_stops_dead_and_resumes_its_lane_speed_when_the_way_clears()
    {
        BotAIcarSetter? car = null;
        GameObject? blocker = null;
        using var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            var template = Template();
            var follower = template.AddComponent<SplineFollower>();
            follower.Path = road;
            follower.SetPercent(0.2);
            template.Transform.LocalScale = new Vector3(0.15f);
            car = template.AddComponent<BotAIcarSetter>();
            blocker = new GameObject("stopped car") { Layer = 6 };
            // The box is 0.3 deep and centred 0.7 ahead in Z, so its near face is 0.55 away,
            // inside the car's look ahead of 1. It shares layer 6 with the traffic triggers.
            blocker.Transform.Position = road.Evaluate(0.2).Position + new Vector3(0, 0.1f, 0.7f);
            blocker.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        });
        host.Step(2);
        Assert.Equal(0f, car!._splineFollower.Speed);
        blocker!.SetActive(false);
        host.Step(2);
        // The follower's offset was left at zero, so the speed to return to is the middle lane's
        // 0.9.
        Assert.Equal(0.9f, car._splineFollower.Speed);
    }

    [Fact]
    public void A_crashed_traffic_car_leaves_its_path_and_falls_with_its_box_on()
    {
        BotAIcarSetter? car = null;
        Transform? player = null;
        using var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            var template = Template();
            template.AddComponent<SplineFollower>().Path = road;
            car = template.AddComponent<BotAIcarSetter>();
            player = new GameObject("player").Transform;
            player.Position = new Vector3(-1, 0, 0);
        });
        host.Step();
        car!.Crashed(player!);
        // The follower has to let go first: while it still followed the path, it would compete
        // with the physics for the car's position.
        Assert.False(car._splineFollower.Follow);
        Assert.True(car._rigidbody.UseGravity);
        Assert.True(car._boxCollider.Enabled);
        host.Step();
        // The player was put at x = -1, so a positive X velocity means the car is thrown away from
        // that side.
        Assert.True(car._rigidbody.Velocity.X > 0f);
    }
}

/// <summary>Traffic in a level as the builder makes it, meeting the player's car.</summary>
public class BuiltTrafficTests
{
    [Fact]
    public void A_traffic_car_queues_behind_the_standing_player()
    {
        // One traffic car two units behind the player, who stands: the intro flight never hands over.
        string json = LevelFixture.Straight
            .Replace("\"start\": 0.05, \"speed\": 2.5", "\"start\": 0.1, \"speed\": 2.5")
            .Replace("\"startWanted\"", "\"traffic\": { \"start\": 8, \"spacing\": 1, \"count\": 1 },\n  \"startWanted\"");
        // Replace returns the text unchanged when nothing matches, so both fragments above must
        // stay spelt as in LevelFixture.Straight. Without the traffic entry, the Single call below
        // would throw.
        using var host = LevelFixture.Host(json);
        using var log = Log.Capture();
        LevelFixture.Find<CamMoveOnSpline>()._camMove = CamMoveOnStart.Idle;
        var player = LevelFixture.Find<CarMove>().GetComponent<SplineFollower>()!;
        // The side cars at the crossing are traffic cars too; this one shares the player's road, in the player's lane.
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().Select(c => c.GetComponent<SplineFollower>()!).Single(f => f.Path == player.Path);
        // Puts the car in the player's lane whichever lane it was given. Even at the slowest lane
        // speed, 0.6, the 6 seconds below allow 3.6 units, more than the two it starts behind.
        traffic.Offset = Vector2.Zero;

        host.Run(6);

        // Percent is a fraction of the road, so the difference times Length gives the distance
        // between the two cars' positions in road units.
        float gap = (float)(player.Percent - traffic.Percent) * player.Path!.Length;
        Assert.Equal(0f, traffic.Speed);
        // Its look ahead is 1 long and meets the back of the player's car, half a car length before its middle.
        Assert.InRange(gap, 0.5f, 1.3f);
        Assert.DoesNotContain("Crashed", log.Texts);
        Assert.False(GameManager.instance.PlayerLoseAlready, "the traffic car ran into the player");
    }
}
