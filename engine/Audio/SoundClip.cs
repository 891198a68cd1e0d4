namespace Engine;

/// <summary>
/// A sound made once and played any number of times: its samples at <see cref="AudioFormat.SampleRate"/>,
/// mono or interleaved stereo. A clip never changes after it is made, so one clip can be shared by every
/// run in the process and read by the sound device's thread while the game plays it again.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("A stereo clip holds whole frames.", nameof(samples));
        Name = name;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>The samples, interleaved when stereo; not to be changed once the clip is played.</summary>
    internal float[] Samples { get; }

    public int Frames => Samples.Length / Channels;
    public double Seconds => Frames / (double)AudioFormat.SampleRate;

    public override string ToString() => Name;
}
