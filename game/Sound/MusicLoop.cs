using System;
using System.Collections.Generic;
using Engine;

/// <summary>
/// The game's music: sixteen bars of C major at 120 beats a minute, composed from a seed by a few rules of
/// pop writing and rendered into one seamless 32-second stereo loop of two sections, so a level's minute
/// is not one short figure over and over. The first section plays a four-chord progression twice (the
/// second time with its third chord turned to its relative); the second answers it from the subdominant
/// side with a chord sequence of its own, a tune higher and in longer notes, the arpeggio turned round and
/// the drums opened up, and ends on a fill back into the first. Under each: a pad, a walking bass, a
/// plucked arpeggio and light drums. The melody steps along the scale, lands on chord tones on the strong
/// beats, answers a section's first two bars with the same two bars in its second half, and ends its
/// phrases on the chord's root. Notes that ring past the end sound on at the start, so the loop has no seam.
/// </summary>
static class MusicLoop
{
    const double Beat = 0.5;
    const int BeatsPerBar = 4;
    const int SectionBars = 8;
    const int Bars = 2 * SectionBars;
    const double BarSeconds = Beat * BeatsPerBar;

    // Chord roots in semitones above C; each starts on the tonic or its relative and ends on the dominant,
    // which leads back to the loop's first bar.
    static readonly int[][] Progressions = [[0, 9, 5, 7], [0, 5, 9, 7], [9, 5, 0, 7], [0, 4, 5, 7]];

    // The second section's: each leaves from the subdominant or the relative, away from the first's home
    // chord, and ends on the dominant too, which leads into the first section again.
    static readonly int[][] Answers = [[5, 0, 2, 7], [5, 9, 2, 7], [9, 4, 5, 7], [2, 5, 9, 7]];

    // Melody rhythms of one bar, in beats; the endings close a four-bar phrase on a long note.
    static readonly double[][] Rhythms = [[1, 1, 2], [0.5, 0.5, 1, 1, 1], [1.5, 0.5, 1, 1], [1, 0.5, 0.5, 2], [0.5, 0.5, 0.5, 0.5, 1, 1]];
    static readonly double[][] Endings = [[1, 1, 2], [2, 2], [1.5, 0.5, 2]];

    // The second section sings in longer notes, over the busier drums.
    static readonly double[][] LongRhythms = [[2, 2], [1, 1, 2], [3, 1], [2, 1, 1]];

    static readonly int[] ArpPatterns0 = [0, 1, 2, 1, 3, 2, 1, 2];
    static readonly int[] ArpPatterns1 = [0, 2, 1, 2, 3, 1, 2, 1];

    static readonly int[] Scale = [0, 2, 4, 5, 7, 9, 11];

    public const int DefaultSeed = 2026;

    public static SoundClip Compose(int seed = DefaultSeed)
    {
        var random = new Random(seed);
        var buffer = new SoundBuffer(Bars * BarSeconds, channels: 2);
        int[] roots = ChordRoots(random);
        int[] arp = random.Next(2) == 0 ? ArpPatterns0 : ArpPatterns1;
        int[] answerArp = arp == ArpPatterns0 ? ArpPatterns1 : ArpPatterns0;

        for (int bar = 0; bar < Bars; bar++)
        {
            double start = bar * BarSeconds;
            int[] triad = Triad(roots[bar]);
            bool answer = bar >= SectionBars;
            PlayPad(buffer, start, triad);
            PlayBass(buffer, start, roots[bar], bar);
            PlayArpeggio(buffer, start, triad, answer ? answerArp : arp, random, bar);
            PlayDrums(buffer, start, bar, random);
        }
        PlayMelody(buffer, roots, random, 0, 76, Rhythms);
        PlayMelody(buffer, roots, random, SectionBars, 79, LongRhythms);
        return buffer.Normalize(0.85f).ToClip("music");
    }

    static int[] ChordRoots(Random random)
    {
        int[] progression = Progressions[random.Next(Progressions.Length)];
        int[] answer = Answers[random.Next(Answers.Length)];
        var roots = new int[Bars];
        for (int bar = 0; bar < SectionBars; bar++)
        {
            roots[bar] = progression[bar % 4];
            roots[SectionBars + bar] = answer[bar % 4];
        }
        // The second time round the third chord gives way to its relative (F to D minor, A minor to F...).
        roots[6] = roots[6] switch { 5 => 2, 9 => 5, 0 => 9, _ => roots[6] };
        return roots;
    }

    /// <summary>The chord on a root of the scale, its notes from middle C up: major or minor as the key has it.</summary>
    static int[] Triad(int root)
    {
        bool minor = root is 2 or 4 or 9;
        int note = 60 + root;
        return [note, note + (minor ? 3 : 4), note + 7];
    }

    static void PlayPad(SoundBuffer buffer, double start, int[] triad)
    {
        float[] pans = [-0.5f, 0f, 0.5f];
        for (int i = 0; i < triad.Length; i++)
        {
            // Kept within the octave below E4, so the chords move by small steps under the tune.
            int note = triad[i] > 64 ? triad[i] - 12 : triad[i];
            Instruments.Pad(buffer, start, Frequency(note), 0.06f, BarSeconds - 0.1, pans[i], wrap: true);
        }
    }

    static void PlayBass(SoundBuffer buffer, double start, int root, int bar)
    {
        int note = 36 + root;
        (double beat, int interval, double held)[] line =
            bar % 2 == 0
                ? [(0, 0, 0.8), (1.5, 0, 0.35), (2, 7, 0.45), (3, 0, 0.35), (3.5, 12, 0.3)]
                : [(0, 0, 0.8), (1.5, 7, 0.35), (2, 0, 0.8), (3.5, 7, 0.3)];
        foreach (var (beat, interval, held) in line)
            Instruments.Bass(buffer, start + beat * Beat, Frequency(note + interval), 0.3f, held, wrap: true);
    }

    static void PlayArpeggio(SoundBuffer buffer, double start, int[] triad, int[] pattern, Random random, int bar)
    {
        for (int step = 0; step < BeatsPerBar * 2; step++)
        {
            // A rest now and then, never on the beat, keeps the figure from ticking like a clock.
            if (step % 2 == 1 && random.NextDouble() < 0.18) continue;
            int degree = pattern[step];
            int note = degree == 3 ? triad[0] + 12 : triad[degree];
            float pan = step % 2 == 0 ? -0.35f : 0.35f;
            float accent = step % 2 == 0 ? 1f : 0.75f;
            Instruments.Pluck(buffer, start + step * Beat / 2, Frequency(note + 12), 0.16f * accent, 0.45f, pan, seed: (uint)(bar * 8 + step + 1), wrap: true);
        }
    }

    static void PlayDrums(SoundBuffer buffer, double start, int bar, Random random)
    {
        bool answer = bar >= SectionBars;
        Instruments.Kick(buffer, start, 0.55f, wrap: true);
        Instruments.Kick(buffer, start + 2 * Beat, 0.5f, wrap: true);
        if (bar % 4 == 3 || random.NextDouble() < 0.3) Instruments.Kick(buffer, start + 2.5 * Beat, 0.35f, wrap: true);
        if (answer && bar % 2 == 1) Instruments.Kick(buffer, start + 3.5 * Beat, 0.3f, wrap: true);
        Instruments.Snare(buffer, start + Beat, 0.22f, seed: (uint)(bar * 2 + 1), wrap: true);
        Instruments.Snare(buffer, start + 3 * Beat, 0.22f, seed: (uint)(bar * 2 + 2), wrap: true);
        if (bar == SectionBars - 1 || bar == Bars - 1)
        {
            // A short fill into the next section, a longer one into the loop's return.
            if (bar == Bars - 1) Instruments.Snare(buffer, start + 3.25 * Beat, 0.1f, 0.3f, seed: 96, wrap: true);
            Instruments.Snare(buffer, start + 3.5 * Beat, 0.12f, 0.2f, seed: 97, wrap: true);
            Instruments.Snare(buffer, start + 3.75 * Beat, 0.15f, -0.2f, seed: 98, wrap: true);
        }
        // The second section's hats tick in sixteenths, so it moves on where the first one sat back.
        int ticks = answer ? BeatsPerBar * 4 : BeatsPerBar * 2;
        for (int step = 0; step < ticks; step++)
        {
            float level = answer ? (step % 4 == 2 ? 0.08f : step % 2 == 1 ? 0.035f : 0.05f) : step % 2 == 1 ? 0.09f : 0.05f;
            Instruments.Hat(buffer, start + step * BarSeconds / ticks, level, 0.3f, seed: (uint)(bar * 16 + step + 5), wrap: true);
        }
    }

    /// <summary>The tune of the section of eight bars from <paramref name="first"/>, from a note <paramref name="from"/>, in bars of <paramref name="rhythms"/>.</summary>
    static void PlayMelody(SoundBuffer buffer, int[] roots, Random random, int first, int from, double[][] rhythms)
    {
        var notes = new List<(double at, int note, double beats)>();
        int current = from;
        for (int bar = first; bar < first + SectionBars; bar++)
        {
            // The second half begins with the first half's opening two bars, so the tune is recognised.
            if ((bar - first) is 4 or 5)
            {
                foreach (var (at, note, beats) in notes.ToArray())
                    if (at >= (bar - 4) * BarSeconds && at < (bar - 3) * BarSeconds) notes.Add((at + 4 * BarSeconds, note, beats));
                continue;
            }
            bool ending = bar % 4 == 3;
            double[] rhythm = ending ? Endings[random.Next(Endings.Length)] : rhythms[random.Next(rhythms.Length)];
            int[] triad = Triad(roots[bar]);
            double beat = 0;
            for (int i = 0; i < rhythm.Length; i++)
            {
                bool last = i == rhythm.Length - 1;
                bool strong = beat % 2 == 0;
                current = ending && last ? Nearest(current, triad[0] % 12)
                    : strong ? NearestChordTone(current, triad, random, avoidRoot: ending)
                    : Step(current, random);
                notes.Add((bar * BarSeconds + beat * Beat, current, rhythm[i]));
                beat += rhythm[i];
            }
        }
        foreach (var (at, note, beats) in notes)
            Instruments.Lead(buffer, at, Frequency(note), 0.13f, beats * Beat * 0.85, 0.1f, wrap: true);
    }

    /// <summary>A chord tone near the last note; before a phrase's final root, one of the others, so the ending arrives.</summary>
    static int NearestChordTone(int from, int[] triad, Random random, bool avoidRoot)
    {
        int best = from, second = from, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        for (int note = 69; note <= 86; note++)
        {
            // A tune that moves on the strong beats sings; one that stays put there drones.
            if (note == from || !SamePitchClass(note, triad)) continue;
            if (avoidRoot && (note - triad[0]) % 12 == 0) continue;
            int distance = Math.Abs(note - from);
            if (distance < bestDistance) (second, secondDistance, best, bestDistance) = (best, bestDistance, note, distance);
            else if (distance < secondDistance) (second, secondDistance) = (note, distance);
        }
        return random.NextDouble() < 0.7 || secondDistance == int.MaxValue ? best : second;
    }

    static bool SamePitchClass(int note, int[] triad)
    {
        foreach (int t in triad) if ((note - t) % 12 == 0) return true;
        return false;
    }

    /// <summary>One or two scale steps up or down, leaning back towards the middle of the tune's range.</summary>
    static int Step(int from, Random random)
    {
        int degree = DegreeOf(from);
        int direction = from > 79 ? -1 : from < 72 ? 1 : random.Next(2) == 0 ? -1 : 1;
        int steps = random.NextDouble() < 0.75 ? 1 : 2;
        return NoteOf(degree + direction * steps);
    }

    static int Nearest(int from, int pitchClass)
    {
        int best = from, bestDistance = int.MaxValue;
        for (int note = 69; note <= 86; note++)
        {
            if (note % 12 != pitchClass) continue;
            if (Math.Abs(note - from) < bestDistance) (best, bestDistance) = (note, Math.Abs(note - from));
        }
        return best;
    }

    // Scale degrees counted from C4 (degree 0), seven an octave.
    static int DegreeOf(int note)
    {
        int octave = (note - 60) / 12, inOctave = (note - 60) % 12;
        int degree = 0;
        for (int i = 0; i < Scale.Length; i++) if (Scale[i] <= inOctave) degree = i;
        return octave * 7 + degree;
    }

    static int NoteOf(int degree) => 60 + degree / 7 * 12 + Scale[degree % 7];

    static double Frequency(int note) => Oscillator.NoteFrequency(note);
}
