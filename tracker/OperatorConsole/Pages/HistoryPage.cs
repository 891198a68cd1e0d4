/*
 * Builds the body of the change history from a list the caller has already read and ordered. It
 * keeps the order it is given, so newest first depends on the query behind the list. An empty list
 * gives a sentence instead of a bare table.
 */
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.Settings;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>Every change made to the game's values, newest first, with the value before and after.</summary>
static class HistoryPage
{
    public const string Lead = "Changes made in this console, newest first; tracker.json itself is not tracked here.";

    public static Markup Body(IReadOnlyList<SettingChange> changes)
    {
        if (changes.Count == 0) return Markup.Of($"""<p>No change was made to this game yet.</p>""");
        // The device model is added only for changes that carry one, as in "name of model".
        var rows = changes.Select(change => Markup.Of($"""
            <tr data-change="{change.Id}"><td>{When(change.ChangedMs)}</td><td data-figure="name">{change.Name}{(change.DeviceModel is { } model ? " of " + model : "")}</td><td><code data-figure="before">{change.Before}</code></td><td><code data-figure="after">{change.After}</code></td></tr>
            """));
        return Markup.Of($"""
            <table id="changes"><thead><tr><th>When (UTC)</th><th>What</th><th>Before</th><th>After</th></tr></thead><tbody>{rows}</tbody></table>
            """);
    }

    /// <summary>
    /// The offset is zero, which makes the column UTC as its heading says; 0 gives "1970-01-01
    /// 00:00:00".
    /// </summary>
    static string When(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
