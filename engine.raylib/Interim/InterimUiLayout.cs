namespace Engine.Raylib;

/// <summary>
/// Stand-in layout while <see cref="UiCanvas.ScaleFactor"/> and <see cref="UiRect.ScreenRect"/> are not
/// written yet: the same rules as their documentation. <see cref="UiLayout"/> asks the engine first and
/// only falls back to this, so once the engine answers this file can go.
/// </summary>
internal static class InterimUiLayout
{
    /// <summary>Screen pixels per reference unit, width and height scales blended in log space.</summary>
    public static float ScaleFactor(UiCanvas canvas, int screenWidth, int screenHeight)
    {
        var reference = canvas.ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * MathUtil.Clamp01(canvas.MatchWidthOrHeight));
    }

    public static Rect ScreenRect(UiRect rect, int screenWidth, int screenHeight)
    {
        var parentTransform = rect.Transform.Parent;
        var parent = parentTransform?.GameObject.GetComponentInParent<UiRect>();
        var area = parent is null ? new Rect(0, 0, screenWidth, screenHeight) : ScreenRect(parent, screenWidth, screenHeight);
        var canvas = rect.GameObject.GetComponentInParent<UiCanvas>();
        float scale = canvas is null ? 1f : UiLayout.ScaleFactor(canvas, screenWidth, screenHeight);

        float minX = area.X + rect.AnchorMin.X * area.Width, maxX = area.X + rect.AnchorMax.X * area.Width;
        float minY = area.Y + rect.AnchorMin.Y * area.Height, maxY = area.Y + rect.AnchorMax.Y * area.Height;
        float width = maxX - minX + rect.SizeDelta.X * scale;
        float height = maxY - minY + rect.SizeDelta.Y * scale;
        float pivotX = minX + (maxX - minX) * rect.Pivot.X + rect.AnchoredPosition.X * scale;
        float pivotY = minY + (maxY - minY) * rect.Pivot.Y + rect.AnchoredPosition.Y * scale;
        return new Rect(pivotX - rect.Pivot.X * width, pivotY - rect.Pivot.Y * height, width, height);
    }
}
