using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object along a path and turns it along the path's direction, offset sideways and
/// vertically in the path's frame. With <see cref="Follow"/> on it advances by <see cref="Speed"/> every
/// frame; anything may also advance it by a distance. It stops at the path's end.
/// </summary>
public sealed class SplineFollower : Component
{
    public SplinePath? Path;

    /// <summary>Distance per second when following automatically.</summary>
    public float Speed = 1f;

    /// <summary>Whether the follower advances by itself every frame.</summary>
    public bool Follow = true;

    /// <summary>Sideways (x, along the path's right) and vertical (y, along its up) offset from the path.</summary>
    public Vector2 Offset;

    /// <summary>Whether the follower turns its object along the path.</summary>
    public bool ApplyRotation = true;

    // Double precision so that small steps along a long road still add up.
    double _percent;

    // What the object was last placed from. A follower that does not move by itself compares these each
    // frame, so it notices a new offset or path, or a path that moved, without sampling the path.
    SplinePath? _placedOn;
    int _placedVersion;
    Vector2 _placedOffset;
    bool _placedWithRotation;
    int _nearStation;

    /// <summary>The follower's fraction of the path, 0..1.</summary>
    public double Percent => _percent;

    protected override void Start() => Place();

    protected override void Update()
    {
        var path = Path;
        if (path == null) return;
        if (Follow) Move(Speed * Time.DeltaTime);
        else if (!ReferenceEquals(_placedOn, path) || _placedVersion != path.Version
                 || _placedOffset != Offset || _placedWithRotation != ApplyRotation)
            Place();
    }

    /// <summary>Advances by a distance along the path (negative goes back), firing the triggers crossed.</summary>
    public void Move(float distance)
    {
        var path = Path;
        if (path == null) return;
        double from = _percent;
        _percent = path.Travel(from, distance);
        Place();
        path.CrossTriggers(this, from, _percent);
    }

    /// <summary>Places the follower at a fraction; triggers fire only when asked.</summary>
    public void SetPercent(double percent, bool fireTriggers = false)
    {
        double from = _percent;
        _percent = PathMath.Clamp01(percent);
        var path = Path;
        if (path == null) return;
        Place();
        if (fireTriggers) path.CrossTriggers(this, from, _percent);
    }

    void Place()
    {
        var path = Path;
        if (path == null) return;
        var sample = path.Evaluate(_percent, ref _nearStation);
        var transform = Transform;
        transform.Position = sample.Position + sample.Right * Offset.X + sample.Up * Offset.Y;
        if (ApplyRotation) transform.Rotation = sample.Rotation;
        _placedOn = path;
        _placedVersion = path.Version;
        _placedOffset = Offset;
        _placedWithRotation = ApplyRotation;
    }
}
