using System.Numerics;

namespace Engine;

/// <summary>
/// Leaves a fading ribbon behind its object while emitting, such as skid marks. The points are
/// recorded here (headless too); the window backend draws them.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Whether new points are added as the object moves.</summary>
    public bool Emitting = true;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime = 1.5f;

    public float Width = 0.1f;

    public Color Color = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>The recorded points, oldest first, with their world positions and game times.</summary>
    public IReadOnlyList<TrailPoint> Points => throw new NotImplementedException();

    public void Clear() => throw new NotImplementedException();
}

public readonly record struct TrailPoint(Vector3 Position, float Time);
