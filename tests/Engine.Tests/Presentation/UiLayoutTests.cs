/*
 * Checks layout arithmetic: canvas scale, rectangles placed from anchors, pivot, position and
 * size, and the small geometry helpers of images, sliders and text. The first tests build real
 * objects through UiFixture and read ScreenRect and ScaleFactor; the later ones call the helpers
 * directly and need no host. Coordinates are screen pixels with y growing downwards, so an anchor
 * or pivot y of 1 means the bottom edge.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(2560, 720, 1280, 720, 0f, 2f)]      // by width
    [InlineData(2560, 720, 1280, 720, 1f, 1f)]      // by height
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.41421f)]
    [InlineData(640, 1440, 1280, 720, 0.5f, 1f)]    // half as wide, twice as high: the blend cancels out
    [InlineData(1920, 1080, 1280, 720, 0.25f, 1.5f)]
    public void Scale_factor_blends_width_and_height_ratios_in_log_space(int width, int height, float refWidth, float refHeight, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.Canvas("canvas", match: match);
        canvas.ReferenceResolution = new Vector2(refWidth, refHeight);
        // The two ratios are mixed as logarithms. For 2560 x 720 at 0.5 they are 2 and 1, whose
        // logs to base 2 are 1 and 0, and the mean 0.5 gives 1.41421. For 640 x 1440 the logs -1
        // and 1 cancel out to a scale of 1.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1280, 720, "corner", 20, 10, 200, 50)]
    [InlineData(2560, 1440, "corner", 40, 20, 400, 100)]
    [InlineData(1280, 720, "badge", 1160, 670, 100, 40)]
    [InlineData(2560, 1440, "badge", 2320, 1340, 200, 80)]
    [InlineData(1280, 720, "bar", 20, 0, 1240, 60)]
    [InlineData(2560, 1440, "bar", 40, 0, 2480, 120)]
    [InlineData(1280, 720, "panel", 440, 210, 400, 300)]
    [InlineData(2560, 1440, "panel", 880, 420, 800, 600)]
    [InlineData(1280, 720, "close", 780, 220, 50, 50)]
    [InlineData(2560, 1440, "close", 1560, 440, 100, 100)]
    [InlineData(1280, 720, "inset", 450, 220, 380, 280)]
    [InlineData(2560, 1440, "inset", 900, 440, 760, 560)]
    [InlineData(1280, 720, "grandchild", 440, 480, 30, 30)]
    [InlineData(2560, 1440, "grandchild", 880, 960, 60, 60)]
    public void Anchors_pivot_position_and_size_place_elements_inside_their_parent(int width, int height, string element, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(1280, 720);
        var canvas = ui.Canvas("canvas", match: 0.5f);
        // The badge's far corner sits 20 and 10 in from the screen's bottom right, at 1260, 710,
        // so its 100 x 40 box starts at 1160, 670. The bar's anchors span the full width and its
        // size is added to that span: 1280 - 40 = 1240, centred by the pivot at x 20.
        var rects = new Dictionary<string, UiRect>
        {
            ["corner"] = ui.Element("corner", canvas, new(0, 0), new(0, 0), new(0, 0), new(20, 10), new(200, 50)),
            ["badge"] = ui.Element("badge", canvas, new(1, 1), new(1, 1), new(1, 1), new(-20, -10), new(100, 40)),
            ["bar"] = ui.Element("bar", canvas, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(-40, 60)),
        };
        // The centre of the panel is at 640, 360; taking off half of 400 x 300 gives 440, 210.
        var panel = rects["panel"] = ui.Element("panel", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        // Where the transform sits plays no part in the layout.
        panel.Transform.Position = new Vector3(-300, 55, 9);
        rects["close"] = ui.Element("close", panel, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 50));
        // Stretched over the panel, its size is 400 - 20 by 300 - 20. The pivot is the lower left
        // corner, moved from 440, 510 to 450, 500, so the top lies at 500 - 280 = 220.
        rects["inset"] = ui.Element("inset", panel, new(0, 0), new(1, 1), new(0, 1), new(10, -10), new(-20, -20));
        var holder = new GameObject("holder without a rectangle");
        holder.Transform.SetParent(panel.Transform);
        // The holder has no rectangle, so the grandchild is laid out against the panel: its lower
        // left corner is at 440, 510 and its top 30 higher, at 480.
        rects["grandchild"] = ui.Element("grandchild", holder.Transform, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(30, 30));

        // The resolution changes only after everything is built, so the rectangles must follow the
        // current screen size and not the one at creation.
        Screen.SetResolution(width, height, false);

        var r = rects[element].ScreenRect;
        Assert.Equal(new Rect(x, y, w, h), new Rect(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3)));
        Assert.Equal(width / 1280f, rects[element].ScaleFactor, 4);
        Assert.Same(canvas, rects[element].Canvas);
    }

    [Fact]
    public void An_element_outside_any_canvas_lays_out_on_the_whole_screen_at_scale_1_and_a_canvas_own_rectangle_is_the_screen()
    {
        using var ui = new UiFixture(800, 600);
        var loose = new GameObject("loose").AddComponent<UiRect>();
        loose.SizeDelta = new Vector2(100, 50);
        var canvas = ui.Canvas("canvas");
        var own = canvas.GameObject.AddComponent<UiRect>();

        // Anchors and pivot are left at their defaults, which centre the element: 400 - 50 and 300
        // - 25.
        Assert.Equal(new Rect(350, 275, 100, 50), loose.ScreenRect);
        Assert.Equal(1f, loose.ScaleFactor);
        // This rectangle has the same defaults as the loose one, yet being on the canvas object
        // makes it the whole screen.
        Assert.Equal(new Rect(0, 0, 800, 600), own.ScreenRect);
    }

    [Theory]
    [InlineData(ImageFill.None, 0.25f, 10, 20, 200, 100)]
    [InlineData(ImageFill.Horizontal, 0.25f, 10, 20, 50, 100)]
    [InlineData(ImageFill.Vertical, 0.25f, 10, 95, 200, 25)]
    [InlineData(ImageFill.Horizontal, 1.5f, 10, 20, 200, 100)]
    [InlineData(ImageFill.Vertical, -1f, 10, 120, 200, 0)]
    public void Image_fill_shows_from_the_left_or_from_the_bottom(ImageFill fill, float amount, float x, float y, float w, float h)
    {
        var image = new UiImage { Fill = fill, FillAmount = amount };
        // A vertical fill keeps the bottom edge in place: a quarter of 100 is 25, so the top moves
        // to 20 + 75 = 95. Amounts are limited to 0..1, so -1 leaves a zero-height strip at the
        // bottom edge, 120.
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(new Rect(10, 20, 200, 100)));
    }

    [Fact]
    public void Slider_fills_from_the_left_to_its_value_with_the_handle_at_the_end()
    {
        var slider = new UiSlider { Value = 0.3f };
        var bar = new Rect(100, 40, 500, 20);
        Assert.Equal(new Rect(100, 40, 150, 20), slider.FillRect(bar));
        // The handle is centred on the end of the fill, 100 + 0.3 * 500 = 250, and halfway down
        // the bar, 40 + 10 = 50.
        Assert.Equal(new Vector2(250, 50), slider.HandleCentre(bar));
        // A value above 1 fills the bar exactly and does not run past its end.
        slider.Value = 7f;
        Assert.Equal(bar, slider.FillRect(bar));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 10, 20)]
    [InlineData(TextAlignment.Center, 85, 60)]
    [InlineData(TextAlignment.Right, 160, 60)]
    [InlineData(TextAlignment.Bottom, 85, 100)]
    [InlineData(TextAlignment.BottomRight, 160, 100)]
    public void Text_blocks_are_placed_inside_their_rectangle_by_alignment(TextAlignment alignment, float x, float y)
    {
        // The free space is 150 x 80. Centring takes half of it, 10 + 75 = 85 and 20 + 40 = 60;
        // the right and bottom edges take all of it, 160 and 100. Right alone stays centred
        // vertically, and Bottom alone stays centred horizontally.
        Assert.Equal(new Vector2(x, y), TextLayout.Place(new Rect(10, 20, 200, 100), new Vector2(50, 20), alignment));
    }
}
