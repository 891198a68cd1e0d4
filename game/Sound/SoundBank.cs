using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;

/// <summary>
/// Every sound of the game, made by its own code when first needed: the effects of the level's moments,
/// the engine's loop and the music. Made once per process (a few tenths of a second) and shared, since a
/// clip never changes once made.
/// </summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> _shared = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly object _preparing = new();
    static Task _making;

    /// <summary>The sounds, made now on this thread if no one has made them yet.</summary>
    public static SoundBank Shared => _shared.Value;

    /// <summary>The sounds once made, else null; <see cref="Prepare"/> makes them meanwhile.</summary>
    public static SoundBank IfReady => _shared.IsValueCreated ? _shared.Value : null;

    /// <summary>Starts making the sounds on a worker thread, so a level does not stand still while they are made.</summary>
    public static void Prepare()
    {
        lock (_preparing) _making ??= Task.Run(() => _shared.Value);
    }

    /// <summary>The frequency of the engine's loop at pitch 1; its loop holds a whole number of periods.</summary>
    public const double EngineFrequency = 80;

    SoundBank()
    {
        Gate = MakeGate();
        PickUp = MakePickUp();
        WrongPickUp = MakeWrongPickUp();
        Upgrade = MakeUpgrade();
        GreenPass = MakeGreenPass();
        Crash = MakeCrash();
        Win = MakeWin();
        Loss = MakeLoss();
        Engine = MakeEngine();
        Music = MusicLoop.Compose();
    }

    public SoundClip Gate { get; }
    public SoundClip PickUp { get; }
    public SoundClip WrongPickUp { get; }
    public SoundClip Upgrade { get; }
    public SoundClip GreenPass { get; }
    public SoundClip Crash { get; }
    public SoundClip Win { get; }
    public SoundClip Loss { get; }
    public SoundClip Engine { get; }
    public SoundClip Music { get; }

    public SoundClip For(GameEvent moment) => moment switch
    {
        GameEvent.Gate => Gate,
        GameEvent.PickUp => PickUp,
        GameEvent.WrongPickUp => WrongPickUp,
        GameEvent.Upgrade => Upgrade,
        GameEvent.GreenPass => GreenPass,
        GameEvent.Crash => Crash,
        GameEvent.Win => Win,
        GameEvent.Loss => Loss,
        _ => throw new ArgumentOutOfRangeException(nameof(moment)),
    };

    static double Note(double midi) => Oscillator.NoteFrequency(midi);

    static SoundClip MakeGate()
    {
        var buffer = new SoundBuffer(0.45);
        Instruments.Whoosh(buffer, 0, 0.42, 450, 3800, 0.9f);
        Instruments.Bell(buffer, 0.05, Note(81), 0.12f, 0.18f);
        return buffer.Normalize(0.7f).ToClip("gate");
    }

    static SoundClip MakePickUp()
    {
        var buffer = new SoundBuffer(0.4);
        Instruments.Bell(buffer, 0, Note(84), 0.8f, 0.16f);
        Instruments.Bell(buffer, 0.055, Note(91), 0.7f, 0.22f);
        return buffer.Normalize(0.75f).ToClip("pickup");
    }

    static SoundClip MakeWrongPickUp()
    {
        var buffer = new SoundBuffer(0.32);
        // Dull, yet with enough overtones to be heard over the music on a small speaker.
        var filter = new Biquad(Biquad.Kind.LowPass, 2400);
        double phase = 0;
        for (int i = 0; i < buffer.Frames; i++)
        {
            double t = i / (double)AudioFormat.SampleRate;
            double step = (300 - 130 * t / 0.32) / AudioFormat.SampleRate;
            phase += step;
            float v = Oscillator.Triangle(phase) + 0.6f * Oscillator.Square(phase, step);
            buffer.Add(i, filter.Process(v) * Envelope.Struck(t, 0.28f, 0.004f));
        }
        return buffer.Normalize(0.95f).ToClip("wrong");
    }

    static SoundClip MakeUpgrade()
    {
        var buffer = new SoundBuffer(1.2);
        Instruments.Whoosh(buffer, 0, 0.6, 700, 6000, 0.35f, seed: 5);
        double[] rising = [72, 76, 79, 84, 88];
        for (int i = 0; i < rising.Length; i++) Instruments.Bell(buffer, i * 0.065, Note(rising[i]), 0.6f, 0.35f);
        Instruments.Brass(buffer, 0.33, Note(72), 0.22f, 0.45);
        Instruments.Brass(buffer, 0.33, Note(79), 0.18f, 0.45);
        Instruments.Bell(buffer, 0.33, Note(96), 0.25f, 0.6f);
        return buffer.Normalize(0.7f).ToClip("upgrade");
    }

    static SoundClip MakeGreenPass()
    {
        var buffer = new SoundBuffer(0.6);
        Instruments.Bell(buffer, 0, Note(79), 0.7f, 0.4f);
        Instruments.Bell(buffer, 0.09, Note(86), 0.6f, 0.45f);
        return buffer.Normalize(0.7f).ToClip("green");
    }

    static SoundClip MakeCrash()
    {
        var buffer = new SoundBuffer(1.3);
        var noise = new WhiteNoise(23);
        var flutter = new WhiteNoise(29);
        var body = new Biquad(Biquad.Kind.LowPass, 6000);
        var rattleLevel = new Biquad(Biquad.Kind.LowPass, 30);
        double phase = 0;
        for (int i = 0; i < buffer.Frames; i++)
        {
            double t = i / (double)AudioFormat.SampleRate;
            phase += (38 + 110 * Math.Exp(-t * 16)) / AudioFormat.SampleRate;
            float thump = Oscillator.Sine(phase) * MathF.Exp((float)(-t * 6));
            if (i % 32 == 0) body.SetCutoff(300 + 6000 * Math.Exp(-t * 4));
            // Metal settling: the crunch's loudness shakes at random, slower than the noise itself.
            float rattle = 0.55f + 0.45f * Math.Clamp(rattleLevel.Process(flutter.Next()) * 8f, -1f, 1f);
            float crunch = body.Process(noise.Next()) * MathF.Exp((float)(-t * 4.5)) * rattle;
            buffer.Add(i, 0.9f * thump + 1.1f * crunch);
        }
        var glass = new Random(31);
        for (int i = 0; i < 7; i++)
            Instruments.Bell(buffer, 0.04 + glass.NextDouble() * 0.35, 2800 + glass.NextDouble() * 2400, 0.12f, 0.09f);
        return buffer.Normalize(0.95f).ToClip("crash");
    }

    static SoundClip MakeWin()
    {
        var buffer = new SoundBuffer(2.1);
        double[] pickup = [67, 72, 76];
        for (int i = 0; i < pickup.Length; i++) Instruments.Brass(buffer, i * 0.11, Note(pickup[i]), 0.5f, 0.08);
        double[] chord = [72, 76, 79, 84];
        foreach (double note in chord) Instruments.Brass(buffer, 0.33, Note(note), 0.32f, 1.0);
        Instruments.Bass(buffer, 0.33, Note(48), 0.5f, 1.0);
        Instruments.Bell(buffer, 0.33, Note(88), 0.35f, 0.9f);
        Instruments.Bell(buffer, 0.45, Note(91), 0.3f, 0.9f);
        Instruments.Bell(buffer, 0.57, Note(96), 0.25f, 0.9f);
        return buffer.Normalize(0.9f).ToClip("win");
    }

    static SoundClip MakeLoss()
    {
        var buffer = new SoundBuffer(2.0);
        double[] falling = [67, 66, 65];
        for (int i = 0; i < falling.Length; i++) Instruments.Brass(buffer, i * 0.34, Note(falling[i]), 0.5f, 0.26, wah: 0.3);
        Instruments.Brass(buffer, 1.02, Note(64), 0.5f, 0.7, wah: 0.8);
        Instruments.Bass(buffer, 1.02, Note(40), 0.35f, 0.7);
        return buffer.Normalize(0.8f).ToClip("lose");
    }

    /// <summary>
    /// The engine's hum: a whole number of periods of a tone whose harmonics fall off gently, each period a
    /// little louder or softer than the last, as firing strokes are. Every period starts and ends at zero,
    /// so the loop and the changes of loudness between periods are seamless. Played faster or slower it
    /// follows the car's speed.
    /// </summary>
    static SoundClip MakeEngine()
    {
        const int periods = 40;
        int period = (int)(AudioFormat.SampleRate / EngineFrequency);
        var buffer = new SoundBuffer(periods * period / (double)AudioFormat.SampleRate);
        // Partials up to a dozen, falling off slowly: a fundamental of 56 to 140 Hz is felt more than heard, and
        // a phone's or a laptop's speaker plays little below 200 Hz, so the motor is heard in its overtones.
        var harmonics = new float[12];
        for (int h = 0; h < harmonics.Length; h++) harmonics[h] = MathF.Pow(h + 1, -0.8f);
        var strokes = new WhiteNoise(41);
        for (int p = 0; p < periods; p++)
        {
            float stroke = 0.82f + 0.18f * MathF.Abs(strokes.Next());
            for (int i = 0; i < period; i++)
            {
                double phase = i / (double)period;
                float v = 0f;
                for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Oscillator.Sine((h + 1) * phase);
                buffer.Add(p * period + i, v * stroke);
            }
        }
        return buffer.Normalize(0.6f).ToClip("engine");
    }
}
