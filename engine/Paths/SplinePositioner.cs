namespace Engine;

/// <summary>Places its object at a fraction of a path, turned along the path's direction.</summary>
public sealed class SplinePositioner : Component
{
    public SplinePath? Path;

    public bool ApplyRotation = true;

    double _percent;

    // Lets the per-frame check see a new path, or a path that moved, without sampling it.
    SplinePath? _placedOn;
    int _placedVersion;

    /// <summary>The fraction the object stands at; setting it moves the object.</summary>
    public double Percent
    {
        get => _percent;
        set => SetPercent(value);
    }

    /// <summary>Places the object at a fraction without firing path triggers.</summary>
    public void SetPercent(double percent)
    {
        _percent = PathMath.Clamp01(percent);
        Place();
    }

    protected override void Start() => Place();

    protected override void Update()
    {
        var path = Path;
        if (path != null && (!ReferenceEquals(_placedOn, path) || _placedVersion != path.Version)) Place();
    }

    void Place()
    {
        var path = Path;
        if (path == null) return;
        var sample = path.Evaluate(_percent);
        Transform.Position = sample.Position;
        if (ApplyRotation) Transform.Rotation = sample.Rotation;
        _placedOn = path;
        _placedVersion = path.Version;
    }
}
