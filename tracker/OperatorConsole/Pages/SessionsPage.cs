/*
 * Shows playing time and session counts twice over: by the day they arrived, and by length in
 * buckets. Both parts keep session-data records apart from the older reports in their tables. Body
 * builds the plots and rows, while Bucket and its helpers turn bounds in seconds into the labels
 * shared by the length plot and table.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Plots;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>Playing time on each day of the range, by the day it arrived, and how long the sessions were.</summary>
static class SessionsPage
{
    public const string Lead = "Session-data records and reports of the older kind, by the day the tracker received them.";

    public static Markup Body(SessionsAnswer answer)
    {
        var days = answer.Days;
        // Dividing by 60.0 keeps fractions, so 90 s is drawn as 1.5 min, where whole-number
        // division would give 1. The three series share one value scale, and the formatter adds
        // the unit to ticks and tooltips alike.
        var time = LinePlot.Draw("Playing time per day, in minutes", days.Select(d => Show.Day(d.Date)).ToList(),
        [
            new Series("All playing time", days.Select(d => d.Seconds / 60.0).ToList()),
            new Series("Session data", days.Select(d => d.SessionDataSeconds / 60.0).ToList()),
            new Series("Older reports", days.Select(d => d.LegacySeconds / 60.0).ToList()),
        ], minutes => Show.Number(minutes) + " min");
        // Each bar adds both kinds of session in a bucket; the table below gives them separately.
        var lengths = BarPlot.Draw("Sessions by length", ["Sessions"],
            answer.Lengths.Select(l => new BarGroup(Bucket(l), [new Bar(l.SessionDataRecords + l.LegacyReports)])).ToList());
        var dayRows = days.Select(d => Markup.Of($"""
            <tr data-date="{Show.Date(d.Date)}"><td>{Show.Date(d.Date)}</td><td class="num" data-figure="records">{d.SessionDataRecords}</td><td class="num" data-figure="record-seconds">{d.SessionDataSeconds}</td><td class="num" data-figure="legacy">{d.LegacyReports}</td><td class="num" data-figure="legacy-seconds">{d.LegacySeconds}</td><td class="num" data-figure="seconds">{d.Seconds}</td></tr>
            """));
        var lengthRows = answer.Lengths.Select(l => Markup.Of($"""
            <tr data-from="{l.FromSeconds}"><td>{Bucket(l)}</td><td class="num" data-figure="records">{l.SessionDataRecords}</td><td class="num" data-figure="legacy">{l.LegacyReports}</td></tr>
            """));
        long seconds = days.Sum(d => d.Seconds);
        return Markup.Of($"""
            <div class="figures">
              <div class="figure"><div class="value">{Show.Duration(seconds)}</div><div class="name">played in the range (<span data-figure="seconds-total">{seconds}</span> s)</div></div>
              <div class="figure"><div class="value" data-figure="records-total">{days.Sum(d => d.SessionDataRecords + d.LegacyReports)}</div><div class="name">sessions reported</div></div>
            </div>
            {time}
            <h2>Session lengths</h2>
            {lengths}
            <table id="lengths"><thead><tr><th>Length</th><th class="num">Session-data records</th><th class="num">Older reports</th></tr></thead>
            <tbody>{lengthRows}</tbody></table>
            <h2>By day</h2>
            <table id="days"><thead><tr><th>Day</th><th class="num">Session-data records</th><th class="num">Their seconds</th><th class="num">Older reports</th><th class="num">Their seconds</th><th class="num">All seconds</th></tr></thead>
            <tbody>{dayRows}</tbody></table>
            """);
    }

    /// <summary>A bucket's bounds in the fewest words: "10–30 s", "30 s–1 min", "1 h or more".</summary>
    static string Bucket(SessionLengths lengths)
    {
        // The last bucket has no upper bound: from 3600 with none gives "1 h or more".
        if (lengths.ToSeconds is not { } to) return $"{Round(lengths.FromSeconds)} or more";
        var (from, fromUnit) = Unit(lengths.FromSeconds);
        var (upTo, toUnit) = Unit(to);
        // The unit is written once when both bounds share it (10 to 30 gives "10–30 s"), or when
        // the lower bound is 0, which needs no unit of its own (0 to 60 gives "0–1 min").
        // Otherwise each bound keeps its unit, as in "30 s–1 min".
        return fromUnit == toUnit || lengths.FromSeconds == 0 ? $"{from}–{upTo} {toUnit}" : $"{Round(lengths.FromSeconds)}–{Round(to)}";
    }

    static string Round(long seconds) => Unit(seconds) is var (value, unit) ? $"{value} {unit}" : "";

    /// <summary>
    /// Takes the largest unit that divides the number exactly, so nothing is rounded away: 7200
    /// gives 2 h, 5400 gives 90 min and 90 stays 90 s. Zero is divisible by everything, and the
    /// tests for more than 0 keep it as 0 s.
    /// </summary>
    static (string value, string unit) Unit(long seconds) =>
        seconds > 0 && seconds % 3600 == 0 ? (Text(seconds / 3600), "h")
        : seconds > 0 && seconds % 60 == 0 ? (Text(seconds / 60), "min")
        : (Text(seconds), "s");

    static string Text(long number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
