/*
 * Stores a box as centre and size and derives its corners on each read; a box can also be built
 * from two corners or fitted around points.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box: centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds Of(IReadOnlyList<Vector3> points)
    {
        // No points give a zero-sized box at the origin.
        if (points.Count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        // Starting from a real point keeps the origin out unless the points surround it.
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Count; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return FromMinMax(min, max);
    }
}
