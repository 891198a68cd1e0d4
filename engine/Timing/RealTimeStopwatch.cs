namespace Engine;

/// <summary>
/// Measures real time of the engine running on this thread, paused and resumed at will. It reads the
/// run's clock, which never moves backwards and ignores changes of the date, so a measured span is
/// never negative and a test's virtual clock controls it.
/// </summary>
public sealed class RealTimeStopwatch
{
    double _banked;
    double _startedAt;

    public bool IsRunning { get; private set; }

    /// <summary>Seconds measured so far, the running part included.</summary>
    public double Elapsed => IsRunning ? _banked + Since(_startedAt) : _banked;

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _banked += Since(_startedAt);
        IsRunning = false;
    }

    /// <summary>Zero elapsed, stopped.</summary>
    public void Reset()
    {
        _banked = 0;
        IsRunning = false;
    }

    static double Now => EngineRuntime.Current.Time.RealTimeSinceStart;

    // A clock handed to the engine by a host might still step back; a span then counts as nothing.
    static double Since(double start) => Math.Max(0, Now - start);
}
