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

/// <summary>Where text sits inside a rectangle, shared by the interface's texts and the debug overlay's labels.</summary>
public static class TextLayout
{
    /// <summary>The top-left corner at which a block of text of <paramref name="size"/> pixels sits inside <paramref name="area"/>.</summary>
    public static System.Numerics.Vector2 Place(Rect area, System.Numerics.Vector2 size, TextAlignment alignment)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = area.X + (area.Width - size.X) * column * 0.5f;
        float y = area.Y + (area.Height - size.Y) * row * 0.5f;
        return new System.Numerics.Vector2(x, y);
    }
}
