using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The raylib key behind each engine key; digits are those of the main row, not the keypad.</summary>
public static class KeyMap
{
    static readonly KeyboardKey[] ByCode = Build();

    /// <summary>Every engine key but <see cref="KeyCode.None"/>, in enum order.</summary>
    public static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    static readonly Dictionary<KeyboardKey, KeyCode> ByRaylib = Keys.ToDictionary(ToRaylib);

    public static KeyboardKey ToRaylib(KeyCode key) => (int)key >= 0 && (int)key < ByCode.Length ? ByCode[(int)key] : KeyboardKey.Null;

    /// <summary>The engine key behind a raylib key; <see cref="KeyCode.None"/> for one the engine does not report.</summary>
    public static KeyCode FromRaylib(KeyboardKey key) => ByRaylib.GetValueOrDefault(key, KeyCode.None);

    static KeyboardKey[] Build()
    {
        var codes = Enum.GetValues<KeyCode>();
        var map = new KeyboardKey[codes.Max(c => (int)c) + 1];
        foreach (var code in codes) map[(int)code] = Map(code);
        return map;
    }

    static KeyboardKey Map(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (key - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Enter => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        _ => KeyboardKey.Null,
    };
}
