/*
 * Sets up a pretend machine in a temporary folder, with one directory for server sockets and one
 * for device nodes, and asks SoundDeviceProbe.Problem what it finds there. Each row of Machines
 * names one state, which the test turns into sockets or files before the probe runs. xUnit makes a
 * new instance for each row, so the folder and the sockets in _servers belong to that row and go
 * in Dispose.
 */
using System.Net.Sockets;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// Whether there is sound to play, told from what a machine really has: a sound server that answers, or a
/// playback device. A socket left behind by a server that stopped, or a file in its place, is none.
/// </summary>
public sealed class SoundDeviceProbeTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("sound-probe-").FullName;
    readonly List<Socket> _servers = new();

    /// <summary>
    /// A name must match a case label in the test exactly; "nothing" has none, so its directories
    /// stay empty.
    /// </summary>
    public static TheoryData<string, bool> Machines() => new()
    {
        { "nothing", false },
        { "a listening pulse socket", true },
        { "a listening pipewire socket", true },
        { "a pulse socket whose server has stopped", false },
        { "a plain file where the pulse socket goes", false },
        { "a playback device", true },
        { "a capture device only", false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Sound_is_there_only_when_a_server_answers_or_a_playback_device_exists(string machine, bool sound)
    {
        string runtime = Directory.CreateDirectory(Path.Combine(_folder, "runtime")).FullName;
        string pulse = Directory.CreateDirectory(Path.Combine(runtime, "pulse")).FullName;
        string devices = Directory.CreateDirectory(Path.Combine(_folder, "snd")).FullName;
        switch (machine)
        {
            case "a listening pulse socket": Listen(Path.Combine(pulse, "native")); break;
            case "a listening pipewire socket": Listen(Path.Combine(runtime, "pipewire-0")); break;
            // Closed before the probe runs, so nobody answers at that path.
            case "a pulse socket whose server has stopped": Listen(Path.Combine(pulse, "native")).Dispose(); break;
            case "a plain file where the pulse socket goes": File.WriteAllText(Path.Combine(pulse, "native"), ""); break;
            // Both device files are empty, so only the name tells them apart: ALSA ends a playback
            // node in p and a capture node in c.
            case "a playback device": File.WriteAllText(Path.Combine(devices, "pcmC0D0p"), ""); break;
            case "a capture device only": File.WriteAllText(Path.Combine(devices, "pcmC0D0c"), ""); break;
        }

        string? problem = SoundDeviceProbe.Problem(pulseServer: null, runtime, devices);

        if (sound) Assert.Null(problem);
        else Assert.Equal("There is no sound device (no sound server is running and no playback device is in /dev/snd).", problem);
    }

    Socket Listen(string path)
    {
        // The kernel queues connections once the socket listens, so a client can connect although
        // nothing here calls Accept.
        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        server.Listen(1);
        _servers.Add(server);
        return server;
    }

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
