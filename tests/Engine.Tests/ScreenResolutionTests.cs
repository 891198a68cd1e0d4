using Engine;

namespace Engine.Tests;

/// <summary>
/// What a requested resolution does: without a window it is the screen; in a window the screen stays the
/// window and the scene is drawn at the request, kept as a share of the window when the window is resized.
/// </summary>
public sealed class ScreenResolutionTests : IDisposable
{
    readonly HeadlessHost _host = Scenes.Empty();

    public void Dispose() => _host.Dispose();

    public static TheoryData<bool, (int, int)[], (int, int)?, (int, int), (int, int)> Requests => new()
    {
        // window?, requests, window resized to, screen, scene
        { false, [(640, 360)], null, (640, 360), (640, 360) },
        { true, [], null, (1280, 720), (1280, 720) },
        { true, [(640, 360)], null, (1280, 720), (640, 360) },
        { true, [(640, 360)], (800, 600), (800, 600), (400, 300) },
        { true, [(640, 360), (1280, 720)], null, (1280, 720), (1280, 720) },
        { true, [(1067, 600)], (1920, 1080), (1920, 1080), (1600, 900) },
        { true, [(640, 360)], (1, 1), (1, 1), (1, 1) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_sets_the_screen_without_a_window_and_the_scene_in_one(bool window, (int, int)[] requests,
        (int, int)? resized, (int, int) screen, (int, int) scene)
    {
        var app = _host.Runtime.App;
        if (window) app.ReportWindowSize(1280, 720);
        foreach (var (w, h) in requests) Screen.SetResolution(w, h, true);
        if (resized is var (rw, rh)) app.ReportWindowSize(rw, rh);

        Assert.Equal((screen, scene), ((Screen.Width, Screen.Height), (app.RenderWidth, app.RenderHeight)));
        Assert.Equal(requests.Length > 0, Screen.FullScreen);
    }

    [Fact]
    public void A_size_of_nothing_is_refused_and_changes_nothing()
    {
        var app = _host.Runtime.App;
        app.ReportWindowSize(1280, 720);
        Screen.SetResolution(640, 360, false);
        Log.Expect("Ignoring a resolution of 0x360.");
        Screen.SetResolution(0, 360, true);

        Assert.Equal(((1280, 720), (640, 360), false), ((Screen.Width, Screen.Height), (app.RenderWidth, app.RenderHeight), Screen.FullScreen));
    }

    [Fact]
    public void A_headless_run_keeps_its_own_pace_whatever_frame_rate_and_vertical_sync_are_asked_for()
    {
        Application.TargetFrameRate = 20;
        Application.VSyncCount = 2;
        _host.Step(1f / 120);
        Assert.Equal((20, 2, 1f / 120), (Application.TargetFrameRate, Application.VSyncCount, Time.UnscaledDeltaTime));
    }
}
