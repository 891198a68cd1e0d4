using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a screen-space user interface. Its elements are laid out in reference units that scale
/// with the screen, so the interface keeps its proportions at any window size.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>The screen size the interface is designed for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 scales with the screen's width, 1 with its height, in between blends the two.</summary>
    public float MatchWidthOrHeight = 1f;

    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public float ScaleFactor => throw new NotImplementedException();
}
