using System.Numerics;

namespace Engine;

/// <summary>An input source that reports what a test or an autoplayer tells it.</summary>
public sealed class ScriptedInput : IInputSource
{
    List<KeyCode> _pressed = new();
    List<KeyCode> _reported = new();

    public bool PointerHeld { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>Holds the pointer down at a position (or moves it while held).</summary>
    public void Hold(Vector2 position)
    {
        PointerHeld = true;
        PointerPosition = position;
    }

    public void Release() => PointerHeld = false;

    /// <summary>Reports the key as gone down (and held for that one frame) in the next polled frame.</summary>
    public void Press(KeyCode key) => _pressed.Add(key);

    public void Poll(InputFrame frame)
    {
        frame.PointerHeld = PointerHeld;
        frame.PointerPosition = PointerPosition;
        foreach (var key in _reported) frame.SetKeyHeld(key, false);
        foreach (var key in _pressed) frame.SetKeyDown(key);
        (_reported, _pressed) = (_pressed, _reported);
        _pressed.Clear();
    }
}
