namespace Engine;

/// <summary>
/// Samples being made into a clip: sounds are added into it at a time (mixed with what is there), and it
/// becomes a <see cref="SoundClip"/> when done. Mono or interleaved stereo.
/// </summary>
public sealed class SoundBuffer
{
    readonly float[] _samples;
    // The last pan's two gains: notes add thousands of samples at one pan, and the gains cost two cosines.
    float _pan = float.NaN, _left, _right;

    public SoundBuffer(double seconds, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A buffer is mono or stereo.");
        Channels = channels;
        Frames = (int)Math.Round(seconds * AudioFormat.SampleRate);
        _samples = new float[Frames * channels];
    }

    public int Channels { get; }
    public int Frames { get; }

    public static int FrameOf(double seconds) => (int)Math.Round(seconds * AudioFormat.SampleRate);

    /// <summary>Adds a mono sample at a frame, panned from -1 (left) to 1 (right) in a stereo buffer; outside the buffer it is dropped.</summary>
    public void Add(int frame, float value, float pan = 0f)
    {
        if ((uint)frame >= (uint)Frames) return;
        if (Channels == 1)
        {
            _samples[frame] += value;
            return;
        }
        if (pan != _pan)
        {
            // Equal power, at full level in the centre on both sides.
            float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            (_pan, _left, _right) = (pan, MathF.Cos(angle) * MathF.Sqrt(2f), MathF.Sin(angle) * MathF.Sqrt(2f));
        }
        _samples[2 * frame] += value * _left;
        _samples[2 * frame + 1] += value * _right;
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float s in _samples) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales everything so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public SoundBuffer Normalize(float peak)
    {
        float now = Peak();
        if (now <= 0f) return this;
        float scale = peak / now;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= scale;
        return this;
    }

    /// <summary>The clip of these samples; the buffer is not to be changed after.</summary>
    public SoundClip ToClip(string name) => new(name, _samples, Channels);
}
