using Engine;

namespace Engine.Tests;

/// <summary>The mixer: voices at their own pitch, pan and volume, changes without clicks, never past full scale, and no allocation per buffer.</summary>
public class MixerTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void A_voice_played_faster_sounds_higher_by_the_same_ratio(float pitch)
    {
        var mixer = new Mixer();
        mixer.Play(Signal.Tone(300), pitch: pitch, loop: true);

        var left = Signal.Channel(Signal.Render(mixer, 1.0), 0);

        Assert.Equal(300 * pitch, Signal.ZeroCrossingFrequency(left), 300 * pitch * 0.005);
    }

    [Fact]
    public void A_pitch_change_glides_and_then_holds()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Signal.Tone(200), loop: true);
        Signal.Render(mixer, 0.1);

        mixer.SetPitch(voice, 1.5f);
        Signal.Render(mixer, Mixer.GlideSeconds);
        var after = Signal.Channel(Signal.Render(mixer, 0.5), 0);

        Assert.Equal(300, Signal.ZeroCrossingFrequency(after), 1.5);
    }

    [Theory]
    [InlineData(-1f, 1.0, 0.0)]
    [InlineData(0f, 0.7071, 0.7071)]
    [InlineData(1f, 0.0, 1.0)]
    public void Pan_shares_a_voice_between_the_sides_at_equal_power(float pan, double left, double right)
    {
        var mixer = new Mixer();
        mixer.Play(Signal.Tone(200, level: 0.5f), pan: pan, loop: true);
        // Past its fade-in.
        Signal.Render(mixer, 0.01);

        var both = Signal.Render(mixer, 0.5);

        double full = 0.5 / Math.Sqrt(2);
        Assert.Equal(left * full, Rms(Signal.Channel(both, 0)), 3);
        Assert.Equal(right * full, Rms(Signal.Channel(both, 1)), 3);
    }

    [Theory]
    [InlineData(1f, false, 1.0)]
    [InlineData(0.5f, false, 0.5)]
    [InlineData(0f, false, 0.0)]
    [InlineData(1f, true, 0.0)]
    public void The_master_volume_and_mute_scale_everything(float volume, bool muted, double ratio)
    {
        var reference = new Mixer();
        reference.Play(Signal.Tone(200), loop: true);
        double full = Signal.Rms(Signal.Render(reference, 0.5), 0.1, 0.5);
        var mixer = new Mixer();
        mixer.Play(Signal.Tone(200), loop: true);
        Signal.Render(mixer, 0.1);

        mixer.Volume = volume;
        mixer.Muted = muted;
        // The change glides; what follows is at the new level.
        var after = Signal.Render(mixer, 0.5);

        Assert.Equal(ratio * full, Signal.Rms(after, Mixer.GlideSeconds, 0.5), 4);
    }

    public static TheoryData<string, int, int> Changes() => new()
    {
        { "volume", 60, 64 }, { "volume", 60, 1024 }, { "volume", 20, 256 }, { "volume", 144, 1024 },
        { "pitch", 60, 64 }, { "pitch", 60, 1024 }, { "pitch", 20, 256 }, { "pitch", 144, 1024 },
    };

    // A game sets an engine's pitch and volume once a frame, in steps; the device asks for buffers of its own
    // size meanwhile. Heard sample by sample, the change must be a smooth slope, not a staircase at the frame
    // or the buffer rate (a buzz), whatever the two rates are.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_value_set_once_a_frame_changes_smoothly_whatever_buffers_the_device_asks_for(string change, int framesPerSecond, int bufferFrames)
    {
        // Changing the volume, a constant clip gives the gain itself; changing the pitch, a rising ramp gives
        // it in how far the ramp climbs in a while. Both are read over short windows, as a sample's own step is
        // too small for its float to tell.
        const int length = AudioFormat.SampleRate;
        const int window = 128;
        bool volume = change == "volume";
        var clip = new SoundClip(change, Enumerable.Range(0, length).Select(i => volume ? 1f : i / (float)length).ToArray());
        float from = volume ? 0.2f : 0.5f, step = volume ? 0.01f : 0.02f;
        var mixer = new Mixer();
        var voice = mixer.Play(clip, volume: volume ? from : 0.5f, pan: -1f, pitch: volume ? 1f : from, loop: true);
        // The frames begin once the voice has faded in.
        int begin = AudioFormat.SampleRate / 100;
        const int steps = 40;
        int frameLength = AudioFormat.SampleRate / framesPerSecond;
        int total = begin + steps * frameLength + 2 * bufferFrames + AudioFormat.SampleRate / 4;
        var output = new float[total * 2];
        int frame = 0;
        for (int at = 0; at < total; at += bufferFrames)
        {
            // The frames the game ran before the device asked for this buffer.
            for (; begin + frame * frameLength <= at && frame < steps; frame++)
                if (volume) mixer.SetVolume(voice, from + step * (frame + 1));
                else mixer.SetPitch(voice, from + step * (frame + 1));
            mixer.Render(output.AsSpan(2 * at, 2 * Math.Min(bufferFrames, total - at)));
        }
        var left = Signal.Channel(output, 0);
        var values = new List<double>();
        for (int at = begin; at + window < left.Length; at += window)
        {
            double climb = left[at + window] - left[at];
            // The ramp wraps once a second; that window tells nothing.
            values.Add(volume ? left.Skip(at).Take(window).Average(s => (double)s) : climb < 0 ? double.NaN : climb * length / (window * 0.5));
        }
        double steepest = Enumerable.Range(1, values.Count - 1).Max(i => Math.Abs(values[i] - values[i - 1]) is var d && double.IsNaN(d) ? 0 : d);

        Assert.Equal(from + step * steps, values[^1], 3);
        // Spread evenly, the steps rise by step / frameLength a sample; a staircase rises many times faster.
        double even = window * step / frameLength;
        Assert.True(steepest <= 1.25 * even, $"the {change} rises by {steepest:E2} in {window} samples against {even:E2} when spread evenly");
    }

    public static TheoryData<int?> StartsAndStops() => [null, 20];

    [Theory]
    [MemberData(nameof(StartsAndStops))]
    public void A_sound_that_starts_far_from_zero_fades_in_without_a_click_and_keeps_its_attack(int? stoppedAfter)
    {
        // A loop started from its top may begin in the middle of a wave, as a piece of music whose last notes
        // ring into its first bar does: here a level of 0.8 from the very first sample.
        var mixer = new Mixer();
        var voice = mixer.Play(new SoundClip("loud at once", Enumerable.Repeat(0.8f, AudioFormat.SampleRate).ToArray()), pan: -1f, loop: true);
        var before = Array.Empty<float>();
        if (stoppedAfter is int frames)
        {
            before = Signal.Render(mixer, frames / (double)AudioFormat.SampleRate);
            mixer.Stop(voice, fadeSeconds: 0.01f);
        }

        var left = Signal.Channel([.. before, .. Signal.Render(mixer, 0.02)], 0);

        float steepest = Enumerable.Range(1, left.Length - 1).Max(i => Math.Abs(left[i] - left[i - 1]));
        Assert.True(Math.Abs(left[0]) <= 0.02f && steepest <= 0.02f, $"a jump of {Math.Max(Math.Abs(left[0]), steepest):0.000} at the start");
        if (stoppedAfter is null) Assert.Equal(0.8f, left[(int)(0.005 * AudioFormat.SampleRate)], 4);
        else Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void A_stopped_voice_fades_out_without_a_click_and_frees_its_voice()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Signal.Tone(100, level: 0.9f), loop: true);
        var playing = Signal.Render(mixer, 0.1);
        float steepest = Steepest(playing);

        mixer.Stop(voice, fadeSeconds: 0.05f);
        var fading = Signal.Render(mixer, 0.2);

        Assert.True(Steepest(fading) <= steepest * 1.01f, "the fade jumps more steeply than the tone itself");
        Assert.Equal(0.0, Signal.Rms(fading, 0.06, 0.2));
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0, mixer.PlayingCount);
    }

    [Fact]
    public void A_sound_that_ends_frees_its_voice_and_its_old_handle_reaches_nothing()
    {
        var mixer = new Mixer();
        var shortSound = mixer.Play(Signal.Tone(200, periods: 24));
        Signal.Render(mixer, 0.2);
        var next = mixer.Play(Signal.Tone(200), loop: true);

        mixer.SetVolume(shortSound, 0f);
        mixer.Stop(shortSound);

        Assert.False(mixer.IsPlaying(shortSound));
        Assert.True(mixer.IsPlaying(next));
        Assert.True(Signal.Rms(Signal.Render(mixer, 0.2), 0.05, 0.2) > 0.1, "the old handle reached the new voice");
    }

    [Fact]
    public void Many_loud_voices_together_bend_below_full_scale_instead_of_clipping()
    {
        var mixer = new Mixer();
        int[] frequencies = [100, 120, 150, 160, 200, 240, 250, 300];
        for (int i = 0; i < Mixer.VoiceCount; i++) mixer.Play(Signal.Tone(frequencies[i % frequencies.Length], level: 1f), pan: i % 3 - 1, loop: true);

        var loud = Signal.Render(mixer, 0.5);

        float peak = Signal.Peak(loud);
        Assert.True(peak <= 1f, $"peak {peak}");
        Assert.True(peak > 0.95f, $"peak {peak}: the limiter should only bend, not silence");
    }

    [Fact]
    public void A_full_pool_gives_up_its_oldest_short_sound_and_keeps_its_loops()
    {
        var mixer = new Mixer();
        var music = mixer.Play(Signal.Tone(200), loop: true);
        var oldest = mixer.Play(Signal.Tone(200));
        for (int i = 2; i < Mixer.VoiceCount; i++) mixer.Play(Signal.Tone(200));

        var newest = mixer.Play(Signal.Tone(300));

        Assert.True(mixer.IsPlaying(music));
        Assert.False(mixer.IsPlaying(oldest));
        Assert.True(mixer.IsPlaying(newest));
    }

    [Fact]
    public void Rendering_a_buffer_allocates_nothing()
    {
        var mixer = new Mixer();
        var stereo = new SoundClip("stereo", Enumerable.Range(0, 9600).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray(), channels: 2);
        var voices = new List<VoiceHandle>();
        for (int i = 0; i < 12; i++) voices.Add(mixer.Play(Signal.Tone(200), pan: i / 6f - 1f, loop: true));
        for (int i = 0; i < 12; i++) voices.Add(mixer.Play(i % 2 == 0 ? stereo : Signal.Tone(400, periods: 40), pitch: 0.8f + i * 0.05f));
        var buffer = new float[1024 * 2];

        // The first pass meets every call for the first time, which may cost the runtime a one-time
        // allocation of its own; what counts is the steady state, buffer after buffer.
        long Pass()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                mixer.SetPitch(voices[i % voices.Count], 0.9f + i % 7 * 0.05f);
                mixer.SetVolume(voices[(i + 3) % voices.Count], 0.5f);
                if (i == 100) mixer.Stop(voices[0]);
                mixer.Render(buffer);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Pass();

        Assert.Equal(0, Pass());
    }

    static double Rms(float[] mono) => Math.Sqrt(mono.Average(s => (double)s * s));

    static float Steepest(float[] stereo)
    {
        float steepest = 0f;
        for (int i = 2; i < stereo.Length; i += 2) steepest = Math.Max(steepest, Math.Abs(stereo[i] - stereo[i - 2]));
        return steepest;
    }
}
