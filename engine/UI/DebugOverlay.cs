namespace Engine;

/// <summary>A text style of the debug overlay.</summary>
public sealed class GuiStyle
{
    public int FontSize = 14;
    public Color TextColor = Color.White;
    public TextAlignment Alignment = TextAlignment.TopLeft;
}

/// <summary>One thing a component drew on the overlay this frame.</summary>
public readonly record struct OverlayCommand(OverlayCommandKind Kind, Rect Rect, string Text, int FontSize, Color Color, TextAlignment Alignment);

public enum OverlayCommandKind
{
    Label,
    Box,
}

/// <summary>
/// An immediate-mode overlay for debugging: components draw labels and boxes from their
/// <c>OnGui</c> call every frame; everything drawn is tinted by <see cref="Color"/> at the time of the call.
/// </summary>
public static class DebugOverlay
{
    static OverlayState State => EngineRuntime.Current.Overlay;

    /// <summary>The tint of what is drawn next; opaque white leaves colours as they are.</summary>
    public static Color Color
    {
        get => State.Tint;
        set => State.Tint = value;
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var state = State;
        style ??= state.DefaultStyle;
        state.Commands.Add(new OverlayCommand(OverlayCommandKind.Label, rect, text ?? string.Empty, style.FontSize, style.TextColor * state.Tint, style.Alignment));
    }

    public static void Box(Rect rect, Color color)
    {
        var state = State;
        state.Commands.Add(new OverlayCommand(OverlayCommandKind.Box, rect, string.Empty, 0, color * state.Tint, TextAlignment.TopLeft));
    }

    /// <summary>Runs every component's overlay call and returns what they drew; the frame loop calls this once per frame.</summary>
    public static IReadOnlyList<OverlayCommand> Collect(EngineRuntime runtime)
    {
        var state = runtime.Overlay;
        state.Commands.Clear();
        state.Tint = Color.White;
        runtime.World.RunGui();
        return state.Commands;
    }
}

/// <summary>What the components drew on the overlay in the frame's drawing phase, for the renderer to show.</summary>
public sealed class OverlayState(EngineRuntime runtime) : IEngineSystem
{
    public EngineRuntime Runtime { get; } = runtime;
    public List<OverlayCommand> Commands { get; } = new();
    public Color Tint { get; set; } = Color.White;
    public GuiStyle DefaultStyle { get; } = new();
}
