using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The level's interface at the window sizes a player has: a laptop, a small window, a phone held upright.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudLayoutTests(DisplayFixture display)
{
    // What shares the top and the bottom of the screen; each must stay clear of the others and on the screen.
    static readonly string[] Elements =
    [
        "Crossing Label", "Slider Car", "Red Light Label", "Slider Red Light", "Count Down",
        "Upgrade Bar", "Selection Images", "Drag Hint", "Level Name",
    ];

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(720, 1280)]
    public void Nothing_of_the_interface_overlaps_or_leaves_the_screen(int width, int height)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0, width: width, height: height);
        for (int i = 0; i < 5; i++) host.Step();

        var rects = Elements.ToDictionary(name => name, name => Named(name).ScreenRect);
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} at {r} leaves the {width}x{height} screen");
        foreach (var (a, ra) in rects)
        foreach (var (b, rb) in rects)
            if (string.CompareOrdinal(a, b) < 0)
                Assert.False(Overlap(ra, rb), $"{a} at {ra} overlaps {b} at {rb} on a {width}x{height} screen");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(640, 360)]
    public void Nothing_of_the_interface_nor_a_rising_plus_one_runs_into_the_clients_debug_label(int width, int height)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0, width: width, height: height);
        for (int i = 0; i < 5; i++) host.Step();
        var fill = Named("Upgrade Fill").GetComponent<UiImage>()!;
        var plusOne = Named("Plus One");
        fill.FillAmount = 0.25f;

        // The label is drawn in 24-pixel letters at a fixed place whatever the window's size: 35 pixels from the
        // left, 130 above the bottom, in a box 300 wide.
        var label = new Rect(35f, height - 130f, 300f, 28f);
        bool seen = false;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            if (!plusOne.GameObject.ActiveSelf) continue;
            seen = true;
            Assert.False(Overlap(plusOne.ScreenRect, label), $"the +1 at {plusOne.ScreenRect} runs into the debug label at {label}");
        }
        Assert.True(seen, "a pick-up's fill should show the +1");
        foreach (string name in Elements)
            Assert.False(Overlap(Named(name).ScreenRect, label), $"{name} at {Named(name).ScreenRect} runs into the debug label at {label} on a {width}x{height} screen");
    }

    // Hidden parts count too: the wanted-kind badge and the "+1" are laid out before they first show.
    static UiRect Named(string name) =>
        GameWindow.Find<UiCanvas>().GameObject.GetComponentsInChildren<UiRect>(true).First(r => r.GameObject.Name == name);

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
