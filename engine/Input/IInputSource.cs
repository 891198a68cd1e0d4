using System.Numerics;

namespace Engine;

/// <summary>What an input device reports once per frame: the primary pointer and the keys.</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills in this frame's state: pointer held and position, the keys that went down since the last
    /// poll, and, where the device can tell them, the pointer's presses and releases since then in order.
    /// </summary>
    void Poll(InputFrame frame);
}

/// <summary>One frame's raw input, filled in by an <see cref="IInputSource"/>.</summary>
public sealed class InputFrame
{
    readonly bool[] _down = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] _held = new bool[Enum.GetValues<KeyCode>().Length];
    readonly List<KeyCode> _pressed = new();
    readonly List<bool> _pointerEdges = new();

    public bool PointerHeld { get; set; }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The keys that went down since the last poll, in the order they went down, each time it did.</summary>
    public IReadOnlyList<KeyCode> KeysPressed => _pressed;

    /// <summary>The pointer's presses (true) and releases (false) since the last poll, in order, as the source saw them.</summary>
    public IReadOnlyList<bool> PointerEdges => _pointerEdges;

    public void SetKeyDown(KeyCode key)
    {
        _down[(int)key] = _held[(int)key] = true;
        _pressed.Add(key);
    }

    public void SetKeyHeld(KeyCode key, bool held) => _held[(int)key] = held;

    /// <summary>The pointer went down (true) or up (false), after the edges reported before in this poll.</summary>
    public void AddPointerEdge(bool down) => _pointerEdges.Add(down);

    public bool KeyDown(KeyCode key) => _down[(int)key];

    public bool KeyHeld(KeyCode key) => _held[(int)key];

    internal void ClearEvents()
    {
        Array.Clear(_down);
        _pressed.Clear();
        _pointerEdges.Clear();
    }
}
