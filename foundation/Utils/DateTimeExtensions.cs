namespace ZorbitUtils;

/// <summary>Unix timestamps to dates: 32-bit values count seconds, 64-bit values milliseconds.</summary>
public static class DateTimeExtensions
{
    static readonly long LastRepresentableMilliseconds =
        (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The UTC date <paramref name="timestamp"/> seconds after 1970; the earliest date for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp > 0 ? DateTime.UnixEpoch.AddSeconds(timestamp) : DateTime.MinValue;

    /// <summary>The UTC date <paramref name="timestamp"/> milliseconds after 1970; the earliest date for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0) return DateTime.MinValue;
        // The value comes from the server; one past the last representable date gives that date
        // rather than an exception in the middle of initialization.
        if (timestamp > LastRepresentableMilliseconds) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return DateTime.UnixEpoch.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);
    }
}
