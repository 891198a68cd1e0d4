using System.Numerics;
using Engine;

/// <summary>
/// Traffic on the main road and the side cars at the crossing, placed by car spawners with their
/// authoring operations, the way an editor would, from the level's numbers and seed.
/// </summary>
public static class TrafficBuilder
{
    public const int AiCarLayer = 6;

    /// <summary>Traffic car templates: a free body (no gravity until a crash), its solid box, a "Body" of the car's size and the model.</summary>
    static GameObject[] Templates(LevelScene level)
    {
        var models = CarModels.TrafficModels;
        var templates = new GameObject[models.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var car = level.Template("Traffic Car " + i);
            var rigidbody = car.AddComponent<Rigidbody>();
            rigidbody.UseGravity = false;
            rigidbody.Mass = 0.2f;
            rigidbody.Drag = 0.4f;
            var solid = car.AddComponent<BoxCollider>();
            solid.Size = CarModels.BodySize;
            solid.Center = CarModels.BodyCentre;
            LevelScene.Object("Body", car.Transform, CarModels.BodyCentre, scale: CarModels.BodySize);
            LevelScene.Render(LevelScene.Object("Model", car.Transform), models[i], level.Looks.Props);
            templates[i] = car;
        }
        return templates;
    }

    public static void BuildTraffic(LevelScene level)
    {
        var traffic = level.Data.Traffic;
        if (traffic.Count == 0) return;
        var spawner = LevelScene.Object("Traffic").AddComponent<CarSpawner>();
        spawner._splineComputer = level.Road;
        spawner.AllCars = Templates(level);
        spawner.CarCount = traffic.Count;
        spawner.StartDistance = traffic.Start;
        spawner.DistanceBetweenRandomCars = traffic.Spacing;
        spawner.AddAIcarSetter = true;
        spawner.RandomSeed = PlaySeed.ForLevel(level.Data.Seed);
        spawner.SpawnRandomly();
        spawner.HorizontalMove();
        KeepWayThrough(level, spawner);
        spawner.Done();
    }

    /// <summary>Moves the cars that would wall the player in to other lanes, and leaves out any that fits none.</summary>
    static void KeepWayThrough(LevelScene level, CarSpawner spawner)
    {
        var placed = spawner.CurrentCars;
        float length = level.Road.Length;
        var cars = new WayThrough.Car[placed.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var follower = placed[i].GetComponent<SplineFollower>();
            cars[i].Distance = (float)follower.Percent * length;
            cars[i].Lane = System.Array.IndexOf(WayThrough.Lanes, follower.Offset.X);
        }
        var drivers = WayThrough.DriversOf((float)level.Data.Player.Start * length, level.Data.Player.Speed);
        var random = new System.Random(PlaySeed.ForLevel(level.Data.Seed + 2));
        var kept = WayThrough.Choose(cars, drivers, (float)level.Data.Finish * length, random);
        for (int i = 0; i < cars.Length; i++)
        {
            if (kept[i]) placed[i].GetComponent<SplineFollower>().Offset = new Vector2(WayThrough.Lanes[cars[i].Lane], 0f);
            else EngineObject.DestroyImmediate(placed[i]);
        }
    }

    public static void BuildSideCars(LevelScene level, SplinePath sideRoad)
    {
        var data = level.Data.Crossing;
        var spawner = LevelScene.Object("Side Cars Spawner").AddComponent<CarSpawner>();
        spawner._splineComputer = sideRoad;
        spawner.AllCars = Templates(level);
        spawner.SideCarParent = LevelScene.Object("Side Cars").Transform;
        spawner.CarCount = data.SideCars;
        // The front car waits a few units short of the main road; the others queue behind it.
        spawner.DistanceBetweenRandomCars = -3.5f;
        spawner.StartDistance = 44f;
        spawner.AddAIcarSetter = true;
        spawner.AddToSideList = true;
        spawner.RandomSeed = PlaySeed.ForLevel(level.Data.Seed + 1);
        spawner.SpawnRandomly();
        spawner.HorizontalMove();
        spawner.Done();
        level.SideCars = spawner;
    }
}
