using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>
/// A level-authoring tool: places copies of car templates along a path, gives them lanes, and fills the
/// list of side cars that the level flow holds and releases. The running game never calls its operations;
/// the level builder does, as an editor would, and the results stay in the scene. Its random choices come
/// from <see cref="RandomSeed"/>, so a level looks the same every time it is built.
/// </summary>
public class CarSpawner : Component
{
    public SplinePath _splineComputer;
    [System.NonSerialized] public List<GameObject> CurrentCars = new();
    public GameObject[] AllCars = [];
    public int CarIndex;
    public int CarCount;
    public float StartDistance;
    public float DistanceBetweenRandomCars;
    public bool AddAIcarSetter;
    public bool AddToSideList;
    public List<SplineFollower> SideCarsList = new();
    public Transform SideCarParent;
    public int RandomSeed;

    Random _random;

    Random Chance => _random ??= new Random(RandomSeed);

    public void CarSpawn()
    {
        var car = PlaceCopy(AllCars[CarIndex], StartDistance / 100f);
        if (AddToSideList) RegisterSideCar(car);
    }

    public void SpawnRandomly()
    {
        for (int i = 0; i < CarCount; i++)
        {
            var template = AllCars[Chance.Next(AllCars.Length)];
            var car = PlaceCopy(template, StartDistance / 100f + DistanceBetweenRandomCars * i / 100f);
            if (AddAIcarSetter) car.AddComponent<BotAIcarSetter>();
            if (AddToSideList) RegisterSideCar(car);
        }
    }

    public void SpawnOneRandomCar() { }

    public void Done() => CurrentCars.Clear();

    public void Clear()
    {
        foreach (var car in CurrentCars) DestroyImmediate(car);
        CurrentCars.Clear();
    }

    public void HorizontalMove()
    {
        foreach (var car in CurrentCars)
        {
            float x = Chance.Next(3) switch
            {
                1 => 0.47f,
                2 => -0.47f,
                _ => 0f,
            };
            car.GetComponent<SplineFollower>().Offset = new Vector2(x, 0f);
        }
    }

    protected override void OnValidate()
    {
        for (int i = 0; i < CurrentCars.Count; i++)
            CurrentCars[i].GetComponent<SplineFollower>().SetPercent(StartDistance / 100f + DistanceBetweenRandomCars * i / 100f);
    }

    GameObject PlaceCopy(GameObject template, double percent)
    {
        var car = Instantiate(template, Transform);
        var follower = car.AddComponent<SplineFollower>();
        follower.Path = _splineComputer;
        CurrentCars.Add(car);
        car.Transform.LocalScale = new Vector3(0.15f);
        follower.SetPercent(percent);
        return car;
    }

    void RegisterSideCar(GameObject car)
    {
        SideCarsList.Add(car.GetComponent<SplineFollower>());
        car.Transform.SetParent(SideCarParent);
    }
}
