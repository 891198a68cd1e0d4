using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays a <see cref="Mixer"/> on the sound device: one stream of float stereo frames whose callback, on
/// the device's own thread, asks the mixer for the frames it is about to play. Pulled by the device rather
/// than pushed once a frame, the sound neither stutters when a frame is slow nor lags by a frame's worth
/// of buffering. The callback is a plain native function, so it reaches the mixer through a static field:
/// the process has one sound device.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    // About 21 ms a buffer: short enough that a sound starts with its event, long enough for a slow machine.
    const int BufferFrames = 1024;

    static volatile Mixer? _feeding;
    static long _framesFed;

    AudioStream _stream;
    bool _disposed;

    RaylibAudio(Mixer mixer)
    {
        Interlocked.Exchange(ref _framesFed, 0);
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RL.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        _feeding = mixer;
        RL.SetAudioStreamCallback(_stream, &Feed);
        RL.PlayAudioStream(_stream);
    }

    /// <summary>
    /// Opens the sound device and plays <paramref name="mixer"/> on it; null, after one warning saying why,
    /// when there is no device: the game then plays silently.
    /// </summary>
    public static RaylibAudio? Open(Mixer mixer)
    {
        if (SoundDeviceProbe.Problem() is { } problem)
        {
            Log.Warning($"{problem} The game plays without sound.");
            return null;
        }
        // The library's own warning would be a second line for the same failure.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("The sound device could not be opened. The game plays without sound.");
            return null;
        }
        return new RaylibAudio(mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioFormat.Channels);
        Interlocked.Add(ref _framesFed, frames);
        try
        {
            if (_feeding is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch
        {
            // An exception must not cross into the native device thread; silence is the safe answer.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.StopAudioStream(_stream);
        _feeding = null;
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        // How much the device took from the mixer: a device that took nothing played nothing, whatever the game asked.
        double seconds = Interlocked.Read(ref _framesFed) / (double)AudioFormat.SampleRate;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The sound device played {seconds:0.0} s."));
    }
}
