using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>
/// The window shows its level's sky from the moment it opens, before the level is built or a shader is
/// compiled, and then the level's own first frame: never a black or leftover picture in between. Checked on
/// the X server's screen, which is what a player sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameTests(DisplayFixture display)
{
    const int Width = 1280, Height = 720;

    // A day level without a palette of its own, and two whose files name their sky.
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_window_opens_on_its_levels_sky_and_then_shows_the_level(int level)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Log.SetSinks();
        CursorSet.handle = null;
        var levels = GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"));
        var sky = Looks.SkyOf(levels[level]);
        var (r, g, b, _) = sky.ToBytes();
        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = GameScenes.Build(levels),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
            FirstFrameColor = sky,
        });
        Assert.Null(EngineObject.FindFirstObjectByType<Camera>());

        var opened = WindowOnScreen();
        var wrong = opened.All.Where(p => !Near(p, (r, g, b))).ToList();
        Assert.True(wrong.Count == 0,
            $"the opened window should show the sky ({r},{g},{b}) everywhere; {wrong.Count} pixels differ, the first ({wrong.FirstOrDefault()})");

        host.LoadScene(level);
        Assert.True(host.Step(), "the level's first frame should run");
        var first = WindowOnScreen();
        int road = first.All.Count(p => !Near(p, (r, g, b)));
        Assert.True(road > opened.Width * opened.Height / 10,
            $"the level's first frame should replace the plain sky on the screen; only {road} pixels changed");
        Assert.True(Near(first[first.Width / 2, 2], (r, g, b)), $"the level's own sky should stay its colour at the top, found {first[first.Width / 2, 2]}");
    }

    static ScreenPixels WindowOnScreen()
    {
        var position = RL.GetWindowPosition();
        return ScreenPixels.Read((int)position.X, (int)position.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    static bool Near((byte r, byte g, byte b) p, (byte r, byte g, byte b) q) =>
        Math.Abs(p.r - q.r) <= 2 && Math.Abs(p.g - q.g) <= 2 && Math.Abs(p.b - q.b) <= 2;
}
