using System.Numerics;

namespace Engine;

/// <summary>
/// Leaves a fading ribbon behind its object while emitting, such as skid marks. The points are
/// recorded here (headless too); the window backend draws them.
/// </summary>
/// <remarks>
/// In the late per-frame step, a new point is recorded where the object is once it has
/// moved half the trail's width from the last one, so a standing object adds none. Points older than
/// <see cref="Lifetime"/> seconds of game time are dropped, whether or not the trail still emits; a
/// stopped clock (time scale 0) keeps them.
/// </remarks>
public sealed class TrailRenderer : Component
{
    RingBuffer<TrailPoint> _points = new(0);
    bool _wasEmitting;

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool Emitting = true;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime = 1.5f;

    public float Width = 0.1f;

    public Color Color = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>The recorded points, oldest first, with their world positions and game times.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>How far the object moves before the next point is recorded.</summary>
    public float MinVertexDistance => MathF.Max(Width * 0.5f, 1e-3f);

    public void Clear()
    {
        _points.Clear();
        _wasEmitting = false;
    }

    /// <summary>The trail's colour at a point, its alpha falling from the full value when recorded to 0 at the end of its life.</summary>
    public Color ColorOf(TrailPoint point)
    {
        if (!(Lifetime > 0f)) return Color.WithAlpha(0f);
        float left = 1f - (Now - point.Time) / Lifetime;
        return Color.WithAlpha(Color.A * MathUtil.Clamp01(left));
    }

    protected override void Awake()
    {
        // A copy of a template must not share the template's points; copying carries the fields over
        // before this call.
        _points = new RingBuffer<TrailPoint>(32);
        _wasEmitting = false;
    }

    protected override void LateUpdate()
    {
        float now = Now;
        while (_points.Count > 0 && now - _points[0].Time > Lifetime) _points.RemoveFirst();

        if (!Emitting)
        {
            _wasEmitting = false;
            return;
        }
        var position = Transform.Position;
        bool fresh = !_wasEmitting || _points.Count == 0;
        _wasEmitting = true;
        float min = MinVertexDistance;
        if (fresh || Vector3.DistanceSquared(_points.Last.Position, position) >= min * min)
            _points.Add(new TrailPoint(position, now) { StartsPiece = fresh });
    }

    float Now => (float)GameObject.World.Runtime.Time.TimeSinceStart;
}

/// <summary>
/// A recorded point of a trail. <see cref="StartsPiece"/> marks the first point after emission was
/// switched on again: the drawer joins it to the point before only when it is false, so separate
/// skid marks stay separate.
/// </summary>
public readonly record struct TrailPoint(Vector3 Position, float Time)
{
    public bool StartsPiece { get; init; }
}
