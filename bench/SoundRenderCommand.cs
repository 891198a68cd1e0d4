using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// Plays levels headless as a player would and records what the sound device would have played, into
/// WAV files one can listen to or measure on a machine without speakers: the whole mix, and each part of
/// it alone (the music, the engine, the effects), with a list of the moments heard. The runs are the same
/// every time, so the parts add up to the mix.
/// </summary>
public static class SoundRenderCommand
{
    public const string Usage = "sound-render FOLDER [--levels N]";

    // The sound device asks for frames in buffers of this many, as the window's stream does.
    const int DeviceBuffer = 1024;
    const float ShippedVolume = 0.8f;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine($"Usage: {Usage}");
            return 2;
        }
        string folder = Directory.CreateDirectory(args[0]).FullName;
        int levelCount = 3;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[++i], out levelCount) && levelCount > 0) continue;
            Console.Error.WriteLine($"Usage: {Usage}");
            return 2;
        }
        var levels = GameScenes.LoadLevels();
        levelCount = Math.Min(levelCount, levels.Count);
        long making = System.Diagnostics.Stopwatch.GetTimestamp();
        var bank = SoundBank.Shared;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the sounds made in {System.Diagnostics.Stopwatch.GetElapsedTime(making).TotalSeconds:0.00} s, the music {bank.Music.Seconds:0} s long"));
        // Each clip alone, from its first sample to its last, for looking at its start, its end and its spectrum.
        foreach (var clip in new[] { bank.Gate, bank.PickUp, bank.WrongPickUp, bank.Upgrade, bank.GreenPass, bank.Crash, bank.Win, bank.Loss, bank.Engine, bank.Music })
        {
            var mixer = new Mixer();
            mixer.Play(clip);
            var samples = new float[clip.Frames * AudioFormat.Channels];
            mixer.Render(samples);
            WavFile.Write(Path.Combine(folder, $"clip-{clip.Name}.wav"), samples);
        }

        var runs = new (string name, int level, Func<HeadlessHost, bool> play)[]
        {
            ($"played-{levelCount}-levels", 0, host => PlayLevels(host, levelCount)),
            ("idle-level-2", 1, PlayIdle),
            ("hidden-and-shown", 0, HideAndShow),
            ("weaving-into-traffic-level-3", 2, Weave),
        };
        foreach (var (name, level, play) in runs)
        {
            var (parts, moments) = Render(levels, level, play);
            foreach (var part in Enum.GetValues<Part>())
                WavFile.Write(Path.Combine(folder, part == Part.Mix ? $"{name}.wav" : $"{name}.{part.ToString().ToLowerInvariant()}.wav"), parts[(int)part]);
            File.WriteAllLines(Path.Combine(folder, $"{name}.moments.csv"),
                ["seconds,clip,pitch,loop", .. moments.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.At:0.000},{m.Clip},{m.Pitch:0.000},{m.Loop}"))]);
            var mix = parts[(int)Part.Mix];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {mix.Length / 2.0 / AudioFormat.SampleRate:0.0} s, peak {20 * Math.Log10(mix.Max(MathF.Abs)):0.0} dBFS, {moments.Count(m => !m.Loop)} cues, in {folder}"));
        }
        return 0;
    }

    enum Part { Mix, Music, Engine, Effects }

    static bool PlayLevels(HeadlessHost host, int count)
    {
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.Pointer = host.Input;
        for (int level = 0; level < count; level++)
        {
            if (!host.RunUntil(Decided, 300)) return false;
            // The end's cue rings out and the autopilot taps the panel on to the next level.
            if (level + 1 < count && !host.RunUntil(() => !Decided(), 10)) return false;
        }
        host.Run(4);
        return true;
    }

    static bool PlayIdle(HeadlessHost host)
    {
        // A tap starts the car; after that the player keeps the lane until the level ends.
        host.Run(2.5);
        host.Input.Tap(new System.Numerics.Vector2(640, 360));
        bool decided = host.RunUntil(Decided, 300);
        host.Run(4);
        return decided;
    }

    // A player who swings from side to side without looking, until the car hits a car.
    static bool Weave(HeadlessHost host)
    {
        host.Run(2.5);
        var centre = new System.Numerics.Vector2(640, 500);
        host.Input.Hold(centre);
        for (int swing = 0; swing < 200 && !Decided(); swing++)
        {
            host.Input.PointerPosition = centre + new System.Numerics.Vector2(swing % 2 == 0 ? 180 : -180, 0);
            host.RunUntil(Decided, 0.9);
        }
        host.Input.Release();
        host.Run(4);
        return Decided();
    }

    static bool HideAndShow(HeadlessHost host)
    {
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.Pointer = host.Input;
        host.Run(8);
        host.Runtime.ReportPause(true);
        host.Run(1.5);
        host.Runtime.ReportPause(false);
        host.Run(4);
        return true;
    }

    static bool Decided() => GameManager.instance is { } game && (game.PlayerWonAlready || game.PlayerLoseAlready);

    static (float[][] parts, IReadOnlyList<Moment> moments) Render(List<LevelData> levels, int level, Func<HeadlessHost, bool> play)
    {
        var split = new PartMixers(ShippedVolume);
        var outputs = split.Mixers.Select(_ => new List<float>()).ToArray();
        var buffer = new float[DeviceBuffer * AudioFormat.Channels];
        using var host = new HeadlessHost(GameScenes.Build(levels));
        var both = new Both(host.Clock, split);
        host.Runtime.Mixer = both;
        host.LoadScene(level);
        double played = 0;
        // The device pulls a buffer whenever the one before has been played, whatever the frames do.
        new GameObject("Sound device").AddComponent<DevicePull>().Pull = () =>
        {
            while (played + DeviceBuffer / (double)AudioFormat.SampleRate <= host.Clock.Now)
            {
                for (int i = 0; i < outputs.Length; i++)
                {
                    split.Mixers[i].Render(buffer);
                    outputs[i].AddRange(buffer);
                }
                played += DeviceBuffer / (double)AudioFormat.SampleRate;
            }
        };
        if (!play(host)) Console.WriteLine("  the run did not end as planned");
        return (outputs.Select(o => o.ToArray()).ToArray(), both.Moments);
    }

    sealed class DevicePull : Component
    {
        public Action Pull = () => { };

        protected override void Awake() => DontDestroyOnLoad(GameObject);

        protected override void LateUpdate() => Pull();
    }

    public readonly record struct Moment(double At, string Clip, float Pitch, bool Loop);

    /// <summary>Keeps the list of sounds played, at the real seconds of the run (a slowed-down moment slows the game's clock, not the sound's), and plays them.</summary>
    sealed class Both(VirtualClock clock, IMixer playing) : IMixer
    {
        public List<Moment> Moments { get; } = new();

        public float Volume { get => playing.Volume; set => playing.Volume = value; }
        public bool Muted { get => playing.Muted; set => playing.Muted = value; }

        public VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false)
        {
            Moments.Add(new Moment(clock.Now, clip.Name, pitch, loop));
            return playing.Play(clip, volume, pan, pitch, loop);
        }

        public void SetPitch(VoiceHandle voice, float pitch) => playing.SetPitch(voice, pitch);
        public void SetVolume(VoiceHandle voice, float volume) => playing.SetVolume(voice, volume);
        public void Stop(VoiceHandle voice, float fadeSeconds = 0.03f) => playing.Stop(voice, fadeSeconds);
        public bool IsPlaying(VoiceHandle voice) => playing.IsPlaying(voice);
    }

    /// <summary>
    /// Plays every sound in the whole mix and again in a mixer of its part alone, so each part is heard by
    /// itself exactly as it sounds within the mix.
    /// </summary>
    sealed class PartMixers : IMixer
    {
        readonly Dictionary<VoiceHandle, VoiceHandle> _inPart = new();
        readonly Dictionary<VoiceHandle, Mixer> _partOf = new();

        public PartMixers(float volume)
        {
            Mixers = Enum.GetValues<Part>().Select(_ => new Mixer { Volume = volume }).ToArray();
        }

        /// <summary>One mixer for each <see cref="Part"/>, in its order.</summary>
        public Mixer[] Mixers { get; }

        Mixer All => Mixers[(int)Part.Mix];

        public float Volume
        {
            get => All.Volume;
            set { foreach (var mixer in Mixers) mixer.Volume = value; }
        }

        public bool Muted
        {
            get => All.Muted;
            set { foreach (var mixer in Mixers) mixer.Muted = value; }
        }

        public VoiceHandle Play(SoundClip clip, float volume = 1f, float pan = 0f, float pitch = 1f, bool loop = false)
        {
            var part = Mixers[(int)(clip.Name switch { "music" => Part.Music, "engine" => Part.Engine, _ => Part.Effects })];
            var voice = All.Play(clip, volume, pan, pitch, loop);
            _inPart[voice] = part.Play(clip, volume, pan, pitch, loop);
            _partOf[voice] = part;
            return voice;
        }

        public void SetPitch(VoiceHandle voice, float pitch)
        {
            All.SetPitch(voice, pitch);
            if (_partOf.TryGetValue(voice, out var part)) part.SetPitch(_inPart[voice], pitch);
        }

        public void SetVolume(VoiceHandle voice, float volume)
        {
            All.SetVolume(voice, volume);
            if (_partOf.TryGetValue(voice, out var part)) part.SetVolume(_inPart[voice], volume);
        }

        public void Stop(VoiceHandle voice, float fadeSeconds = 0.03f)
        {
            All.Stop(voice, fadeSeconds);
            if (_partOf.TryGetValue(voice, out var part)) part.Stop(_inPart[voice], fadeSeconds);
        }

        public bool IsPlaying(VoiceHandle voice) => All.IsPlaying(voice);
    }
}
