using System.Numerics;

namespace Engine;

public enum CursorMode
{
    /// <summary>The platform draws the pointer image if it can.</summary>
    Auto,

    /// <summary>The engine draws the pointer image itself, over everything.</summary>
    ForceSoftware,
}

/// <summary>The pointer image. With no texture the system's own pointer shows.</summary>
public static class Cursor
{
    static CursorState State => EngineRuntime.Current.Cursor;

    public static Texture2D? Texture => State.Texture;

    /// <summary>The pixel of the image that sits at the pointer's position.</summary>
    public static Vector2 HotSpot => State.HotSpot;

    public static CursorMode Mode => State.Mode;

    public static bool Visible
    {
        get => State.Visible;
        set => State.Visible = value;
    }

    public static void SetCursor(Texture2D? texture, Vector2 hotSpot, CursorMode mode)
    {
        var state = State;
        state.Texture = texture;
        state.HotSpot = hotSpot;
        state.Mode = mode;
    }
}

public sealed class CursorState(EngineRuntime runtime) : IEngineSystem
{
    public EngineRuntime Runtime { get; } = runtime;
    public Texture2D? Texture { get; set; }
    public Vector2 HotSpot { get; set; }
    public CursorMode Mode { get; set; }
    public bool Visible { get; set; } = true;
}
