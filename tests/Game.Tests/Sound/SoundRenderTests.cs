using Engine;

namespace Game.Tests;

/// <summary>The game's sounds rendered offline, as the sound device would play them, and measured.</summary>
public class SoundRenderTests
{
    [Fact]
    public void A_rendered_sequence_of_cues_is_loud_where_each_cue_sounds_and_silent_between_them()
    {
        var bank = SoundBank.Shared;
        (double at, SoundClip clip)[] sequence = [(0.5, bank.PickUp), (1.5, bank.Gate), (2.5, bank.GreenPass), (3.5, bank.Crash), (5.5, bank.Win)];
        const double length = 8.0;
        var mixer = new Mixer();
        var rendered = new float[(int)(length * AudioFormat.SampleRate) * 2];
        const int buffer = 1024;
        int next = 0;
        for (int frame = 0; frame < rendered.Length / 2; frame += buffer)
        {
            // A cue starts with the buffer its moment falls in, as it does when the game plays it.
            while (next < sequence.Length && sequence[next].at * AudioFormat.SampleRate < frame + buffer) mixer.Play(sequence[next++].clip, 0.9f);
            mixer.Render(rendered.AsSpan(frame * 2, Math.Min(buffer, rendered.Length / 2 - frame) * 2));
        }
        var folder = Directory.CreateTempSubdirectory("greenwave-sound-");
        string wav = Path.Combine(folder.FullName, "cues.wav");
        WavFile.Write(wav, rendered);

        var heard = ReadWav(wav);
        folder.Delete(recursive: true);

        Assert.Equal(rendered.Length, heard.Length);
        Assert.True(Signal.Peak(rendered) <= 1f);
        Assert.True(heard.Count(s => Math.Abs(s) >= 32767 / 32768f) == 0, "the file clips");
        double quietest = 0, gapLoudest = double.NegativeInfinity;
        for (int i = 0; i < sequence.Length; i++)
        {
            var (at, clip) = sequence[i];
            double loudest = Enumerable.Range(0, 10).Max(w => Signal.Decibels(Signal.Rms(heard, at + w * 0.02, at + w * 0.02 + 0.05)));
            Assert.True(loudest is > -30 and < -6, $"{clip.Name} at {at} s: {loudest:0.0} dBFS at its loudest");
            quietest = i == 0 ? loudest : Math.Min(quietest, loudest);
            // From just past the buffer the cue ends in until the next cue: nothing at all.
            double end = at + clip.Seconds + 1024.0 / AudioFormat.SampleRate;
            double until = i + 1 < sequence.Length ? sequence[i + 1].at - 1024.0 / AudioFormat.SampleRate : length;
            Assert.True(until > end, $"the test's cues overlap after {clip.Name}");
            gapLoudest = Math.Max(gapLoudest, Signal.Decibels(Signal.Rms(heard, end, until)));
        }
        Assert.Equal(double.NegativeInfinity, Signal.Decibels(Signal.Rms(heard, 0, 0.5 - 1024.0 / AudioFormat.SampleRate)));
        Assert.Equal(double.NegativeInfinity, gapLoudest);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.4f)]
    [InlineData(4.4f)]
    [InlineData(8.4f)]
    public void The_engine_hum_sounds_at_the_pitch_of_the_car_speed(float speed)
    {
        var mixer = new Mixer();
        mixer.Play(SoundBank.Shared.Engine, 0.2f, pitch: SoundCues.EnginePitch(speed), loop: true);

        var hum = Signal.Channel(Signal.Render(mixer, 1.0), 0);

        double expected = SoundBank.EngineFrequency * SoundCues.EnginePitch(speed);
        Assert.Equal(expected, Signal.RepeatFrequency(hum, 30, 300), expected * 0.01);
    }

    [Fact]
    public void The_faster_the_car_the_higher_the_hum()
    {
        float[] speeds = [0f, 1f, 2.5f, 4.5f, 6.5f, 8.5f];
        var pitches = speeds.Select(SoundCues.EnginePitch).ToList();

        Assert.Equal(pitches.Order(), pitches);
        Assert.Equal(pitches.Count, pitches.Distinct().Count());
    }

    [Fact]
    public void The_music_is_a_seamless_stereo_loop_under_the_cues()
    {
        var bank = SoundBank.Shared;
        var music = bank.Music;
        var mixer = new Mixer();
        mixer.Play(music, SoundCues.MusicVolume, loop: true);

        // Twice round, so the join is heard too.
        var played = Signal.Render(mixer, 2 * music.Seconds);

        Assert.Equal(2, music.Channels);
        Assert.InRange(music.Seconds, 30, 60);
        Assert.True(Signal.Peak(played) < 1f);
        // Never a silent second, and never a jump at the join bigger than the music makes anywhere else.
        for (double second = 0; second + 1 <= 2 * music.Seconds; second += 1)
            Assert.True(Signal.Decibels(Signal.Rms(played, second, second + 1)) > -40, $"near silence at {second} s");
        var left = Signal.Channel(played, 0);
        int join = music.Frames;
        float jump = Math.Abs(left[join] - left[join - 1]);
        var steps = Enumerable.Range(1, left.Length - 1).Select(i => Math.Abs(left[i] - left[i - 1])).Order().ToList();
        Assert.True(jump <= steps[(int)(steps.Count * 0.999)], $"a jump of {jump} at the join");
    }

    // A level lasts about a minute; a figure of a few seconds heard over and over for all of it tires. The loop's
    // second half is a section of its own, as loud as the first but with other notes.
    [Fact]
    public void The_music_has_a_second_section_as_loud_as_the_first_and_unlike_it()
    {
        var music = SoundBank.Shared.Music;
        var mixer = new Mixer();
        mixer.Play(music);
        var played = Signal.Render(mixer, music.Seconds);
        // Above the kick and the bass, whose steady beat both sections share by design: the notes.
        var left = Signal.Channel(played, 0);
        var highPass = new Biquad(Biquad.Kind.HighPass, 300);
        for (int i = 0; i < left.Length; i++) left[i] = highPass.Process(left[i]);
        int half = left.Length / 2;

        double alike = 0, first = 0, second = 0;
        for (int i = 0; i < half; i++)
        {
            alike += left[i] * (double)left[half + i];
            first += left[i] * (double)left[i];
            second += left[half + i] * (double)left[half + i];
        }
        double correlation = alike / Math.Sqrt(first * second);

        // A loop played twice correlates by 1; the two sections share their cadences on the dominant.
        Assert.True(correlation < 0.5, $"the halves correlate by {correlation:0.00}: the second repeats the first");
        double a = Signal.LoudestMomentary(played, 0, music.Seconds / 2), b = Signal.LoudestMomentary(played, music.Seconds / 2, music.Seconds);
        Assert.True(Math.Abs(a - b) < 3, $"the sections' loudest moments differ: {a:0.0} and {b:0.0} LUFS");
    }

    public static TheoryData<GameEvent> Moments() => [.. Enum.GetValues<GameEvent>()];

    // A cue must be heard over the music wherever in the music it falls, so it is weighed against the music's
    // loudest moment; and the engine, at its loudest, must not cover it either. Ending cues duck the music, so
    // only the cues heard while driving are kept from standing out too far (a pick-up is not a fanfare).
    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_cue_stands_out_of_the_music_and_the_engine_as_loud_as_its_moment_asks(GameEvent moment)
    {
        var bank = SoundBank.Shared;
        double Loudest(SoundClip clip, float volume, float pitch = 1f, double seconds = 0)
        {
            var mixer = new Mixer();
            mixer.Play(clip, volume, pitch: pitch, loop: seconds > 0);
            return Signal.LoudestMomentary(Signal.Render(mixer, seconds > 0 ? seconds : clip.Seconds + 0.4));
        }
        double music = Loudest(bank.Music, SoundCues.MusicVolume, seconds: bank.Music.Seconds);
        double engine = Loudest(bank.Engine, SoundCues.EngineVolume(9f), SoundCues.EnginePitch(9f), seconds: 1);

        double cue = Loudest(bank.For(moment), SoundCues.CueVolume);

        Assert.True(cue >= music + 6, $"{moment} at {cue:0.0} LUFS against the music's loudest {music:0.0}");
        Assert.True(cue >= engine + 6, $"{moment} at {cue:0.0} LUFS against the engine's loudest {engine:0.0}");
        if (moment is not (GameEvent.Win or GameEvent.Loss)) Assert.True(cue <= music + 12, $"{moment} at {cue:0.0} LUFS stands far out of the music at {music:0.0}");
    }

    static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(AudioFormat.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        int count = BitConverter.ToInt32(bytes, 40) / 2;
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        return samples;
    }
}
