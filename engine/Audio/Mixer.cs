namespace Engine;

/// <summary>
/// Mixes the playing clips into PCM frames: a fixed pool of voices, each a clip read at its own rate
/// (linear interpolation between samples), with its volume and equal-power pan, under one master volume.
/// The game's thread starts and changes voices; the sound device's thread asks for frames
/// (<see cref="Render"/>), so both go through one short lock. Rendering allocates nothing, as a device
/// thread must not wait for a collection. A jump in a sample's gain or a voice's rate is heard as a click
/// or, changed once a frame, as a buzz at the frame rate, so every change of volume, pitch or mute glides
/// there over <see cref="GlideSeconds"/>, sample by sample, however the device cuts its buffers; every
/// voice fades in over its first <see cref="FadeInSeconds"/> (a loop may start where its wave is far from
/// zero) and out over its stop's fade. What is mixed passes a soft limiter, so loud moments bend instead of
/// clipping and no sample leaves -1..1.
/// </summary>
public sealed class Mixer : IMixer
{
    public const int VoiceCount = 32;

    // Below this the limiter leaves samples alone; above it they bend smoothly towards 1.
    const float LimiterKnee = 0.8f;

    /// <summary>
    /// How long a change of volume, pitch or mute takes. A game sets them once a frame, so this is longer than a
    /// slow frame (50 ms at 20 frames a second would still step), yet short enough to follow a brake or a boost.
    /// </summary>
    public const float GlideSeconds = 0.06f;

    /// <summary>Long enough that no start clicks, short enough that a struck sound keeps its attack.</summary>
    public const float FadeInSeconds = 0.002f;

    static readonly int GlideFrames = (int)(GlideSeconds * AudioFormat.SampleRate);
    static readonly float FadeInStep = 1f / (FadeInSeconds * AudioFormat.SampleRate);

    /// <summary>A value that moves to its target in equal steps over <see cref="GlideFrames"/> samples.</summary>
    struct Glide
    {
        public float Value, Target, Step;
        public int Left;

        public Glide(float value) => (Value, Target) = (value, value);

        public void To(float target)
        {
            if (target == Target) return;
            Target = target;
            Left = GlideFrames;
            Step = (target - Value) / GlideFrames;
        }

        public float Next()
        {
            if (Left == 0) return Value;
            Value = --Left == 0 ? Target : Value + Step;
            return Value;
        }
    }

    struct Voice
    {
        public SoundClip? Clip;
        public int Generation;
        public long Started;
        public double Position;
        public bool Loop;
        public Glide Pitch, Left, Right;
        public float Fade, FadeStep;
        public bool Stopping;
    }

    readonly Voice[] _voices = new Voice[VoiceCount];
    readonly object _gate = new();
    int _generation;
    long _started;
    float _volume = 1f;
    bool _muted;
    Glide _master = new(-1f);

    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1.");
            lock (_gate)
            {
                _volume = Math.Clamp(value, 0f, 1f);
                FollowSettings();
            }
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            lock (_gate)
            {
                _muted = value;
                FollowSettings();
            }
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
            Gains(volume, pan, out float left, out float right);
            // A voice taken from a sound still playing (a full pool) starts at once: the sound it replaces is cut.
            voice = new Voice
            {
                Clip = clip,
                Generation = generation,
                Started = ++_started,
                Loop = loop,
                Pitch = new Glide(ValidPitch(pitch)),
                Left = new Glide(left),
                Right = new Glide(right),
                FadeStep = FadeInStep,
            };
            return new VoiceHandle(slot, generation);
        }
    }

    public void SetPitch(VoiceHandle handle, float pitch)
    {
        lock (_gate)
        {
            if (Find(handle) is int slot) _voices[slot].Pitch.To(ValidPitch(pitch));
        }
    }

    public void SetVolume(VoiceHandle handle, float volume)
    {
        lock (_gate)
        {
            if (Find(handle) is not int slot) return;
            ref var voice = ref _voices[slot];
            // Pan is kept as the ratio of the two sides, so a new volume keeps where the sound stands.
            float pan = PanOf(voice.Left.Target, voice.Right.Target);
            Gains(volume, pan, out float left, out float right);
            voice.Left.To(left);
            voice.Right.To(right);
        }
    }

    public void Stop(VoiceHandle handle, float fadeSeconds = 0.03f)
    {
        lock (_gate)
        {
            if (Find(handle) is not int slot) return;
            ref var voice = ref _voices[slot];
            // A stop during the fade-in fades from where the voice has got to, so it never jumps.
            voice.Stopping = true;
            voice.FadeStep = -1f / Math.Max(1f, fadeSeconds * AudioFormat.SampleRate);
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

        double position = voice.Position;
        float fade = voice.Fade, fadeStep = voice.FadeStep;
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
            if (fadeStep != 0f)
            {
                fade += fadeStep;
                if (fade >= 1f && !voice.Stopping) (fade, fadeStep) = (1f, 0f);
                else if (fade <= 0f && voice.Stopping)
                {
                    ended = true;
                    break;
                }
            }
            output[2 * i] += sampleLeft * voice.Left.Next() * fade;
            output[2 * i + 1] += sampleRight * voice.Right.Next() * fade;

            position += voice.Pitch.Next();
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
        voice.Fade = fade;
        voice.FadeStep = fadeStep;
    }

    // Before the first buffer the master stands at the volume; once the device plays, it glides to changes.
    bool Rendered => _master.Value >= 0f;

    // Until then the first buffer reads the settings as they stand.
    void FollowSettings()
    {
        if (Rendered) _master.To(_muted ? 0f : _volume);
    }

    void ApplyMaster(Span<float> output)
    {
        if (!Rendered) _master = new Glide(_muted ? 0f : _volume);
        int frames = output.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float gain = _master.Next();
            output[2 * i] = Limit(output[2 * i] * gain);
            output[2 * i + 1] = Limit(output[2 * i + 1] * gain);
        }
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
