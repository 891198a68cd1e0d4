namespace Engine;

/// <summary>
/// The date and time of day of the engine running on this thread, for what is kept by calendar date
/// (days since the first launch, a server's clock). Frame timing never reads it.
/// </summary>
public static class WallClock
{
    public static DateTime UtcNow => EngineRuntime.Current.WallClock.GetUtcNow().UtcDateTime;
}

/// <summary>
/// A wall clock that moves with an engine clock from a given start, so a test that lets a day of
/// virtual time pass also moves the date by a day.
/// </summary>
public sealed class ClockTimeProvider(IClock clock, DateTimeOffset start) : TimeProvider
{
    readonly double _origin = clock.Now;

    public override DateTimeOffset GetUtcNow() => start.ToUniversalTime().AddSeconds(clock.Now - _origin);
}
