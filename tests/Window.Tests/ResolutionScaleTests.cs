using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// A requested resolution in a real window: the scene is drawn at it and stretched over the window,
/// while the interface and the debug overlay keep the window's own resolution.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResolutionScaleTests(DisplayFixture display)
{
    const int Width = 1280, Height = 720;
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    static readonly Rect LabelRect = new(40, 30, 400, 90);
    static readonly Rect OverlayRect = new(40, 600, 400, 60);

    sealed class OverlayLabel : Component
    {
        protected override void OnGui() =>
            DebugOverlay.Label(OverlayRect, "Overlay 123", new GuiStyle { FontSize = 32 });
    }

    /// <summary>A flat-coloured slab facing the camera, whose four straight edges cross the background, under a label and an overlay line.</summary>
    static void BuildScene()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        cameraObject.AddComponent<Camera>().BackgroundColor = Background;

        var slab = new GameObject("Slab");
        slab.Transform.LocalScale = new Vector3(5f, 3f, 0.5f);
        // Turned a little, so that its edges are slanted and a coarse raster shows in them as steps.
        slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Box();
        renderer.Material = new Material("Slab", Shaders.Unlit) { Color = new Color(0.9f, 0.7f, 0.1f) };

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var label = new GameObject("Label");
        label.Transform.SetParent(canvas.Transform);
        var rect = label.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(LabelRect.X, LabelRect.Y);
        rect.SizeDelta = new Vector2(LabelRect.Width, LabelRect.Height);
        var text = label.AddComponent<UiText>();
        text.Text = "Sharp 42";
        text.FontSize = 48f;
        new GameObject("Overlay").AddComponent<OverlayLabel>();
    }

    /// <summary>Draws the scene with the resolution asked for (none when null) and returns the screenshot and the sizes the run reported.</summary>
    static (Png png, (int, int) screen, (int, int) scene) Shoot((int width, int height)? resolution)
    {
        string path = Path.Combine(Path.GetTempPath(), $"resolution-test-{Guid.NewGuid():N}.png");
        (int, int) screen, scene;
        using (var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("slab", BuildScene),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
        }))
        {
            host.LoadScene(0);
            // As the client asks for it: full screen, at a share of the screen's size.
            if (resolution is { } r) Screen.SetResolution(r.width, r.height, true);
            Assert.Equal(0, host.Run(seconds: 0.1, screenshotPath: path));
            var app = host.Runtime.App;
            (screen, scene) = ((app.ScreenWidth, app.ScreenHeight), (app.RenderWidth, app.RenderHeight));
        }
        var png = Png.Read(path);
        File.Delete(path);
        return (png, screen, scene);
    }

    [SkippableFact]
    public void At_nine_eighteenths_the_scene_is_coarse_while_the_label_and_overlay_stay_as_sharp_as_at_full_resolution()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var full = Shoot(null);
        var half = Shoot((Width * 9 / 18, Height * 9 / 18));

        Assert.Equal(((Width, Height), (Width, Height)), (full.screen, full.scene));
        Assert.Equal(((Width, Height), (640, 360)), (half.screen, half.scene));
        Assert.Equal((Width, Height), (half.png.Width, half.png.Height));

        // Both show the slab in the same place: the centre is its colour, the corners the background.
        foreach (var png in new[] { full.png, half.png })
        {
            var centre = png[Width / 2, Height / 2];
            Assert.True(centre.R > 150 && centre.B < 150, $"the slab should fill the centre, found {centre}");
            AssertNear(png[Width - 3, Height - 3], full.png[Width - 3, Height - 3], 2, "background corner");
        }

        // A slab edge drawn at full resolution goes from background to slab within a pixel; stretched from
        // half the pixels, filtered, it passes through several blended pixels.
        int fullBlend = BlendedPixels(full.png), halfBlend = BlendedPixels(half.png);
        Assert.True(fullBlend * 2 < halfBlend, $"blended edge pixels: {fullBlend} at full resolution, {halfBlend} at 9/18");

        Assert.Equal(0, Differing(full.png, half.png, LabelRect));
        Assert.Equal(0, Differing(full.png, half.png, OverlayRect));
        Assert.True(Differing(full.png, half.png, new Rect(0, 0, Width, Height)) > 1000, "the scene should differ between the two resolutions");
        Assert.True(CountNear(full.png, LabelRect, (255, 255, 255)) > 100, "the label's white letters should show");
        Assert.True(CountNear(full.png, OverlayRect, (255, 255, 255)) > 50, "the overlay's white letters should show");
    }

    /// <summary>Pixels along the slab's left and right edges that are neither background nor slab, in rows through its middle.</summary>
    static int BlendedPixels(Png png)
    {
        var slab = png[Width / 2, Height / 2];
        var background = png[Width - 3, Height / 2];
        int blended = 0;
        for (int y = Height / 2 - 60; y < Height / 2 + 60; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = png[x, y];
            if (!Near(p, slab, 12) && !Near(p, background, 12)) blended++;
        }
        return blended;
    }

    static int Differing(Png a, Png b, Rect area)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        for (int x = (int)area.X; x < (int)area.XMax; x++)
            if (!Near(a[x, y], b[x, y], 1)) count++;
        return count;
    }

    static int CountNear(Png png, Rect area, (byte, byte, byte) color)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        for (int x = (int)area.X; x < (int)area.XMax; x++)
            if (Near(png[x, y], color, 20)) count++;
        return count;
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static void AssertNear((byte R, byte G, byte B) actual, (byte R, byte G, byte B) expected, int tolerance, string what) =>
        Assert.True(Near(actual, expected, tolerance), $"{what}: expected {expected}, found {actual}");
}
