using System.Numerics;

namespace Engine;

/// <summary>
/// Where a user-interface element sits inside its parent's rectangle (the canvas for top elements):
/// anchors as fractions of the parent (0,0 top left, 1,1 bottom right), a pivot as a fraction of the
/// element, and position and size in reference units, as in common interface toolkits.
/// </summary>
/// <remarks>
/// Everything runs with y downwards, like the screen: anchors, pivot and a positive
/// <see cref="AnchoredPosition"/>.Y all point down. The parent is the nearest ancestor object with a
/// <see cref="UiRect"/>, or the nearest ancestor <see cref="UiCanvas"/> (which covers the screen), or the
/// screen itself at a scale of 1 when there is neither; a rectangle on a canvas's own object is the whole
/// screen. The object's <see cref="Transform"/> position plays no part. Rectangles are worked out when
/// asked for, from the current screen size and fields, so they are never stale and allocate nothing.
/// </remarks>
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
    public Rect ScreenRect => Resolve(this, out _);

    /// <summary>Screen pixels per reference unit for this element: its canvas's scale factor.</summary>
    public float ScaleFactor
    {
        get
        {
            Resolve(this, out float scale);
            return scale;
        }
    }

    /// <summary>The canvas the element belongs to: the nearest on its own object or an ancestor.</summary>
    public UiCanvas? Canvas => GetComponentInParent<UiCanvas>();

    /// <summary>
    /// The rectangle of an element with these anchors, pivot, position and size inside a parent
    /// rectangle, at <paramref name="scale"/> pixels per reference unit.
    /// </summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, float scale)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var extent = new Vector2(parent.Width, parent.Height);
        var low = origin + anchorMin * extent;
        var high = origin + anchorMax * extent;
        var size = high - low + sizeDelta * scale;
        // The anchored position is measured from the point between the anchors that the pivot picks,
        // so a stretched element with a centred pivot sits centred at position zero.
        var pivotAt = low + (high - low) * pivot + anchoredPosition * scale;
        var min = pivotAt - pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    static Rect Resolve(UiRect element, out float scale)
    {
        var go = element.GameObject;
        var ownCanvas = go.GetComponent<UiCanvas>();
        if (ownCanvas is not null)
        {
            scale = ownCanvas.ScaleFactor;
            return ownCanvas.ScreenRect;
        }

        Rect parent;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                scale = canvas.ScaleFactor;
                parent = canvas.ScreenRect;
                return element.PlaceIn(parent, scale);
            }
            var rect = t.GameObject.GetComponent<UiRect>();
            if (rect is not null)
            {
                parent = Resolve(rect, out scale);
                return element.PlaceIn(parent, scale);
            }
        }

        var app = go.World.Runtime.App;
        scale = 1f;
        return element.PlaceIn(new Rect(0f, 0f, app.ScreenWidth, app.ScreenHeight), scale);
    }

    Rect PlaceIn(Rect parent, float scale) => Place(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, scale);
}
