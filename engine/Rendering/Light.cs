namespace Engine;

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;
}

/// <summary>Scene-wide look: ambient light and fog. Each engine run has its own.</summary>
public static class RenderSettings
{
    sealed class Look
    {
        public Color AmbientColor = new(0.45f, 0.48f, 0.55f);
        public Color FogColor = new(0.7f, 0.82f, 0.92f);
        public float FogStart = 25f;
        public float FogEnd = 120f;
    }

    static readonly RunLocal<Look> Current = new(() => new Look());

    public static Color AmbientColor
    {
        get => Current.Value.AmbientColor;
        set => Current.Value.AmbientColor = value;
    }

    public static Color FogColor
    {
        get => Current.Value.FogColor;
        set => Current.Value.FogColor = value;
    }

    /// <summary>Distance from the camera where fog begins, and where it is complete.</summary>
    public static float FogStart
    {
        get => Current.Value.FogStart;
        set => Current.Value.FogStart = value;
    }

    public static float FogEnd
    {
        get => Current.Value.FogEnd;
        set => Current.Value.FogEnd = value;
    }
}
