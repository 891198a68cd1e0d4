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
    public void A_pitch_change_glides_within_one_buffer_and_then_holds()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Signal.Tone(200), loop: true);
        Signal.Render(mixer, 0.1);

        mixer.SetPitch(voice, 1.5f);
        Signal.Render(mixer, 1024.0 / AudioFormat.SampleRate);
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
        // The change glides over one buffer; what follows is at the new level.
        var after = Signal.Render(mixer, 0.5);

        Assert.Equal(ratio * full, Signal.Rms(after, 0.05, 0.5), 4);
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
