using System.ComponentModel;
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using ZorbitGames;

namespace Window.Tests;

/// <summary>
/// The real window losing the focus reaches the client's host as a focus change, and the client counts it
/// as a pause: the time away is no playing time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FocusPauseTests(DisplayFixture display)
{
    const int FramesPerSecond = 60;

    static RaylibHost OpenWithClientHost()
    {
        Log.SetSinks();
        CursorSet.handle = null;
        var levels = GameScenes.Build(GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels")));
        var scenes = new SceneList().Add("level with host", () =>
        {
            levels[0].Build();
            var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
            JsonRecord.TryReadInto(host, """{"_gameId":7,"_secretKey":"s"}""", out _);
        });
        var window = new RaylibHost(new EngineOptions
        {
            Scenes = scenes,
            StorePath = "",
            ScreenWidth = GameWindow.Width,
            ScreenHeight = GameWindow.Height,
            FixedFrameDelta = 1.0 / FramesPerSecond,
        });
        window.Runtime.MakeCurrent();
        // Offline, the client counts playing time into the store without a tracker to send it to.
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.NotReachable);
        window.LoadScene(0);
        return window;
    }

    [SkippableFact]
    public void Losing_the_window_focus_stops_the_playing_time_and_regaining_it_starts_it_again()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        // A fresh installation's game-start step is stopped before the client has registered, which it reports.
        Log.Expect("ZorGm is NOT Initialized yet!");
        string? missing = Xdotool.Missing("change the window's focus");
        Skip.If(missing is not null, missing);
        Log.Expect("Zorbit GM is not initialized yet!");
        using var host = OpenWithClientHost();
        var seen = new List<bool>();
        ZorGmControllerBase.FocusStateChanged += focused => seen.Add(focused);
        int quits = 0;
        ZorGmControllerBase.ApplicationQuit += () => quits++;
        string root = Xdotool.Run("search", "--maxdepth", "0", "--name", "").Trim();
        // The search also finds the root window and the library's helper window; the game's window is made last.
        string window = Xdotool.Run("search", "--name", host.Runtime.App.ProductName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(id => id.Trim()).Last(id => id != root);
        for (int frame = 0; !ZorGmControllerBase.IsInitialized && frame < 600; frame++) host.Step();
        Assert.True(ZorGmControllerBase.IsInitialized);

        // The window may hold the focus from its start already, so no change need arrive here.
        Xdotool.Run("windowfocus", "--sync", window);
        Steps(host, 3 * FramesPerSecond);
        Assert.DoesNotContain(false, seen);
        Xdotool.Run("windowfocus", "--sync", root);
        StepUntil(host, () => seen.Count > 0 && !seen[^1]);
        int first = DeviceStore.GetInt("gmSessionDuration");

        Steps(host, 10 * FramesPerSecond);
        Assert.Equal(first, DeviceStore.GetInt("gmSessionDuration"));

        Xdotool.Run("windowfocus", "--sync", window);
        StepUntil(host, () => seen.Count > 0 && seen[^1]);
        Steps(host, 4 * FramesPerSecond);
        Xdotool.Run("windowfocus", "--sync", root);
        StepUntil(host, () => seen.Count > 0 && !seen[^1]);

        Assert.True(first >= 3, $"the first stretch in focus counted {first} s");
        Assert.Equal(first + 4, DeviceStore.GetInt("gmSessionDuration"));

        // Ending the window's loop gives the engine its quit notification, which reaches the host once.
        host.Runtime.App.Quit();
        Assert.False(host.Step());
        host.Dispose();
        Assert.Equal(1, quits);
    }

    static void Steps(RaylibHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    static void StepUntil(RaylibHost host, Func<bool> condition)
    {
        for (int frame = 0; !condition(); frame++)
        {
            Assert.True(frame < 120, "the window's focus change never reached the client's host");
            host.Step();
        }
    }
}
