namespace Engine.Raylib;

/// <summary>
/// Layout answers for drawing the interface: the engine's own where it has them, otherwise the interim
/// ones. Each engine member is tried once; one that is not written yet is not tried again.
/// </summary>
internal static class UiLayout
{
    static bool _engineScale = true;
    static bool _engineRect = true;

    public static float ScaleFactor(UiCanvas canvas, int screenWidth, int screenHeight)
    {
        if (_engineScale)
        {
            try { return canvas.ScaleFactor; }
            catch (NotImplementedException) { _engineScale = false; }
        }
        return InterimUiLayout.ScaleFactor(canvas, screenWidth, screenHeight);
    }

    public static Rect ScreenRect(UiRect rect, int screenWidth, int screenHeight)
    {
        if (_engineRect)
        {
            try { return rect.ScreenRect; }
            catch (NotImplementedException) { _engineRect = false; }
        }
        return InterimUiLayout.ScreenRect(rect, screenWidth, screenHeight);
    }
}
