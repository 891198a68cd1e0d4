namespace Engine;

/// <summary>
/// Runs its action when the pointer is pressed and released over the element's rectangle. It tints the
/// element's image while pressed.
/// </summary>
/// <remarks>
/// The button needs a <see cref="UiRect"/> on its object under a canvas; <see cref="UiSystem"/> does the
/// hit-testing. A press picks the topmost button under the pointer; the click happens when the pointer
/// is let go over that same button while it is still on top there. A failing action is logged.
/// </remarks>
public sealed class UiButton : Component
{
    public Action? OnClick;

    public Color PressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>Whether the pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the element's image this frame: <see cref="PressedTint"/> while pressed, else white.</summary>
    public Color CurrentTint => IsPressed ? PressedTint : Color.White;

    protected override void OnDestroy() => IsPressed = false;
}
