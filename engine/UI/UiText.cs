namespace Engine;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text inside the element's rectangle, in the game's TrueType font.</summary>
public sealed class UiText : Component
{
    public string Text = "";

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize = 32f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>An outline around the letters keeps text readable on any background; width 0 draws none.</summary>
    public Color OutlineColor = Color.Black;

    public float OutlineWidth;
}
