using System.Numerics;

namespace Engine.Raylib;

/// <summary>One edge point of a trail's ribbon.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Color Color);

/// <summary>
/// Turns a trail's points into a ribbon that faces the camera: two vertices per point, across the
/// trail's direction and the line of sight, with alpha fading from the trail's colour at the newest
/// point to nothing at the end of its lifetime.
/// </summary>
public static class TrailGeometry
{
    /// <summary>Fills <paramref name="into"/> with a left and a right vertex per point, oldest first.</summary>
    public static void Build(IReadOnlyList<TrailPoint> points, float now, float lifetime, float width, Color color,
        Vector3 cameraPosition, List<RibbonVertex> into)
    {
        into.Clear();
        int count = points.Count;
        if (count < 2 || lifetime <= 0f) return;
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            var here = points[i].Position;
            var along = points[Math.Min(i + 1, count - 1)].Position - points[Math.Max(i - 1, 0)].Position;
            var side = Vector3.Cross(along, cameraPosition - here);
            // Where the trail points straight at the camera there is no good side; keep the last one.
            if (side.LengthSquared() > 1e-12f) lastSide = Vector3.Normalize(side);
            var offset = lastSide * (width * 0.5f);
            float age = now - points[i].Time;
            float fade = MathUtil.Clamp01(1f - age / lifetime);
            var c = color.WithAlpha(color.A * fade);
            into.Add(new RibbonVertex(here - offset, c));
            into.Add(new RibbonVertex(here + offset, c));
        }
    }
}
