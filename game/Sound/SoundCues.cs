using Engine;

/// <summary>
/// The level's sound: a cue for each of its moments (<see cref="GameEvents"/>), the engine's hum whose pitch
/// follows the car's speed, and the music, which plays on across levels. M mutes and unmutes everything.
/// A run without sound gives it nothing to do.
/// </summary>
public class SoundCues : Component
{
    // Measured as a player hears them (weighted loudness), the cues stand 6 to 12 dB over the music's loudest
    // moments and the engine's fastest hum, so each is heard wherever it falls without startling.
    public const float MusicVolume = 0.35f;
    const float MusicDucked = 0.1f;
    public const float CueVolume = 1f;

    // The music belongs to the run, not the level: a new level finds it playing and leaves it be.
    static readonly RunLocal<VoiceHandle> _music = new();

    public CarMove _carMove;
    public CarManager _carManager;

    SoundBank _bank;
    VoiceHandle _engine;
    float _speed;
    bool _decided;
    bool _crashed;
    GameEvent _lastMoment;
    int _lastMomentFrame = -1;
    float _duckedUntil = -1f;
    float _lossCueAt = -1f;

    protected override void Awake() => GameEvents.Raised += OnGameEvent;

    protected override void Start()
    {
        if (Audio.Available) SoundBank.Prepare();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M))
        {
            Audio.Muted = !Audio.Muted;
            Log.Info(Audio.Muted ? "Sound muted (M to unmute)" : "Sound unmuted");
        }
        // The first level's first moments (its intro flight) pass while the sounds are made; the others find them made.
        if (_bank == null && Audio.Available && SoundBank.IfReady is { } bank) Begin(bank);
        if (_bank == null) return;
        // Eased, as a motor's revs follow the throttle, so a brake or a boost is heard as a sweep.
        float target = _carMove != null && _carMove._moveEnum == MoveEnum.Moving ? _carMove.SpeedCar : 0f;
        _speed += (target - _speed) * MathF.Min(1f, Time.UnscaledDeltaTime * 5f);
        Audio.SetPitch(_engine, EnginePitch(_speed));
        Audio.SetVolume(_engine, EngineVolume(_speed));
        if (_lossCueAt >= 0f && Time.RealTimeSinceStart >= _lossCueAt)
        {
            _lossCueAt = -1f;
            Audio.Play(_bank.Loss, CueVolume);
        }
        if (_duckedUntil >= 0f && Time.RealTimeSinceStart >= _duckedUntil)
        {
            _duckedUntil = -1f;
            Audio.SetVolume(_music.Value, MusicVolume);
        }
    }

    // Hidden (or ending), the game falls silent, as a phone's does; shown again, its music and engine go on.
    protected override void OnApplicationPause(bool paused)
    {
        if (_bank == null) return;
        if (paused)
        {
            Audio.Stop(_music.Value, 0.2f);
            Audio.Stop(_engine, 0.2f);
            return;
        }
        _music.Value = Audio.Play(_bank.Music, _duckedUntil >= 0f ? MusicDucked : MusicVolume, loop: true);
        if (!_crashed) _engine = Audio.Play(_bank.Engine, EngineVolume(_speed), pitch: EnginePitch(_speed), loop: true);
    }

    protected override void OnDestroy()
    {
        GameEvents.Raised -= OnGameEvent;
        Audio.Stop(_engine, 0.1f);
    }

    /// <summary>The engine's playback rate at a speed: an idle murmur at a standstill, about an octave up at the fastest upgrade.</summary>
    public static float EnginePitch(float speed) => Math.Clamp(0.7f + 0.12f * speed, 0.6f, 2.2f);

    public static float EngineVolume(float speed) => Math.Clamp(0.125f + 0.015f * speed, 0.125f, 0.26f);

    void Begin(SoundBank bank)
    {
        _bank = bank;
        if (Audio.IsPlaying(_music.Value)) Audio.SetVolume(_music.Value, MusicVolume);
        else _music.Value = Audio.Play(_bank.Music, MusicVolume, loop: true);
        _engine = Audio.Play(_bank.Engine, EngineVolume(_speed), pitch: EnginePitch(_speed), loop: true);
    }

    void OnGameEvent(GameEvent moment)
    {
        if (_bank == null) return;
        // A car in the middle of a gate touches both its sides at once: one gate, one sound.
        if (moment == _lastMoment && Time.FrameCount == _lastMomentFrame) return;
        (_lastMoment, _lastMomentFrame) = (moment, Time.FrameCount);
        switch (moment)
        {
            case GameEvent.PickUp:
                // Each pick-up towards the next upgrade rings a step higher: C, D, E, then G as the bar fills.
                int step = _carManager != null ? (int)MathF.Round(_carManager.CurrentBarRatio * 4f) : 0;
                Audio.Play(_bank.PickUp, CueVolume, pitch: PickUpPitch(step));
                return;
            case GameEvent.Crash:
                // A car thrown about may touch the car it hit again, or the next: one crash is heard, not a pile-up.
                if (_crashed) return;
                _crashed = true;
                Audio.Stop(_engine, 0.3f);
                break;
            case GameEvent.Win:
            case GameEvent.Loss:
                // A level ends once; the flow may report its end again, and the panel's sound should not stack.
                if (_decided) return;
                _decided = true;
                Audio.SetVolume(_music.Value, MusicDucked);
                // A crash rings through the loss's beat; the loss sounds when it is over, with its panel.
                float delay = moment == GameEvent.Loss && _crashed ? GameManager.LossBeatSeconds : 0f;
                _duckedUntil = Time.RealTimeSinceStart + delay + (float)_bank.For(moment).Seconds;
                if (delay > 0f)
                {
                    _lossCueAt = Time.RealTimeSinceStart + delay;
                    return;
                }
                break;
        }
        Audio.Play(_bank.For(moment), CueVolume);
    }

    static readonly int[] PickUpSteps = [0, 2, 4, 7];

    static float PickUpPitch(int step) => MathF.Pow(2f, PickUpSteps[Math.Clamp(step, 0, 3)] / 12f);
}
