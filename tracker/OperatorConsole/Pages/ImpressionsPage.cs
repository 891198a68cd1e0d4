/*
 * Turns one impressions answer into three views of the same list: total figures, a bar plot and a
 * table. Plot and table both follow the order of the answer, so the bars and the rows can be read
 * side by side.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Plots;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>The ad impressions of the range by network and format, with their revenue.</summary>
static class ImpressionsPage
{
    public const string Lead = "From the session-data records received in the range.";

    public static Markup Body(ImpressionsAnswer answer)
    {
        // One series gives one bar per network and format pair, and with a single series name the
        // plot draws no legend.
        var plot = BarPlot.Draw("Impressions by network and format", ["Impressions"],
            answer.Impressions.Select(i => new BarGroup($"{i.Network} · {i.Format}", [new Bar(i.Impressions)])).ToList());
        var rows = answer.Impressions.Select(i => Markup.Of($"""
            <tr data-network="{i.Network}" data-format="{i.Format}"><td>{i.Network}</td><td>{i.Format}</td><td class="num" data-figure="impressions">{i.Impressions}</td><td class="num" data-figure="revenue">{Show.Money(i.Revenue)}</td></tr>
            """));
        // The totals are summed here from the listed rows, and an empty list gives 0. The
        // unreadable count comes from the answer itself and marks its figure as a warning from 1
        // up.
        return Markup.Of($"""
            <div class="figures">
              <div class="figure"><div class="value" data-figure="impressions-total">{answer.Impressions.Sum(i => i.Impressions)}</div><div class="name">impressions</div></div>
              <div class="figure"><div class="value" data-figure="revenue-total">{Show.Money(answer.Impressions.Sum(i => i.Revenue))}</div><div class="name">revenue</div></div>
              <div class="figure{(answer.UnreadableTexts > 0 ? " warn" : "")}"><div class="value" data-figure="unreadable">{answer.UnreadableTexts}</div><div class="name">records whose impressions could not be read</div></div>
            </div>
            {plot}
            <table id="impressions"><thead><tr><th>Network</th><th>Format</th><th class="num">Impressions</th><th class="num">Revenue</th></tr></thead>
            <tbody>{rows}</tbody></table>
            """);
    }
}
