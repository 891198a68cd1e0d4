namespace Engine;

/// <summary>Periodic waveforms of a phase counted in cycles (0 to 1 is one period), from -1 to 1.</summary>
public static class Oscillator
{
    public static float Sine(double phase) => MathF.Sin((float)(Fraction(phase) * 2 * Math.PI));

    public static float Triangle(double phase)
    {
        float p = (float)Fraction(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static float Saw(double phase) => 2f * (float)Fraction(phase) - 1f;

    public static float Square(double phase, float duty = 0.5f) => Fraction(phase) < duty ? 1f : -1f;

    /// <summary>The phase's place within its cycle, 0 up to 1.</summary>
    public static double Fraction(double phase) => phase - Math.Floor(phase);

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double NoteFrequency(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);
}
