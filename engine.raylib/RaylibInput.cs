using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse, touch and keyboard as the engine's input source. The pointer is the left mouse
/// button or the first touch, in screen pixels (the size the engine draws at, which the window may
/// stretch).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Screen pixels per window pixel, horizontally and vertically; the host keeps it current.</summary>
    public Vector2 WindowToScreen { get; set; } = Vector2.One;

    public void Poll(InputFrame frame)
    {
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        var position = RL.GetMousePosition();
        if (RL.GetTouchPointCount() > 0)
        {
            held = true;
            position = RL.GetTouchPosition(0);
        }
        frame.PointerHeld = held;
        frame.PointerPosition = position * WindowToScreen;

        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var raylibKey = KeyMap.ToRaylib(keys[i]);
            if (RL.IsKeyPressed(raylibKey)) frame.SetKeyDown(keys[i]);
            else frame.SetKeyHeld(keys[i], RL.IsKeyDown(raylibKey));
        }
    }
}
