/*
 * Shows how players spread over client versions, as figures, a bar plot and a table. Which
 * versions are below the minimum is decided in the answer; here that flag only picks the bar's
 * colour, the row's class and the text in the last column.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Plots;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>The client versions of the players last seen in the range, and how many the minimum version asks to update.</summary>
static class VersionsPage
{
    public const string Lead = "Players whose last start fell in the range, by the client version they started with; red ones are below the minimum.";

    /// <summary>
    /// Bars take their class from the tone modulo PlotFrame.Tones, so this must stay under 5: a 5
    /// would wrap to 0, the tone of the ordinary bars.
    /// </summary>
    const int BelowTone = 4;

    public static Markup Body(ClientVersionsAnswer answer)
    {
        // A null tone leaves the bar the colour of its series, here the first.
        var plot = BarPlot.Draw("Players by client version", ["Players"],
            answer.Versions.Select(v => new BarGroup(v.ClientVersion, [new Bar(v.Players, Tone: v.BelowMinimum ? BelowTone : null)])).ToList());
        var rows = answer.Versions.Select(v => Markup.Of($"""
            <tr data-version="{v.ClientVersion}" class="{(v.BelowMinimum ? "below" : "")}"><td>{v.ClientVersion}</td><td class="num" data-figure="players">{v.Players}</td><td data-figure="below">{(v.BelowMinimum ? "below the minimum" : "")}</td></tr>
            """));
        // No minimum is shown as "none", so it can't be mistaken for a version number.
        string minimum = answer.MinClientVersion is { } least ? Show.Number(least) : "none";
        return Markup.Of($"""
            <div class="figures">
              <div class="figure"><div class="value" data-figure="minimum">{minimum}</div><div class="name">minimum client version</div></div>
              <div class="figure"><div class="value" data-figure="players">{answer.Players}</div><div class="name">players</div></div>
              <div class="figure{(answer.PlayersBelowMinimum > 0 ? " warn" : "")}"><div class="value" data-figure="share-below">{Show.Percent(answer.ShareBelowMinimum)}</div><div class="name"><span data-figure="below">{answer.PlayersBelowMinimum}</span> below the minimum</div></div>
            </div>
            {plot}
            <table id="versions"><thead><tr><th>Client version</th><th class="num">Players</th><th></th></tr></thead>
            <tbody>{rows}</tbody></table>
            """);
    }
}
