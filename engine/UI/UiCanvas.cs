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

    /// <summary>
    /// When set, the interface never grows past the screen's narrower side: on a screen narrower than the
    /// reference's proportions (a phone held upright) it scales with the width instead, so what is laid out
    /// side by side still fits side by side.
    /// </summary>
    public bool FitInside;

    /// <summary>Canvases with a higher order are drawn on top (see <see cref="UiSystem.DrawOrder"/>).</summary>
    public int SortOrder;

    /// <summary>
    /// Screen pixels per reference unit at the current screen size. The width ratio and the height ratio
    /// are blended by <see cref="MatchWidthOrHeight"/> in log space, so a screen twice as wide and half as
    /// high as the reference keeps a scale of 1 at a match of 0.5.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            float scale = ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
            if (FitInside && ReferenceResolution.X > 0f && screen.X > 0f) scale = MathF.Min(scale, screen.X / ReferenceResolution.X);
            return scale;
        }
    }

    /// <summary>The canvas covers the whole screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var size = ScreenSize;
            return new Rect(0f, 0f, size.X, size.Y);
        }
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathUtil.Lerp(logWidth, logHeight, matchWidthOrHeight));
    }

    Vector2 ScreenSize
    {
        get
        {
            var app = GameObject.World.Runtime.App;
            return new Vector2(app.ScreenWidth, app.ScreenHeight);
        }
    }
}
