using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse, touch and keyboard as the engine's input source. The pointer is the left mouse
/// button or the first touch, in the window's pixels, which are the screen's.
/// </summary>
public sealed class RaylibInput : IInputSource
{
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
        frame.PointerPosition = position;

        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var raylibKey = KeyMap.ToRaylib(keys[i]);
            if (RL.IsKeyPressed(raylibKey)) frame.SetKeyDown(keys[i]);
            else frame.SetKeyHeld(keys[i], RL.IsKeyDown(raylibKey));
        }
    }
}
