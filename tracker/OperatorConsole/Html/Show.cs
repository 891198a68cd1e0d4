using System.Globalization;

namespace GreenWave.Tracker.OperatorConsole.Html;

/// <summary>How the console writes a figure, the same on every page and in the invariant culture.</summary>
static class Show
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Date(DateOnly date) => date.ToString("yyyy-MM-dd", Invariant);

    /// <summary>A day as an axis labels it, month and day.</summary>
    public static string Day(DateOnly date) => date.ToString("MM-dd", Invariant);

    /// <summary>A share as a percentage to one place, a dash when there is nothing to share.</summary>
    public static string Percent(double? share) => share is { } value ? (value * 100).ToString("0.0", Invariant) + " %" : "–";

    public static string Number(double? value) => value is { } v ? v.ToString("0.##", Invariant) : "–";

    public static string Money(double value) => value.ToString("0.00####", Invariant);

    /// <summary>A length of time for a person: "42 s", "7 min 05 s", "3 h 20 min".</summary>
    public static string Duration(double seconds)
    {
        long whole = (long)Math.Round(seconds);
        if (whole < 60) return string.Create(Invariant, $"{whole} s");
        if (whole < 3600) return string.Create(Invariant, $"{whole / 60} min {whole % 60:00} s");
        return string.Create(Invariant, $"{whole / 3600} h {whole / 60 % 60:00} min");
    }
}
