namespace Engine;

/// <summary>
/// Runs its action when the pointer is pressed and released over the element's rectangle. It tints the
/// element's image while pressed.
/// </summary>
public sealed class UiButton : Component
{
    public Action? OnClick;

    public Color PressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>Whether the pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }
}
