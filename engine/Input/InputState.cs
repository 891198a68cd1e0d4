using System.Numerics;

namespace Engine;

/// <summary>The input of the current frame, with pointer presses and releases derived from the held flag.</summary>
public sealed class InputState
{
    readonly InputFrame _frame = new();
    bool _wasHeld;

    internal InputState(IInputSource source) => Source = source;

    public IInputSource Source { get; set; }

    public bool PointerHeld => _frame.PointerHeld;

    public Vector2 PointerPosition => _frame.PointerPosition;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer was let go this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool GetKeyDown(KeyCode key) => _frame.KeyDown(key);

    public bool GetKey(KeyCode key) => _frame.KeyHeld(key);

    internal void Poll()
    {
        _wasHeld = _frame.PointerHeld;
        _frame.ClearKeysDown();
        Source.Poll(_frame);
        PointerPressed = _frame.PointerHeld && !_wasHeld;
        PointerReleased = !_frame.PointerHeld && _wasHeld;
    }
}
