using Engine;

namespace TestSupport;

/// <summary>Measurements of rendered sound, as a person checking a recording would make them.</summary>
public static class Signal
{
    /// <summary>Renders <paramref name="seconds"/> of the mixer, in the buffers a sound device would ask for.</summary>
    public static float[] Render(Mixer mixer, double seconds, int bufferFrames = 1024)
    {
        int frames = (int)Math.Round(seconds * AudioFormat.SampleRate);
        var output = new float[frames * AudioFormat.Channels];
        for (int at = 0; at < frames; at += bufferFrames)
            mixer.Render(output.AsSpan(at * 2, Math.Min(bufferFrames, frames - at) * 2));
        return output;
    }

    /// <summary>One channel of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var one = new float[stereo.Length / 2];
        for (int i = 0; i < one.Length; i++) one[i] = stereo[2 * i + channel];
        return one;
    }

    /// <summary>The frequency of a tone, from how often it crosses zero going up.</summary>
    public static double ZeroCrossingFrequency(float[] mono)
    {
        int first = -1, last = -1, crossings = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] >= 0f || mono[i] < 0f) continue;
            if (first < 0) first = i;
            else crossings++;
            last = i;
        }
        return crossings == 0 ? 0 : crossings * (double)AudioFormat.SampleRate / (last - first);
    }

    /// <summary>
    /// The frequency of a tone rich in overtones (which cross zero many times a period), from the lag at which
    /// the wave best matches itself, looked for between <paramref name="lowest"/> and <paramref name="highest"/> Hz.
    /// </summary>
    public static double RepeatFrequency(float[] mono, double lowest, double highest)
    {
        int rate = AudioFormat.SampleRate;
        int shortest = (int)(rate / highest), longest = (int)Math.Ceiling(rate / lowest);
        int span = mono.Length - longest - 1;
        double Match(int lag)
        {
            double sum = 0;
            for (int i = 0; i < span; i++) sum += mono[i] * (double)mono[i + lag];
            return sum;
        }
        var matches = new double[longest + 2];
        for (int lag = shortest - 1; lag <= longest + 1; lag++) matches[lag] = Match(lag);
        double top = matches[shortest..(longest + 1)].Max();
        // A wave matches itself as well two or three periods on, so the shortest lag that matches nearly as well
        // as the best one is the period.
        int best = shortest;
        for (int lag = shortest; lag <= longest; lag++)
            if (matches[lag] >= 0.9 * top && matches[lag] >= matches[lag - 1] && matches[lag] >= matches[lag + 1])
            {
                best = lag;
                break;
            }
        double bestMatch = matches[best];
        // Between whole samples: the top of the parabola through the best lag and its neighbours.
        double before = matches[best - 1], after = matches[best + 1];
        double shift = 0.5 * (before - after) / (before - 2 * bestMatch + after);
        return rate / (best + (double.IsFinite(shift) ? shift : 0));
    }

    /// <summary>Root-mean-square level of both channels of interleaved stereo, from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static double Rms(float[] stereo, double from, double to)
    {
        int start = Math.Max(0, (int)(from * AudioFormat.SampleRate) * 2);
        int end = Math.Min(stereo.Length, (int)(to * AudioFormat.SampleRate) * 2);
        if (end <= start) return 0;
        double sum = 0;
        for (int i = start; i < end; i++) sum += stereo[i] * (double)stereo[i];
        return Math.Sqrt(sum / (end - start));
    }

    /// <summary>
    /// The loudest momentary loudness (400 ms windows, 50 ms apart) from <paramref name="from"/> to
    /// <paramref name="to"/> seconds, in LUFS: weighted as broadcast meters weigh (ITU-R BS.1770), so a
    /// bass that a listener hears little of counts little, as it does for the ear.
    /// </summary>
    public static double LoudestMomentary(float[] stereo, double from = 0, double to = double.MaxValue)
    {
        int rate = AudioFormat.SampleRate;
        int start = Math.Max(0, (int)(from * rate)), end = Math.Min(stereo.Length / 2, to >= stereo.Length / 2.0 / rate ? stereo.Length / 2 : (int)(to * rate));
        int window = rate * 4 / 10, hop = rate / 20;
        if (end - start < window) return double.NegativeInfinity;
        var power = new double[end - start];
        for (int channel = 0; channel < 2; channel++)
        {
            // The two stages of the weighting at 48 kHz: a shelf that lifts the highs, then a high-pass.
            var shelf = new Iir(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
            var highPass = new Iir(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
            for (int i = start; i < end; i++)
            {
                double y = highPass.Process(shelf.Process(stereo[2 * i + channel]));
                power[i - start] += y * y;
            }
        }
        var sums = new double[power.Length + 1];
        for (int i = 0; i < power.Length; i++) sums[i + 1] = sums[i] + power[i];
        double loudest = 0;
        for (int at = 0; at + window <= power.Length; at += hop) loudest = Math.Max(loudest, (sums[at + window] - sums[at]) / window);
        return loudest <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(loudest);
    }

    struct Iir(double b0, double b1, double b2, double a1, double a2)
    {
        double _x1, _x2, _y1, _y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }

    public static double Decibels(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>A looping tone of exactly <paramref name="periods"/> periods of <paramref name="frequency"/> (which must divide the rate evenly).</summary>
    public static SoundClip Tone(double frequency, int periods = 100, float level = 0.5f)
    {
        int period = (int)(AudioFormat.SampleRate / frequency);
        var samples = new float[period * periods];
        for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(2 * MathF.PI * (i % period) / period);
        return new SoundClip($"tone {frequency}", samples);
    }
}
