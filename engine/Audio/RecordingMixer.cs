namespace Engine;

/// <summary>
/// A mixer for tests: it keeps, in order, every sound it is asked to play and the pitch each voice was last
/// given, and passes everything on to a real mixer when one is given, so the same run can be heard too.
/// </summary>
public sealed class RecordingMixer(Mixer? inner = null) : IMixer
{
    /// <summary>
    /// One sound started: its clip, the run's real seconds then (sound plays in real time, whatever slows the
    /// game's clock), whether it loops, and the pitch it began at.
    /// </summary>
    public readonly record struct Played(string Clip, double At, bool Loop, float Pitch, VoiceHandle Voice);

    readonly List<Played> _played = new();
    readonly Dictionary<VoiceHandle, float> _pitches = new();
    readonly HashSet<VoiceHandle> _stopped = new();
    int _nextSlot;
    bool _muted;
    float _volume = 1f;

    public IReadOnlyList<Played> Sounds => _played;

    /// <summary>The clips played, in order, looping ones left out: the one-off sounds a player hears.</summary>
    public IReadOnlyList<string> Cues => _played.Where(p => !p.Loop).Select(p => p.Clip).ToList();

    public float Volume
    {
        get => inner?.Volume ?? _volume;
        set
        {
            _volume = value;
            if (inner is not null) inner.Volume = value;
        }
    }

    public bool Muted
    {
        get => inner?.Muted ?? _muted;
        set
        {
            _muted = value;
            if (inner is not null) inner.Muted = value;
        }
    }

    public VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false)
    {
        var voice = inner?.Play(clip, volume, pan, pitch, loop) ?? new VoiceHandle(_nextSlot++, _played.Count + 1);
        double at = EngineRuntime.HasCurrent ? EngineRuntime.Current.Time.RealTimeSinceStart : 0;
        _played.Add(new Played(clip.Name, at, loop, pitch, voice));
        _pitches[voice] = pitch;
        return voice;
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (_pitches.ContainsKey(voice) && !_stopped.Contains(voice)) _pitches[voice] = pitch;
        inner?.SetPitch(voice, pitch);
    }

    public void SetVolume(VoiceHandle voice, float volume) => inner?.SetVolume(voice, volume);

    public void Stop(VoiceHandle voice, float fadeSeconds = 0.03f)
    {
        _stopped.Add(voice);
        inner?.Stop(voice, fadeSeconds);
    }

    public bool IsPlaying(VoiceHandle voice) =>
        inner?.IsPlaying(voice) ?? (_pitches.ContainsKey(voice) && !_stopped.Contains(voice));

    /// <summary>The pitch the latest voice of a clip was last given; null when the clip was never played.</summary>
    public float? PitchOf(string clip)
    {
        for (int i = _played.Count - 1; i >= 0; i--)
            if (_played[i].Clip == clip) return _pitches[_played[i].Voice];
        return null;
    }

    public bool WasStopped(VoiceHandle voice) => _stopped.Contains(voice);
}
