using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// Clicks and key presses that begin and end between two frames, as xdotool's do while the test holds the
/// loop: each one counts, its press and its release, in the order they came.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InstantInputTests(DisplayFixture display)
{
    const int MostFrames = 30;

    [SkippableFact]
    public void Every_instant_click_counts_as_a_press_and_a_release_within_one_frame()
    {
        using var host = Open(out string window);
        Xdotool.Run("mousemove", "--window", window, (GameWindow.Width / 2).ToString(), (GameWindow.Height / 2).ToString());
        Steps(host, 3);

        var frames = new List<bool[]>();
        for (int click = 0; click < 3; click++)
        {
            Xdotool.Run("click", "1");
            frames.Add(NextEdges(host));
        }
        Xdotool.Run("click", "--repeat", "2", "--delay", "1", "1");
        frames.Add(NextEdges(host));

        Assert.Equal([[true, false], [true, false], [true, false], [true, false, true, false]], frames);
        Assert.False(host.Runtime.Input.PointerHeld);
    }

    [SkippableFact]
    public void Every_instant_key_counts_in_order()
    {
        using var host = Open(out string window);
        Xdotool.Run("windowfocus", "--sync", window);
        Steps(host, 3);

        Xdotool.Run("key", "x", "y", "x");
        var pressed = new List<KeyCode>();
        for (int frame = 0; pressed.Count < 3 && frame < MostFrames; frame++)
        {
            host.Step();
            pressed.AddRange(host.Runtime.Input.KeysPressed);
        }

        Assert.Equal([KeyCode.X, KeyCode.Y, KeyCode.X], pressed);
    }

    RaylibHost Open(out string window)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string? missing = Xdotool.Missing("send the window instant clicks and keys");
        Skip.If(missing is not null, missing);
        var host = GameWindow.Open(0);
        string root = Xdotool.Run("search", "--maxdepth", "0", "--name", "").Trim();
        // The search also finds the root window and the library's helper window; the game's window is made last.
        window = Xdotool.Run("search", "--name", host.Runtime.App.ProductName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(id => id.Trim()).Last(id => id != root);
        return host;
    }

    /// <summary>The pointer's edges of the first frame that has any, within a bound that fails a lost click.</summary>
    static bool[] NextEdges(RaylibHost host)
    {
        for (int frame = 0; frame < MostFrames; frame++)
        {
            host.Step();
            if (host.Runtime.Input.PointerEdges.Count > 0) return [.. host.Runtime.Input.PointerEdges];
        }
        return [];
    }

    static void Steps(RaylibHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }
}
