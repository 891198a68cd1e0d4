using System.Numerics;

namespace Engine;

/// <summary>An input source that reports what a test or an autoplayer tells it.</summary>
public sealed class ScriptedInput : IInputSource
{
    List<KeyCode> _pressed = new();
    List<KeyCode> _reported = new();
    readonly List<bool> _edges = new();

    public bool PointerHeld { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>Holds the pointer down at a position (or moves it while held).</summary>
    public void Hold(Vector2 position)
    {
        PointerHeld = true;
        PointerPosition = position;
    }

    public void Release() => PointerHeld = false;

    /// <summary>Presses the pointer at a position and lets it go again before the next frame, as a quick tap between two frames does.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        _edges.Add(true);
        _edges.Add(false);
    }

    /// <summary>Reports the key as gone down (and held for that one frame) in the next polled frame.</summary>
    public void Press(KeyCode key) => _pressed.Add(key);

    public void Poll(InputFrame frame)
    {
        frame.PointerHeld = PointerHeld;
        frame.PointerPosition = PointerPosition;
        foreach (bool down in _edges) frame.AddPointerEdge(down);
        _edges.Clear();
        foreach (var key in _reported) frame.SetKeyHeld(key, false);
        foreach (var key in _pressed) frame.SetKeyDown(key);
        (_reported, _pressed) = (_pressed, _reported);
        _pressed.Clear();
    }
}
