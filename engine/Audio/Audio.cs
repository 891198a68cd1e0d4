namespace Engine;

/// <summary>
/// The sound of the engine running on this thread. A run without a mixer (headless, or no sound device)
/// plays nothing and every call here does nothing, so game code never asks whether there is sound.
/// </summary>
public static class Audio
{
    static IMixer? Mixer => EngineRuntime.Current.Mixer;

    public static bool Available => Mixer is not null;

    public static VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false) =>
        Mixer?.Play(clip, volume, pan, pitch, loop) ?? VoiceHandle.None;

    public static void SetPitch(VoiceHandle voice, float pitch) => Mixer?.SetPitch(voice, pitch);

    public static void SetVolume(VoiceHandle voice, float volume) => Mixer?.SetVolume(voice, volume);

    public static void Stop(VoiceHandle voice, float fadeSeconds = 0.03f) => Mixer?.Stop(voice, fadeSeconds);

    public static bool IsPlaying(VoiceHandle voice) => Mixer?.IsPlaying(voice) ?? false;

    public static bool Muted
    {
        get => Mixer?.Muted ?? false;
        set
        {
            if (Mixer is { } mixer) mixer.Muted = value;
        }
    }
}
