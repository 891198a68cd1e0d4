using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using App.Tests;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>A window plays its sound on the machine's sound device, and where there is none plays on silently after one line that says so.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_window_without_a_sound_device_says_so_in_one_warning_and_plays_silently()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(SoundDeviceProbe.Problem() is null, "This machine has a sound device.");
        using var log = Log.Capture();

        using var host = GameWindow.Open(0, soundVolume: 1f);
        for (int i = 0; i < 60; i++) host.Step();

        Assert.Null(host.Runtime.Mixer);
        var line = Assert.Single(log.Lines, l => l.Text.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogSeverity.Warning, line.Severity);
        Assert.Equal($"{SoundDeviceProbe.Problem()} The game plays without sound.", line.Text);
    }

    [SkippableFact]
    public void A_window_with_a_sound_device_feeds_it_from_the_mixer_until_the_window_closes()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var alsa), "The ALSA library (libasound.so.2) is not installed.");
        NativeLibrary.Free(alsa);
        string home = Directory.CreateTempSubdirectory("sound-device-").FullName;
        try
        {
            // A device that takes the sound and discards it, as ALSA's null plugin does, made the default for
            // this user; the sound server named answers nobody, so the sound library falls back to that default.
            // The plugin takes frames as fast as they come, not in real time, so only whether it took any is told.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            var environment = new Dictionary<string, string>
            {
                ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")!,
                ["HOME"] = home,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-sound-server"),
            };
            string data = Path.Combine(home, "data");

            var (code, _, errors) = GameProcess.RunWith(environment, "--offline", "--seconds", "1", "--data-dir", data);

            Assert.True(code == 0, $"the program ended with {code}: {errors}");
            string log = File.ReadAllText(Path.Combine(data, "greenwave.log"));
            Assert.DoesNotContain("plays without sound", log);
            var played = Regex.Match(log, @"The sound device played (\d+\.\d) s\.");
            Assert.True(played.Success, "the sound device was never closed");
            Assert.True(double.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture) > 0, "the device took no sound from the mixer");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
