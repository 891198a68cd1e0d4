namespace Engine;

/// <summary>
/// The two clocks of a running engine kept apart: game time, which the time scale slows or stops, and
/// real time, which nothing scales. Times are kept in double precision so long sessions stay exact.
/// </summary>
public sealed class FrameTime
{
    readonly IClock _clock;
    readonly double _startReal;
    double _lastReal;
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _startReal = _lastReal = clock.Now;
    }

    /// <summary>Game seconds of the current frame, or the physics step length while physics steps run.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;

    /// <summary>Game seconds of the current frame, whatever the phase.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of the current frame, not clamped and not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The longest frame the game sees; a longer hitch is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.333f;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>1 is normal speed, 0.5 half speed, 0 stops game time, its waits and physics steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Game seconds since the engine started.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTimeSinceStart => _clock.Now - _startReal;

    /// <summary>Real seconds since start, as of the current frame's beginning.</summary>
    public double FrameRealTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    internal bool InFixedStep { get; set; }

    /// <summary>Set while a frame handles input and window events, before its time advances.</summary>
    internal bool BeforeAdvance { get; set; }

    /// <summary>
    /// The frame that a wait begun now counts from: during a frame's opening events that frame has not
    /// been counted yet, and a wait begun there must not end in the same frame.
    /// </summary>
    internal int WaitFrame => BeforeAdvance ? FrameCount + 1 : FrameCount;

    internal double FixedAccumulator;

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double real = now - _lastReal;
        _lastReal = now;
        FrameRealTime = now - _startReal;
        UnscaledDeltaTime = (float)real;
        FrameDelta = (float)(Math.Min(real, MaximumDeltaTime) * _timeScale);
        TimeSinceStart += FrameDelta;
        FixedAccumulator += FrameDelta;
        FrameCount++;
    }

    // Steps are counted with a small tolerance so that 0.06 s holds three 0.02 s steps despite rounding.
    const double StepTolerance = 1e-7;

    internal bool TakeFixedStep()
    {
        if (FixedAccumulator + StepTolerance < _fixedDeltaTime) return false;
        FixedAccumulator -= _fixedDeltaTime;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        FixedStepCount++;
        return true;
    }
}
