namespace Engine;

public enum ImageFill
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>Drawn from the left up to <see cref="UiImage.FillAmount"/> of its width.</summary>
    Horizontal,

    /// <summary>Drawn from the bottom up to <see cref="UiImage.FillAmount"/> of its height.</summary>
    Vertical,
}

/// <summary>A coloured rectangle, optionally showing a sprite, with rounded corners and a fill amount.</summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;
    public Texture2D? Sprite;
    public ImageFill Fill = ImageFill.None;
    public float FillAmount = 1f;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius;
}
