using System.Numerics;

namespace Engine;

/// <summary>What an input device reports once per frame: the primary pointer and the keys.</summary>
public interface IInputSource
{
    /// <summary>Fills in this frame's state: pointer held and position, and the keys that went down since the last poll.</summary>
    void Poll(InputFrame frame);
}

/// <summary>One frame's raw input, filled in by an <see cref="IInputSource"/>.</summary>
public sealed class InputFrame
{
    readonly bool[] _down = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] _held = new bool[Enum.GetValues<KeyCode>().Length];

    public bool PointerHeld { get; set; }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    public void SetKeyDown(KeyCode key) => _down[(int)key] = _held[(int)key] = true;

    public void SetKeyHeld(KeyCode key, bool held) => _held[(int)key] = held;

    public bool KeyDown(KeyCode key) => _down[(int)key];

    public bool KeyHeld(KeyCode key) => _held[(int)key];

    internal void ClearKeysDown() => Array.Clear(_down);
}
