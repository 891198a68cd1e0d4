namespace Engine;

/// <summary>The one sample format the engine makes, mixes and plays sounds in: 32-bit float, interleaved stereo.</summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
}
