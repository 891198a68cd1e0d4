namespace Engine;

/// <summary>
/// Mixes the playing clips into PCM frames: a fixed pool of voices, each a clip read at its own rate
/// (linear interpolation between samples), with its volume and equal-power pan, under one master volume.
/// The game's thread starts and changes voices; the sound device's thread asks for frames
/// (<see cref="Render"/>), so both go through one short lock. Rendering allocates nothing, as a device
/// thread must not wait for a collection. Every change of volume, pitch, mute or a stop is spread over
/// the buffer (or the fade) it lands in, since a jump in a sample's gain is heard as a click. What is
/// mixed passes a soft limiter, so loud moments bend instead of clipping and no sample leaves -1..1.
/// </summary>
public sealed class Mixer : IMixer
{
    public const int VoiceCount = 32;

    // Below this the limiter leaves samples alone; above it they bend smoothly towards 1.
    const float LimiterKnee = 0.8f;

    struct Voice
    {
        public SoundClip? Clip;
        public int Generation;
        public long Started;
        public double Position;
        public bool Loop;
        public float Pitch, TargetPitch;
        public float GainLeft, GainRight, TargetLeft, TargetRight;
        public float Fade, FadeStep;
        public bool Stopping;
    }

    readonly Voice[] _voices = new Voice[VoiceCount];
    readonly object _gate = new();
    int _generation;
    long _started;
    float _volume = 1f;
    bool _muted;
    float _masterGain = -1f;

    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1.");
            lock (_gate) _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            lock (_gate) _muted = value;
        }
    }

    public int PlayingCount
    {
        get
        {
            lock (_gate)
            {
                int count = 0;
                foreach (ref readonly var voice in _voices.AsSpan()) if (voice.Clip is not null) count++;
                return count;
            }
        }
    }

    public VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Frames == 0) return VoiceHandle.None;
        lock (_gate)
        {
            int slot = FreeSlot();
            ref var voice = ref _voices[slot];
            int generation = ++_generation;
            if (generation == 0) generation = ++_generation;
            voice = new Voice
            {
                Clip = clip,
                Generation = generation,
                Started = ++_started,
                Loop = loop,
                Pitch = ValidPitch(pitch),
                Fade = 1f,
            };
            voice.TargetPitch = voice.Pitch;
            Gains(volume, pan, out voice.TargetLeft, out voice.TargetRight);
            // A clip begins with its own attack, so it starts at its gain rather than ramping up to it.
            voice.GainLeft = voice.TargetLeft;
            voice.GainRight = voice.TargetRight;
            return new VoiceHandle(slot, generation);
        }
    }

    public void SetPitch(VoiceHandle handle, float pitch)
    {
        lock (_gate)
        {
            if (Find(handle) is int slot) _voices[slot].TargetPitch = ValidPitch(pitch);
        }
    }

    public void SetVolume(VoiceHandle handle, float volume)
    {
        lock (_gate)
        {
            if (Find(handle) is not int slot) return;
            ref var voice = ref _voices[slot];
            // Pan is kept as the ratio of the two sides, so a new volume keeps where the sound stands.
            float pan = PanOf(voice.TargetLeft, voice.TargetRight);
            Gains(volume, pan, out voice.TargetLeft, out voice.TargetRight);
        }
    }

    public void Stop(VoiceHandle handle, float fadeSeconds = 0.03f)
    {
        lock (_gate)
        {
            if (Find(handle) is not int slot) return;
            ref var voice = ref _voices[slot];
            voice.Stopping = true;
            voice.FadeStep = 1f / Math.Max(1f, fadeSeconds * AudioFormat.SampleRate);
        }
    }

    public bool IsPlaying(VoiceHandle handle)
    {
        lock (_gate) return Find(handle) is not null;
    }

    /// <summary>Fills <paramref name="frames"/> (interleaved stereo) with the next frames of every playing voice.</summary>
    public void Render(Span<float> frames)
    {
        if (frames.Length % AudioFormat.Channels != 0) throw new ArgumentException("The buffer holds whole stereo frames.", nameof(frames));
        frames.Clear();
        if (frames.Length == 0) return;
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Clip is not null) MixVoice(ref _voices[i], frames);
            ApplyMaster(frames);
        }
    }

    static void MixVoice(ref Voice voice, Span<float> output)
    {
        var clip = voice.Clip!;
        float[] samples = clip.Samples;
        int channels = clip.Channels;
        int length = clip.Frames;
        int frames = output.Length / 2;
        float inverse = 1f / frames;

        double position = voice.Position;
        float pitch = voice.Pitch, pitchStep = (voice.TargetPitch - pitch) * inverse;
        float left = voice.GainLeft, leftStep = (voice.TargetLeft - left) * inverse;
        float right = voice.GainRight, rightStep = (voice.TargetRight - right) * inverse;
        float fade = voice.Fade, fadeStep = voice.Stopping ? voice.FadeStep : 0f;
        bool ended = false;

        for (int i = 0; i < frames; i++)
        {
            int at = (int)position;
            float frac = (float)(position - at);
            int next = at + 1;
            if (next >= length) next = voice.Loop ? 0 : -1;
            float sampleLeft, sampleRight;
            if (channels == 1)
            {
                float a = samples[at], b = next < 0 ? 0f : samples[next];
                sampleLeft = sampleRight = a + (b - a) * frac;
            }
            else
            {
                float a = samples[2 * at], b = next < 0 ? 0f : samples[2 * next];
                float c = samples[2 * at + 1], d = next < 0 ? 0f : samples[2 * next + 1];
                sampleLeft = a + (b - a) * frac;
                sampleRight = c + (d - c) * frac;
            }
            output[2 * i] += sampleLeft * left * fade;
            output[2 * i + 1] += sampleRight * right * fade;

            left += leftStep;
            right += rightStep;
            pitch += pitchStep;
            if (fadeStep > 0f && (fade -= fadeStep) <= 0f)
            {
                ended = true;
                break;
            }
            position += pitch;
            if (position >= length)
            {
                if (!voice.Loop)
                {
                    ended = true;
                    break;
                }
                position %= length;
            }
        }

        if (ended)
        {
            voice.Clip = null;
            return;
        }
        voice.Position = position;
        voice.Pitch = voice.TargetPitch;
        voice.GainLeft = voice.TargetLeft;
        voice.GainRight = voice.TargetRight;
        voice.Fade = fade;
    }

    void ApplyMaster(Span<float> output)
    {
        float target = _muted ? 0f : _volume;
        // The first buffer starts at the volume; later ones ramp from the last buffer's.
        float gain = _masterGain < 0f ? target : _masterGain;
        int frames = output.Length / 2;
        float step = (target - gain) / frames;
        for (int i = 0; i < frames; i++)
        {
            output[2 * i] = Limit(output[2 * i] * gain);
            output[2 * i + 1] = Limit(output[2 * i + 1] * gain);
            gain += step;
        }
        _masterGain = target;
    }

    static float Limit(float x)
    {
        float magnitude = MathF.Abs(x);
        if (magnitude <= LimiterKnee) return x;
        float bent = LimiterKnee + (1f - LimiterKnee) * MathF.Tanh((magnitude - LimiterKnee) / (1f - LimiterKnee));
        return MathF.CopySign(bent, x);
    }

    int FreeSlot()
    {
        int oldest = -1, oldestLoop = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref readonly var voice = ref _voices[i];
            if (voice.Clip is null) return i;
            // A full pool gives up its oldest short sound; a loop (music, an engine) only when all are loops.
            if (!voice.Loop && (oldest < 0 || voice.Started < _voices[oldest].Started)) oldest = i;
            if (voice.Started < _voices[oldestLoop].Started) oldestLoop = i;
        }
        return oldest >= 0 ? oldest : oldestLoop;
    }

    int? Find(VoiceHandle handle)
    {
        if (handle.IsNone || (uint)handle.Slot >= (uint)_voices.Length) return null;
        ref readonly var voice = ref _voices[handle.Slot];
        return voice.Clip is not null && voice.Generation == handle.Generation ? handle.Slot : null;
    }

    static float ValidPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 8f) : 1f;

    static void Gains(float volume, float pan, out float left, out float right)
    {
        volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 0f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        // Equal power: a sound panned across keeps its loudness, and the centre is each side at -3 dB.
        float angle = (pan + 1f) * MathF.PI / 4f;
        left = volume * MathF.Cos(angle);
        right = volume * MathF.Sin(angle);
    }

    static float PanOf(float left, float right) =>
        left + right <= 0f ? 0f : MathF.Atan2(right, left) * 4f / MathF.PI - 1f;
}
