namespace Engine;

/// <summary>
/// An attack-decay-sustain-release envelope: it rises over <see cref="Attack"/> seconds to 1, falls over
/// <see cref="Decay"/> to <see cref="Sustain"/> while the note is held, and after the note's length fades
/// to 0 over <see cref="Release"/>. The decay and release are exponential, as a struck or released string's.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>
    /// A struck sound's level <paramref name="t"/> seconds after the strike: up over <paramref name="attack"/>,
    /// then falling to near silence (-43 dB) over <paramref name="decay"/> seconds.
    /// </summary>
    public static float Struck(double t, float decay, float attack = 0.002f)
    {
        if (t < 0) return 0f;
        if (t < attack) return (float)(t / attack);
        return MathF.Exp((float)(-(t - attack) / decay * 5.0));
    }

    /// <summary>The level <paramref name="t"/> seconds after the note began, for a note held <paramref name="held"/> seconds.</summary>
    public float At(double t, double held)
    {
        if (t < 0) return 0f;
        float level = Held(Math.Min(t, held));
        if (t <= held) return level;
        double after = t - held;
        return Release <= 0f ? 0f : level * MathF.Exp((float)(-after / Release * 5.0));
    }

    /// <summary>How long the sound lasts, release included, until it is inaudible.</summary>
    public double Length(double held) => held + Release;

    float Held(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        if (Decay <= 0f) return Sustain > 0f ? Sustain : 1f;
        double d = t - Attack;
        return Sustain + (1f - Sustain) * MathF.Exp((float)(-d / Decay * 5.0));
    }
}
