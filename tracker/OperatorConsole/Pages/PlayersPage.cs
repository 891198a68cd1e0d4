/*
 * Shows one list of days as total figures, a line plot and a table. All three read the same list
 * in the same order, so a day's point and its row agree.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Plots;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>New, returning and active players on each day of the range.</summary>
static class PlayersPage
{
    public const string Lead = "New players registered that day; returning ones registered earlier and were heard from that day; active players are both.";

    public static Markup Body(PlayersPerDayAnswer answer)
    {
        var days = answer.Days;
        // Labels and values must have the same length, since the plot looks up the label of each
        // dot by the index of its value. Building all of them from the same days keeps that so.
        var plot = LinePlot.Draw("Players per day", days.Select(d => Show.Day(d.Date)).ToList(),
        [
            new Series("New", days.Select(d => (double)d.New).ToList()),
            new Series("Returning", days.Select(d => (double)d.Returning).ToList()),
            new Series("Active", days.Select(d => (double)d.Active).ToList()),
        ]);
        var rows = days.Select(d => Markup.Of($"""
            <tr data-date="{Show.Date(d.Date)}"><td>{Show.Date(d.Date)}</td><td class="num" data-figure="new">{d.New}</td><td class="num" data-figure="returning">{d.Returning}</td><td class="num" data-figure="active">{d.Active}</td></tr>
            """));
        // New players can be summed over days, but active ones can't: a player active on two days
        // would count twice. The busiest day is shown instead, and the default of 0 keeps Max from
        // throwing on an empty range.
        return Markup.Of($"""
            <div class="figures">
              <div class="figure"><div class="value" data-figure="new-total">{days.Sum(d => d.New)}</div><div class="name">new players in the range</div></div>
              <div class="figure"><div class="value" data-figure="busiest">{days.Select(d => d.Active).DefaultIfEmpty(0).Max()}</div><div class="name">active players on the busiest day</div></div>
            </div>
            {plot}
            <h2>By day</h2>
            <table id="days"><thead><tr><th>Day</th><th class="num">New</th><th class="num">Returning</th><th class="num">Active</th></tr></thead>
            <tbody>{rows}</tbody></table>
            """);
    }
}
