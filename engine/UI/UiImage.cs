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

    /// <summary>The part of the element's rectangle that shows, after the fill.</summary>
    public Rect FilledRect(Rect rect)
    {
        var part = FilledPart;
        return new Rect(rect.X + part.X * rect.Width, rect.Y + part.Y * rect.Height, part.Width * rect.Width, part.Height * rect.Height);
    }

    /// <summary>The part that shows as fractions of the element, 0 to 1 with y down; also the part of the sprite to draw, so a fill crops rather than squeezes it.</summary>
    public Rect FilledPart
    {
        get
        {
            float amount = float.IsNaN(FillAmount) ? 0f : MathUtil.Clamp01(FillAmount);
            return Fill switch
            {
                ImageFill.Horizontal => new Rect(0f, 0f, amount, 1f),
                ImageFill.Vertical => new Rect(0f, 1f - amount, 1f, amount),
                _ => new Rect(0f, 0f, 1f, 1f),
            };
        }
    }
}
