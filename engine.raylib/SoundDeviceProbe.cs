namespace Engine.Raylib;

/// <summary>
/// Tells, before the sound library is asked for a device, whether there is one to ask for. Asked on a
/// machine without any (a build server, a container, a virtual display), the library and the system's
/// sound layers below it print a screenful of their own errors before failing; a sound server's socket or
/// a playback device is looked for first, so such a machine gets one line of ours instead.
/// </summary>
public static class SoundDeviceProbe
{
    /// <summary>Why no sound can be played here, in one sentence; null when a device or a sound server is there.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        // ALSA names playback devices pcmC<card>D<device>p.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return null;
        return "There is no sound device (no sound server is running and no playback device is in /dev/snd).";
    }
}
