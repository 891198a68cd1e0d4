/*
 * Checks the translation from engine key codes to raylib keys from two sides: one test walks the
 * whole enum for missing or shared keys, the other pins chosen pairs, because a map without gaps
 * or clashes could still have two keys swapped.
 */
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Window.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        // Keyed by the raylib key, so a second engine key that lands on it is caught and the
        // message can name both.
        var seen = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None) continue;
            var mapped = KeyMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, mapped);
            Assert.False(seen.TryGetValue(mapped, out var other), $"{key} and {other} both map to {mapped}");
            seen[mapped] = key;
        }
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib(KeyCode.None));
    }

    /// <summary>
    /// Takes both ends of the letters, digits and function keys, where a shifted range would show.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.F1, KeyboardKey.F1)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.DownArrow, KeyboardKey.Down)]
    [InlineData(KeyCode.Enter, KeyboardKey.Enter)]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    public void Keys_map_to_the_main_keyboard(KeyCode key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.ToRaylib(key));
}
