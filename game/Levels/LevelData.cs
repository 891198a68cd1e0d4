using System.Collections.Generic;
using System.Numerics;

/// <summary>
/// One level as its file describes it. Positions along the road are fractions 0..1 of the road's
/// length; distances are world units unless a field says otherwise.
/// </summary>
public sealed class LevelData
{
    public string File = "";
    public string Name = "";
    public int Seed;
    public RoadData Road = new();
    public PlayerData Player = new();
    public List<LightData> Lights = new();
    public bool Indicator;
    public CrossingData Crossing = new();
    public double Finish;
    public double? ThrowPoint;
    public bool StartWantsPil = true;
    public List<GateData> Gates = new();
    public List<PickupData> Pickups = new();
    public TrafficData Traffic = new();
    public SceneryData Scenery = new();

    /// <summary>The same level with another seed, so a playtest can vary its traffic; the builder only reads what the copies share.</summary>
    public LevelData WithSeed(int seed)
    {
        var copy = (LevelData)MemberwiseClone();
        copy.Seed = seed;
        return copy;
    }
}

public sealed class RoadData
{
    public List<Vector3> Points = new();
    public float Width = 1.6f;
}

public sealed class PlayerData
{
    public double Start = 0.01;
    public float Speed = 2.5f;
    public float Steering = 0.32f;
    /// <summary>Largest sideways position of the car body, in the car's own (model) units.</summary>
    public float Clamp = 3.4f;
    public int StartModel;
}

public sealed class LightData
{
    public double At;
    public float Timer;
}

public sealed class CrossingData
{
    public double At;
    public float RedLightTime;
    public int SideCars = 4;
}

public sealed class GateData
{
    public double At;
}

public sealed class PickupData
{
    public double At;
    /// <summary>Distance of each item from the road's centre, in the pair's own (model) units.</summary>
    public float Distance = 3.1f;
    public bool Reverse;
}

/// <summary>Traffic on the main road; its start and spacing are percentages of the road's length.</summary>
public sealed class TrafficData
{
    public float Start;
    public float Spacing;
    public int Count;
}

public sealed class SceneryData
{
    public int Trees = 60;
    public int Buildings = 16;
    public string Theme = "day";
}
