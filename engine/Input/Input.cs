using System.Numerics;

namespace Engine;

/// <summary>The primary pointer (a touch or the left mouse button) and the keyboard, as of this frame.</summary>
public static class Input
{
    static InputState Current => EngineRuntime.Current.Input;

    public static bool PointerHeld => Current.PointerHeld;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition => Current.PointerPosition;

    public static bool PointerPressed => Current.PointerPressed;

    public static bool PointerReleased => Current.PointerReleased;

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);

    public static bool GetKey(KeyCode key) => Current.GetKey(key);
}
