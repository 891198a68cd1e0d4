/*
 * Lists the device models of the answer with their report counts, a small bar for comparing them,
 * and the reported settings beside the configured one. Without any models a sentence replaces the
 * table, and the rows, being lazy, are then never built.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>The quality settings each device model settled on, beside the one the tracker answers it with.</summary>
static class QualityPage
{
    public const string Lead = "From the performance reports received in the range; a client reports once, with the setting it settled on.";

    const double MeterWidth = 160;

    public static Markup Body(QualityAnswer answer, string settingsLink)
    {
        // Max throws on an empty sequence of numbers, hence the default of 1.
        long most = answer.DeviceModels.Select(m => m.Reports).DefaultIfEmpty(1).Max();
        var rows = answer.DeviceModels.Select(model =>
        {
            var settings = string.Join(" · ", model.Settings.Select(s => $"{s.QualitySetting}: {s.Reports}"));
            // The model with the most reports fills the meter and the others are scaled to it:
            // with 40 at most, 10 reports give 40 of 160 pixels. At least 1 pixel is drawn, so 1
            // report of 400 (0.4) still shows.
            double width = Math.Max(1, model.Reports * MeterWidth / most);
            // A model without a configured setting gets a link to where one can be set.
            var configured = model.Configured is { } setting ? Markup.Of($"{setting}") : Markup.Of($"""<a href="{settingsLink}">none, set one</a>""");
            return Markup.Of($"""
                <tr data-model="{model.DeviceModel}"><td>{model.DeviceModel}</td><td class="num" data-figure="reports">{model.Reports}</td>
                <td><svg class="meter-bar" width="{MeterWidth}" height="10" aria-hidden="true"><rect class="meter" width="{width:0.#}" height="10" rx="2" fill="#3574c4"/></svg></td>
                <td class="num" data-figure="most-reported">{model.MostReported}</td><td class="num" data-figure="configured">{configured}</td><td data-figure="settings">{settings}</td></tr>
                """);
        });
        var table = answer.DeviceModels.Count == 0 ? Markup.Of($"""<p>No performance reports in the range.</p>""") : Markup.Of($"""
            <table id="models"><thead><tr><th>Device model</th><th class="num">Reports</th><th></th><th class="num">Most reported</th><th class="num">Answered now</th><th>Reports by setting</th></tr></thead>
            <tbody>{rows}</tbody></table>
            """);
        return table;
    }
}
