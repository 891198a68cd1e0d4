namespace GreenWave.Tracker.Clock;

/// <summary>
/// The tracker's clock while a population of simulated players plays: the system's until the first simulated
/// day begins, then that day's noon and on from there with the wall clock, so what the tracker stores is dated
/// on the day that was played. A tracker that shares it tells players per day as the population played them.
/// A tracker started as a process of its own gets one with --simulated-days, and the admin API moves it.
/// </summary>
public sealed class SimulatedCalendar : TimeProvider
{
    long _dayTicks = -1;
    long _dayBegan;

    /// <summary>Moves the clock to the day that starts at <paramref name="day"/> (midnight, UTC).</summary>
    public void Begin(DateTimeOffset day)
    {
        Volatile.Write(ref _dayBegan, GetTimestamp());
        Volatile.Write(ref _dayTicks, day.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow()
    {
        long ticks = Volatile.Read(ref _dayTicks);
        if (ticks < 0) return System.GetUtcNow();
        return new DateTimeOffset(ticks, TimeSpan.Zero).AddHours(12) + GetElapsedTime(Volatile.Read(ref _dayBegan));
    }
}
