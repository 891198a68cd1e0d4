namespace Engine;

/// <summary>Where a run's sounds go: the real <see cref="Mixer"/>, or a <see cref="RecordingMixer"/> in tests.</summary>
public interface IMixer
{
    /// <summary>The loudness of everything, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Silences everything without stopping it, so unmuting goes on where the sounds are.</summary>
    bool Muted { get; set; }

    /// <summary>
    /// Starts a clip. <paramref name="pan"/> goes from -1 (left) to 1 (right); <paramref name="pitch"/> is the
    /// playback rate (2 is an octave up and twice as fast). A looping clip plays until stopped.
    /// </summary>
    VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false);

    void SetPitch(VoiceHandle voice, float pitch);

    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>Fades the sound out over <paramref name="fadeSeconds"/>, so it ends without a click.</summary>
    void Stop(VoiceHandle voice, float fadeSeconds = 0.03f);

    bool IsPlaying(VoiceHandle voice);
}
