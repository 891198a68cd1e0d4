using Engine;

namespace Engine.Tests;

/// <summary>The oscillators with a jump in their wave play their note without the out-of-tune tones a jump folds down.</summary>
public class OscillatorTests
{
    public static TheoryData<string, double> Waves() => new()
    {
        { "saw", 1047 }, { "saw", 3100 }, { "saw", 5000 },
        { "square", 1047 }, { "square", 3100 }, { "square", 5000 },
    };

    // A naive saw or square at these notes folds partials back down to 17 to 31 dB under the note, in the
    // range where the ear hears them most; rounded jumps keep them 40 dB under it. The note itself keeps,
    // within half a decibel, the strength it has in the ideal wave (4/pi for the square, 2/pi for the saw).
    [Theory]
    [MemberData(nameof(Waves))]
    public void A_wave_with_jumps_sounds_its_partials_and_folds_almost_nothing_back(string wave, double frequency)
    {
        int rate = AudioFormat.SampleRate;
        double step = frequency / rate;
        var samples = new double[rate];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = wave == "saw" ? Oscillator.Saw(i * step, step) : Oscillator.Square(i * step, step);

        double note = Amplitude(samples, frequency);
        double loudestFolded = double.NegativeInfinity, at = 0;
        for (int partial = 2; partial < 200; partial++)
        {
            if (partial * frequency < rate / 2.0) continue;
            // Where the partial lands after folding about the sample rate.
            double folded = Math.Abs((partial * frequency + rate / 2.0) % rate - rate / 2.0);
            if (folded > 12000 || IsPartial(folded, frequency, rate)) continue;
            double level = 20 * Math.Log10(Amplitude(samples, folded) / note);
            if (level > loudestFolded) (loudestFolded, at) = (level, folded);
        }

        double ideal = wave == "saw" ? 2 / Math.PI : 4 / Math.PI;
        Assert.InRange(20 * Math.Log10(note / ideal), -0.5, 0.5);
        Assert.True(loudestFolded < -40, $"a folded tone at {at:0} Hz, {loudestFolded:0.0} dB under the note");
    }

    static bool IsPartial(double frequency, double note, int rate)
    {
        for (double partial = note; partial < rate / 2.0; partial += note)
            if (Math.Abs(frequency - partial) < 50) return true;
        return false;
    }

    // The strength of one frequency in the samples, through a Hann window (which halves a steady tone's).
    static double Amplitude(double[] samples, double frequency)
    {
        double re = 0, im = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / samples.Length);
            double angle = 2 * Math.PI * frequency * i / AudioFormat.SampleRate;
            re += samples[i] * window * Math.Cos(angle);
            im -= samples[i] * window * Math.Sin(angle);
        }
        return 4 * Math.Sqrt(re * re + im * im) / samples.Length;
    }
}
