using System;
using Engine;

/// <summary>
/// The game's instruments: each adds one note into a buffer at a time, made from oscillators, envelopes,
/// noise and filters. With <c>wrap</c> a note that runs past the buffer's end goes on at its start, so a
/// loop's last notes ring into its first bars instead of being cut off.
/// </summary>
static class Instruments
{
    const double Rate = AudioFormat.SampleRate;

    /// <summary>A bell or chime: a few sine partials, the higher ones dying sooner.</summary>
    public static void Bell(SoundBuffer into, double at, double frequency, float volume, float decay, float pan = 0f, bool wrap = false)
    {
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(decay * 1.1);
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate, phase = frequency * t;
            float v = Oscillator.Sine(phase) * Envelope.Struck(t, decay)
                + 0.35f * Oscillator.Sine(2 * phase) * Envelope.Struck(t, decay * 0.6f)
                + 0.12f * Oscillator.Sine(3 * phase) * Envelope.Struck(t, decay * 0.4f)
                + 0.06f * Oscillator.Sine(4.2 * phase) * Envelope.Struck(t, decay * 0.25f);
            Put(into, start + i, v * volume * Tail(i, length), pan, wrap);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of soft noise circulating in a delay the length of one period.</summary>
    public static void Pluck(SoundBuffer into, double at, double frequency, float volume, float decay, float pan = 0f, uint seed = 1, bool wrap = false)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / frequency));
        var line = new float[period];
        var noise = new WhiteNoise(seed);
        float smooth = 0f;
        for (int i = 0; i < period; i++) line[i] = smooth += (noise.Next() - smooth) * 0.5f;
        // The loss per pass that makes the string fall by about 43 dB in the decay time.
        float loss = MathF.Exp(-5f / (decay * (float)frequency));
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(decay);
        for (int i = 0; i < length; i++)
        {
            int here = i % period, next = (i + 1) % period;
            float v = line[here];
            line[here] = 0.5f * (line[here] + line[next]) * loss;
            Put(into, start + i, v * volume * Tail(i, length), pan, wrap);
        }
    }

    /// <summary>A soft sustained chord tone: two slightly detuned triangles, filtered, slow to rise and fall.</summary>
    public static void Pad(SoundBuffer into, double at, double frequency, float volume, double held, float pan = 0f, bool wrap = false)
    {
        var envelope = new Envelope(0.18f, 0.6f, 0.75f, 0.45f);
        var filter = new Biquad(Biquad.Kind.LowPass, 1800);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(envelope.Length(held));
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            float v = 0.5f * (Oscillator.Triangle(frequency * 1.0035 * t) + Oscillator.Triangle(frequency * 0.9965 * t + 0.3));
            Put(into, start + i, filter.Process(v) * envelope.At(t, held) * volume * Tail(i, length), pan, wrap);
        }
    }

    /// <summary>A round bass note: a sine with a little triangle, gently driven.</summary>
    public static void Bass(SoundBuffer into, double at, double frequency, float volume, double held, bool wrap = false)
    {
        var envelope = new Envelope(0.006f, 0.25f, 0.6f, 0.07f);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(envelope.Length(held));
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            float v = Oscillator.Sine(frequency * t) + 0.3f * Oscillator.Triangle(frequency * t);
            Put(into, start + i, MathF.Tanh(1.4f * v) * envelope.At(t, held) * volume * Tail(i, length), 0f, wrap);
        }
    }

    /// <summary>A singing lead: triangle and a little square through a low-pass, with vibrato once the note settles.</summary>
    public static void Lead(SoundBuffer into, double at, double frequency, float volume, double held, float pan = 0f, bool wrap = false)
    {
        var envelope = new Envelope(0.015f, 0.25f, 0.65f, 0.14f);
        var filter = new Biquad(Biquad.Kind.LowPass, 2600);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(envelope.Length(held));
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            double vibrato = t < 0.15 ? 0 : 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, (t - 0.15) / 0.2);
            double step = frequency * (1 + vibrato) / Rate;
            phase += step;
            float v = Oscillator.Triangle(phase) + 0.22f * Oscillator.Square(phase, step);
            Put(into, start + i, filter.Process(v) * envelope.At(t, held) * volume * Tail(i, length), pan, wrap);
        }
    }

    /// <summary>A brass-like note: a saw whose filter opens with the attack and closes as it settles.</summary>
    public static void Brass(SoundBuffer into, double at, double frequency, float volume, double held, float pan = 0f, double wah = 0, bool wrap = false)
    {
        var envelope = new Envelope(0.025f, 0.3f, 0.7f, 0.18f);
        var filter = new Biquad(Biquad.Kind.LowPass, 800);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(envelope.Length(held));
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            float level = envelope.At(t, held);
            // A "wah" slows the filter's opening down to the length of the note, like a hand over a bell.
            double open = wah > 0 ? Math.Sin(Math.PI * Math.Min(1, t / wah)) : level;
            if (i % 32 == 0) filter.SetCutoff(350 + 2600 * open);
            double vibrato = t < 0.2 ? 0 : 0.006 * Math.Sin(2 * Math.PI * 5.5 * t);
            double step = frequency * (1 + vibrato) / Rate;
            phase += step;
            float v = 0.7f * Oscillator.Saw(phase, step) + 0.3f * Oscillator.Saw(phase * 1.004, step * 1.004);
            Put(into, start + i, filter.Process(v) * level * volume * Tail(i, length), pan, wrap);
        }
    }

    public static void Kick(SoundBuffer into, double at, float volume, bool wrap = false)
    {
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(0.35);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            phase += (48 + 110 * Math.Exp(-t * 28)) / Rate;
            float v = Oscillator.Sine(phase) * MathF.Exp((float)(-t * 9));
            Put(into, start + i, v * volume * Tail(i, length), 0f, wrap);
        }
    }

    public static void Snare(SoundBuffer into, double at, float volume, float pan = 0f, uint seed = 7, bool wrap = false)
    {
        var noise = new WhiteNoise(seed);
        var band = new Biquad(Biquad.Kind.BandPass, 1900, 0.8f);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(0.25);
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            float v = band.Process(noise.Next()) * 1.6f * MathF.Exp((float)(-t * 20))
                + 0.4f * Oscillator.Sine(185 * t) * MathF.Exp((float)(-t * 30));
            Put(into, start + i, v * volume * Tail(i, length), pan, wrap);
        }
    }

    public static void Hat(SoundBuffer into, double at, float volume, float pan = 0f, uint seed = 3, bool wrap = false)
    {
        var noise = new WhiteNoise(seed);
        var high = new Biquad(Biquad.Kind.HighPass, 7000);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(0.07);
        for (int i = 0; i < length; i++)
        {
            double t = i / Rate;
            Put(into, start + i, high.Process(noise.Next()) * MathF.Exp((float)(-t * 75)) * volume * Tail(i, length), pan, wrap);
        }
    }

    /// <summary>Noise through a band-pass whose centre sweeps from one frequency to another, swelling and fading: a rush of air.</summary>
    public static void Whoosh(SoundBuffer into, double at, double seconds, double from, double to, float volume, uint seed = 11)
    {
        var noise = new WhiteNoise(seed);
        var band = new Biquad(Biquad.Kind.BandPass, from, 1.1f);
        int start = SoundBuffer.FrameOf(at), length = SoundBuffer.FrameOf(seconds);
        for (int i = 0; i < length; i++)
        {
            double x = i / (double)length;
            if (i % 32 == 0) band.SetCutoff(from * Math.Pow(to / from, x));
            float swell = MathF.Pow(MathF.Sin(MathF.PI * (float)x), 2f);
            Put(into, start + i, band.Process(noise.Next()) * swell * volume * 2.5f, 0f, false);
        }
    }

    static void Put(SoundBuffer into, int frame, float value, float pan, bool wrap)
    {
        if (wrap) frame %= into.Frames;
        into.Add(frame, value, pan);
    }

    // The last 5 ms of a note fade to nothing, so cutting it off at its length never clicks.
    static float Tail(int i, int length)
    {
        int left = length - i;
        const int fade = AudioFormat.SampleRate / 200;
        return left >= fade ? 1f : left / (float)fade;
    }
}
