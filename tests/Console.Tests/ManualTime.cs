namespace Console.Tests;

/// <summary>A clock that stands still unless a test moves it, so sessions, waits and days end when the test says.</summary>
sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
