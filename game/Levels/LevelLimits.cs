#nullable enable
using System.Collections.Generic;
using System.Numerics;

/// <summary>
/// How big a level may be. Well above what a level a person plays in a few minutes needs, and well
/// below what would take the build seconds or the memory gigabytes.
/// </summary>
static class LevelLimits
{
    /// <summary>The name is shown in capitals across the top of the screen and on the end panels.</summary>
    public const int NameLength = 40;
    public const float MinRoadLength = 10f;
    public const float MaxRoadLength = 5000f;
    /// <summary>Each point is a bend; the build samples the road by its length, not by its points.</summary>
    public const int RoadPoints = 1000;
    /// <summary>Far enough for the longest road from anywhere near the origin, near enough for a float to keep centimetres.</summary>
    public const float Coordinate = 10000f;
    /// <summary>Points nearer than this make a bend with no direction.</summary>
    const float MinPointSpacing = 0.01f;
    public const int Lights = 200;
    public const int Gates = 200;
    public const int TrafficCars = 200;
    public const int Pickups = 1000;

    /// <summary>The road runs from point to point; its length here is that of the straight lines between them.</summary>
    public static void CheckRoad(string file, List<Vector3> road)
    {
        float length = 0f;
        for (int i = 1; i < road.Count; i++)
        {
            float step = Vector3.Distance(road[i - 1], road[i]);
            if (step < MinPointSpacing) throw new LevelFormatException($"{file}: road.points[{i}]: lies on the point before it; points must be apart");
            length += step;
        }
        if (length < MinRoadLength || length > MaxRoadLength)
            throw new LevelFormatException($"{file}: road.points: the road is {LevelFile.Format(length)} units long; a road must be from {MinRoadLength} to {MaxRoadLength} units long");
    }
}
