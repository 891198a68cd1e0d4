using Engine;

namespace Engine.Tests;

/// <summary>
/// A run that ends gives its components what a phone gives an app that goes: the pause and the focus loss,
/// each only where it has not come already, once, in the next frame's events, and then the quit.
/// </summary>
public sealed class EndingTests
{
    [Theory]
    [InlineData("", true, "Pause(True) Focus(False) Update LateUpdate Quit")]
    [InlineData("focus off", true, "Pause(True) Update LateUpdate Quit")]
    [InlineData("pause on", true, "Focus(False) Update LateUpdate Quit")]
    [InlineData("pause on; pause off; focus off; focus on", true, "Pause(True) Focus(False) Update LateUpdate Quit")]
    [InlineData("", false, "Pause(True) Focus(False) Quit")]
    public void An_ending_run_is_paused_and_loses_the_focus_once_before_it_quits(string windowBefore, bool frameAfter, string expected)
    {
        var calls = new CallLog();
        using var host = Scenes.Empty(0.001f);
        new GameObject("a").AddComponent<Recorder>().Set(calls, "a");
        host.Step();
        foreach (string report in windowBefore.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = report.Split(' ');
            if (parts[0] == "pause") host.Runtime.ReportPause(parts[1] == "on");
            else host.Runtime.ReportFocus(parts[1] == "on");
            host.Step();
        }
        calls.Clear();

        host.Runtime.ReportEnding();
        host.Runtime.ReportEnding();
        // The window may still report changes until it is gone; the application does not come back for them.
        host.Runtime.ReportFocus(true);
        host.Runtime.ReportPause(false);
        if (frameAfter) host.Step();
        host.Runtime.Shutdown();

        Assert.Equal(expected.Split(' ').Select(call => "a:" + call), calls.Entries);
    }
}
