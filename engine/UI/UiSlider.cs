namespace Engine;

/// <summary>A horizontal bar filled from the left to its value.</summary>
public sealed class UiSlider : Component
{
    float _value;

    /// <summary>The fill, 0 to 1; values outside are held at the ends.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color BackgroundColor = new(0f, 0f, 0f, 0.45f);
    public Color FillColor = new(0.2f, 0.85f, 0.35f);
    public float CornerRadius = 8f;

    /// <summary>An optional marker drawn at the fill's end.</summary>
    public Texture2D? Handle;

    /// <summary>The filled part of the bar's rectangle, from its left edge.</summary>
    public Rect FillRect(Rect bar) => new(bar.X, bar.Y, bar.Width * _value, bar.Height);

    /// <summary>Where the handle's centre sits: at the fill's end, halfway down the bar.</summary>
    public System.Numerics.Vector2 HandleCentre(Rect bar) => new(bar.X + bar.Width * _value, bar.Y + bar.Height * 0.5f);
}
