namespace Engine;

/// <summary>Places its object at a fraction of a path, turned along the path's direction.</summary>
public sealed class SplinePositioner : Component
{
    public SplinePath? Path;

    public bool ApplyRotation = true;

    /// <summary>The fraction the object stands at; setting it moves the object.</summary>
    public double Percent
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>Places the object at a fraction without firing path triggers.</summary>
    public void SetPercent(double percent) => throw new NotImplementedException();
}
