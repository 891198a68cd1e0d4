using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>The application's target frame rate and vertical sync, as the window applies them on its next frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class FramePacingTests(DisplayFixture display)
{
    [SkippableTheory]
    [InlineData(false, 60, 0, 60, false)]
    [InlineData(false, 23, 1, 23, true)]
    [InlineData(false, -1, 1, 0, true)]
    [InlineData(false, -1, 0, 0, false)]
    [InlineData(false, 0, 0, 0, false)]
    // A virtual clock runs as fast as it can: it never waits for real time.
    [InlineData(true, 60, 0, 0, false)]
    public void The_window_paces_at_the_target_frame_rate_and_follows_vertical_sync(bool virtualClock, int targetFrameRate, int vSyncCount,
        int paced, bool vSync)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("empty", () => { }),
            StorePath = "",
            ScreenWidth = 320,
            ScreenHeight = 180,
            FixedFrameDelta = virtualClock ? 1.0 / 60.0 : null,
        });
        host.LoadScene(0);
        host.Step();
        Application.TargetFrameRate = targetFrameRate;
        Application.VSyncCount = vSyncCount;
        host.Step();

        Assert.Equal((paced, vSync), (host.PacedFrameRate, (bool)RL.IsWindowState(Raylib_cs.ConfigFlags.VSyncHint)));
    }
}
