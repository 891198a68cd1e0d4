using System.Globalization;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The UTC days an answer covers, both ends included: "from" and "to" as yyyy-MM-dd, by default the 30
/// days that end today. A range is at most a year and a day long, so no answer grows without bound.
/// </summary>
public readonly record struct DateRange(DateOnly From, DateOnly To)
{
    public const int DefaultDays = 30;
    public const int MostDays = 366;

    static readonly DateOnly Epoch = new(1970, 1, 1);

    /// <summary>The first day as the figures number days: days since 1970-01-01.</summary>
    public long FirstDay => From.DayNumber - Epoch.DayNumber;
    public long LastDay => To.DayNumber - Epoch.DayNumber;

    public DateOnly Date(long day) => Epoch.AddDays((int)day);

    public IEnumerable<DateOnly> Dates() => Enumerable.Range(0, To.DayNumber - From.DayNumber + 1).Select(From.AddDays);

    /// <summary>The range the query's "from" and "to" name, or null with the problem; a missing "to" is today.</summary>
    public static DateRange? Read(string? from, string? to, DateOnly today, out string? problem)
    {
        string? toProblem = ReadDate(to, "to", out var last);
        problem = ReadDate(from, "from", out var first) ?? toProblem;
        if (problem is not null) return null;
        var end = last ?? today;
        var begin = first ?? DateOnly.FromDayNumber(Math.Max(0, end.DayNumber + 1 - DefaultDays));
        if (begin > end) problem = string.Create(CultureInfo.InvariantCulture, $"from {begin:yyyy-MM-dd} is after to {end:yyyy-MM-dd}");
        else if (end.DayNumber - begin.DayNumber + 1 > MostDays) problem = $"the range holds more than {MostDays} days";
        return problem is null ? new DateRange(begin, end) : null;
    }

    static string? ReadDate(string? text, string name, out DateOnly? date)
    {
        date = null;
        if (text is null) return null;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
            return $"{name} is not a date of the form yyyy-MM-dd";
        date = parsed;
        return null;
    }
}
