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
    public PaletteData Palette = new();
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

/// <summary>
/// The colours that give a level its own look. Each one left out comes from the scenery's theme. Road and
/// curb tint what the theme paints, a ground colour paints a plain ground instead of grass or snow, and a
/// trees colour is the colour of the leaves.
/// </summary>
public sealed class PaletteData
{
    public Engine.Color? Sky;
    /// <summary>The colour the distance fades into; the sky's when left out.</summary>
    public Engine.Color? Fog;
    public Engine.Color? Ground;
    public Engine.Color? Road;
    public Engine.Color? Curb;
    public Engine.Color? Trees;
    public Engine.Color? Sun;
    public Engine.Color? Ambient;
    public float? SunIntensity;
}
