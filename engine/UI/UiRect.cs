using System.Numerics;

namespace Engine;

/// <summary>
/// Where a user-interface element sits inside its parent's rectangle (the canvas for top elements):
/// anchors as fractions of the parent (0,0 top left, 1,1 bottom right), a pivot as a fraction of the
/// element, and position and size in reference units, as in common interface toolkits.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in reference units.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond the anchors' span, in reference units (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The element's rectangle on the screen, in pixels.</summary>
    public Rect ScreenRect => throw new NotImplementedException();
}
