using System.Net.Sockets;

namespace Engine.Raylib;

/// <summary>
/// Tells, before the sound library is asked for a device, whether there is one to ask for. Asked on a
/// machine without any (a build server, a container, a virtual display), the library and the system's
/// sound layers below it print a screenful of their own errors before failing; a sound server that answers
/// or a playback device is looked for first, so such a machine gets one line of ours instead. A server's
/// socket is knocked on, not only looked at: one left behind by a server that has stopped answers nobody.
/// </summary>
public static class SoundDeviceProbe
{
    const string NoDevice = "There is no sound device (no sound server is running and no playback device is in /dev/snd).";

    /// <summary>Why no sound can be played here, in one sentence; null when a device or a sound server is there.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux()
            ? Problem(Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), "/dev/snd")
            : null;

    /// <summary>The same, for a sound server named <paramref name="pulseServer"/>, a user's <paramref name="runtimeFolder"/> and a folder of device nodes.</summary>
    public static string? Problem(string? pulseServer, string? runtimeFolder, string deviceFolder)
    {
        // A server named outright may be on another machine, which only the library can reach.
        if (!string.IsNullOrEmpty(pulseServer)) return null;
        if (!string.IsNullOrEmpty(runtimeFolder)
            && (Answers(Path.Combine(runtimeFolder, "pulse", "native")) || Answers(Path.Combine(runtimeFolder, "pipewire-0"))))
            return null;
        // ALSA names playback devices pcmC<card>D<device>p.
        if (Directory.Exists(deviceFolder) && Directory.EnumerateFiles(deviceFolder, "pcmC*p").Any()) return null;
        return NoDevice;
    }

    // A local socket answers at once or refuses at once, so this never waits.
    static bool Answers(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
