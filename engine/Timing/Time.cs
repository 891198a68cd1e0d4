namespace Engine;

/// <summary>Frame and physics timing of the engine running on this thread.</summary>
public static class Time
{
    static FrameTime Current => EngineRuntime.Current.Time;

    /// <summary>Game seconds of this frame (the physics step length inside physics steps).</summary>
    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set => Current.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>Game seconds since the application started.</summary>
    public static float TimeSinceStart => (float)Current.TimeSinceStart;

    /// <summary>Real seconds since the application started, unaffected by the time scale.</summary>
    public static float RealTimeSinceStart => (float)Current.RealTimeSinceStart;

    public static int FrameCount => Current.FrameCount;
}
