using System.Numerics;

namespace Engine;

/// <summary>
/// The input of the current frame. A press and a release that both come between two frames, as a quick
/// tap does when frames are slow, both count: the pointer's presses and releases of the frame are kept in
/// order (<see cref="PointerEdges"/>), from the source where it can tell them, otherwise from the held flag.
/// </summary>
public sealed class InputState
{
    readonly InputFrame _frame = new();
    readonly List<bool> _edges = new();
    bool _wasHeld;

    internal InputState(IInputSource source) => Source = source;

    public IInputSource Source { get; set; }

    public bool PointerHeld => _frame.PointerHeld;

    public Vector2 PointerPosition => _frame.PointerPosition;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer was let go this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>This frame's presses (true) and releases (false) of the pointer, in order; they alternate.</summary>
    public IReadOnlyList<bool> PointerEdges => _edges;

    /// <summary>The keys that went down this frame, in order, a key pressed twice twice.</summary>
    public IReadOnlyList<KeyCode> KeysPressed => _frame.KeysPressed;

    public bool GetKeyDown(KeyCode key) => _frame.KeyDown(key);

    public bool GetKey(KeyCode key) => _frame.KeyHeld(key);

    internal void Poll()
    {
        _wasHeld = _frame.PointerHeld;
        _frame.ClearEvents();
        _edges.Clear();
        Source.Poll(_frame);
        // The source's edges, as far as they follow from the last frame's state, and then whatever edge
        // still leads to this frame's: a source that saw none, or missed one, still ends where it stands.
        bool held = _wasHeld;
        foreach (bool down in _frame.PointerEdges)
        {
            if (down == held) continue;
            _edges.Add(down);
            held = down;
        }
        if (held != _frame.PointerHeld) _edges.Add(_frame.PointerHeld);
        PointerPressed = _edges.Contains(true);
        PointerReleased = _edges.Contains(false);
    }
}
