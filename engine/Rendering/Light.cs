namespace Engine;

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;
}

/// <summary>Scene-wide look: ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);

    public static Color FogColor { get; set; } = new(0.7f, 0.82f, 0.92f);

    /// <summary>Distance from the camera where fog begins, and where it is complete.</summary>
    public static float FogStart { get; set; } = 25f;

    public static float FogEnd { get; set; } = 120f;
}
