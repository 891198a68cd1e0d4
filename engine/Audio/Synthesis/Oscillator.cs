namespace Engine;

/// <summary>
/// Periodic waveforms of a phase counted in cycles (0 to 1 is one period), from -1 to 1. A wave with a jump
/// (the saw, the square) takes the phase's step per sample too: a jump between two samples holds partials
/// far above half the sample rate, which fold back down as tones out of tune with the note, so each jump is
/// rounded off over the samples beside it (a polynomial band-limited step), as much as the ear needs.
/// </summary>
public static class Oscillator
{
    public static float Sine(double phase) => MathF.Sin((float)(Fraction(phase) * 2 * Math.PI));

    public static float Triangle(double phase)
    {
        float p = (float)Fraction(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static float Saw(double phase, double increment)
    {
        double p = Fraction(phase);
        return (float)(2 * p - 1 - Step(p, increment));
    }

    public static float Square(double phase, double increment, double duty = 0.5)
    {
        double p = Fraction(phase);
        return (float)((p < duty ? 1 : -1) + Step(p, increment) - Step(Fraction(p - duty), increment));
    }

    // What a jump of 2 at phase 0 needs added to become band-limited: a two-sample polynomial, nothing elsewhere.
    static double Step(double p, double increment)
    {
        double dt = Math.Clamp(Math.Abs(increment), 1e-9, 0.5);
        if (p < dt)
        {
            double x = p / dt;
            return x + x - x * x - 1;
        }
        if (p > 1 - dt)
        {
            double x = (p - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    /// <summary>The phase's place within its cycle, 0 up to 1.</summary>
    public static double Fraction(double phase) => phase - Math.Floor(phase);

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double NoteFrequency(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);
}
