using System.Numerics;
using Engine;

/// <summary>
/// How an autopilot steers: it holds the pointer and drags it towards the steered position, no faster than
/// its limit allows; near the screen's edge it lets go and grabs again in the middle, as a thumb would.
/// </summary>
public sealed class PointerDrag
{
    bool _regrab;

    /// <summary>One frame's drag of <paramref name="pointer"/> towards <paramref name="targetValue"/>, the car's steering value.</summary>
    public void Towards(ScriptedInput pointer, CarMove car, float targetValue, float mostPixelsPerSecond)
    {
        float width = Screen.Width;
        if (_regrab || !pointer.PointerHeld)
        {
            _regrab = false;
            pointer.Hold(new Vector2(width * 0.5f, Screen.Height * 0.7f));
            return;
        }
        float delta = targetValue - car.value;
        if (MathF.Abs(delta) < 0.05f || car.sensivityGround <= 0f) return;
        float pixels = delta / (car.sensivityGround * 30f) * car.ScreenWidthRatio;
        float most = mostPixelsPerSecond * Time.UnscaledDeltaTime;
        pixels = System.Math.Clamp(pixels, -most, most);
        var position = pointer.PointerPosition + new Vector2(pixels, 0f);
        if (position.X < width * 0.05f || position.X > width * 0.95f)
        {
            pointer.Release();
            _regrab = true;
            return;
        }
        pointer.Hold(position);
    }
}
