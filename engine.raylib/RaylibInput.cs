using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse, touch and keyboard as the engine's input source. The pointer is the left mouse
/// button or the first touch, in the window's pixels, which are the screen's. Presses shorter than a
/// frame count too: the keys come from raylib's queue of keys pressed since its last poll, in order, and
/// the mouse button's presses and releases from <see cref="MouseButtonEdges"/>.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public void Poll(InputFrame frame)
    {
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        var position = RL.GetMousePosition();
        MouseButtonEdges.TakeInto(frame);
        if (RL.GetTouchPointCount() > 0)
        {
            held = true;
            position = RL.GetTouchPosition(0);
        }
        frame.PointerHeld = held;
        frame.PointerPosition = position;

        for (var pressed = (KeyboardKey)RL.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)RL.GetKeyPressed())
            if (KeyMap.FromRaylib(pressed) is var key and not KeyCode.None) frame.SetKeyDown(key);
        var keys = KeyMap.Keys;
        // A key pressed and let go since the last poll counts as held in the frame it went down.
        for (int i = 0; i < keys.Length; i++)
            if (!frame.KeyDown(keys[i])) frame.SetKeyHeld(keys[i], RL.IsKeyDown(KeyMap.ToRaylib(keys[i])));
    }
}
