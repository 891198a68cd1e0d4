using Engine;

namespace ZorbitGM;

/// <summary>
/// An elapsed-time clock on the engine's real time, so that playing time follows the run's clock
/// (and a test's virtual one) and is not slowed by the game's time scale.
/// </summary>
internal sealed class ZorGmStopwatch
{
    double _elapsed;
    double _startedAt;

    static double Now => EngineRuntime.Current.Time.RealTimeSinceStart;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _elapsed + (IsRunning ? Now - _startedAt : 0);

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _elapsed += Now - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _elapsed = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
