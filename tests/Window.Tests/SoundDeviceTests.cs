using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>A window opened where there is no sound device plays on silently, after one line that says so.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_window_without_a_sound_device_says_so_in_one_warning_and_plays_silently()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(SoundDeviceProbe.Problem() is null, "This machine has a sound device.");
        using var log = Log.Capture();

        using var host = GameWindow.Open(0);
        for (int i = 0; i < 60; i++) host.Step();

        Assert.Null(host.Runtime.Mixer);
        var line = Assert.Single(log.Lines, l => l.Text.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogSeverity.Warning, line.Severity);
        Assert.Equal($"{SoundDeviceProbe.Problem()} The game plays without sound.", line.Text);
    }
}
