using System.Numerics;

namespace Engine.Raylib;

/// <summary>One edge point of a trail's ribbon; <see cref="StartsPiece"/> says it is not joined to the pair before it.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Color Color, bool StartsPiece = false);

/// <summary>
/// Turns a trail's points into a ribbon that faces the camera: two vertices per point, across the
/// trail's direction and the line of sight, coloured as the trail says each point is coloured now. A
/// point that starts a piece is not joined to the one before, so separate marks stay separate.
/// </summary>
public static class TrailGeometry
{
    /// <summary>Fills <paramref name="into"/> with a left and a right vertex per point, oldest first.</summary>
    public static void Build(TrailRenderer trail, Vector3 cameraPosition, List<RibbonVertex> into)
    {
        into.Clear();
        var points = trail.Points;
        int count = points.Count;
        if (count < 2) return;
        float half = trail.Width * 0.5f;
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            var point = points[i];
            var here = point.Position;
            // The direction along the trail is looked for within the point's own piece only.
            var before = point.StartsPiece || i == 0 ? here : points[i - 1].Position;
            var after = i + 1 < count && !points[i + 1].StartsPiece ? points[i + 1].Position : here;
            var side = Vector3.Cross(after - before, cameraPosition - here);
            // Where the trail points straight at the camera there is no good side; keep the last one.
            if (side.LengthSquared() > 1e-12f) lastSide = Vector3.Normalize(side);
            var offset = lastSide * half;
            var color = trail.ColorOf(point);
            into.Add(new RibbonVertex(here - offset, color, point.StartsPiece));
            into.Add(new RibbonVertex(here + offset, color, point.StartsPiece));
        }
    }
}
