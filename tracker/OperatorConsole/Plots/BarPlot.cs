using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Plots;

/// <summary>A bar's figure, a short note written above it (such as a fail rate) and its colour, the series' own unless set.</summary>
public sealed record Bar(double Value, string? Note = null, int? Tone = null);

/// <summary>The bars of one label, one per series, side by side.</summary>
public sealed record BarGroup(string Label, IReadOnlyList<Bar> Bars);

/// <summary>
/// Bars drawn as SVG on the server, grouped by label with one bar per series; each bar's tooltip tells its
/// figure and its note, and the note stands above the bar too where the bar is wide enough for it.
/// </summary>
static class BarPlot
{
    const double GroupGap = 0.25;
    // About the width of a character of a note at the plot's font size, bold.
    const double NoteCharacterWidth = 7;

    public static Markup Draw(string title, IReadOnlyList<string> seriesNames, IReadOnlyList<BarGroup> groups, Func<double, string>? format = null)
    {
        format ??= PlotFrame.Number;
        var scale = Scale.For(groups.SelectMany(g => g.Bars).Select(b => b.Value).DefaultIfEmpty(0).Max());
        double slot = PlotFrame.InnerWidth / Math.Max(1, groups.Count);
        int perGroup = Math.Max(1, groups.Select(g => g.Bars.Count).DefaultIfEmpty(1).Max());
        double barWidth = slot * (1 - GroupGap) / perGroup;
        double baseline = PlotFrame.Top + PlotFrame.InnerHeight;
        var drawn = groups.Select((group, g) =>
        {
            double start = PlotFrame.Left + g * slot + slot * GroupGap / 2;
            var bars = group.Bars.Select((bar, b) =>
            {
                double x = start + b * barWidth, y = PlotFrame.Y(scale, bar.Value);
                string name = b < seriesNames.Count ? seriesNames[b] : "";
                string tooltip = (name.Length > 0 ? $"{group.Label}, {name}: {format(bar.Value)}" : $"{group.Label}: {format(bar.Value)}")
                    + (bar.Note is null ? "" : $" ({bar.Note})");
                // A note wider than its bar would run into its neighbours' notes; the tooltip still tells it.
                var note = bar.Note is null || bar.Note.Length * NoteCharacterWidth > barWidth ? Markup.Empty
                    : Markup.Of($"""<text class="rate" x="{x + barWidth / 2:0.##}" y="{y - 4:0.##}" text-anchor="middle">{bar.Note}</text>""");
                return Markup.Of($"""<rect class="bar s{(bar.Tone ?? b) % PlotFrame.Tones}" x="{x + 1:0.##}" y="{y:0.##}" width="{Math.Max(1, barWidth - 2):0.##}" height="{baseline - y:0.##}"><title>{tooltip}</title></rect>{note}""");
            });
            var label = Markup.Of($"""<text class="label" x="{PlotFrame.Left + g * slot + slot / 2:0.##}" y="{baseline + 18}" text-anchor="middle">{Shorten(group.Label, slot)}</text>""");
            return Markup.Of($"""<g class="group">{bars}{label}</g>""");
        });
        return Markup.Of($"""<figure class="plot">{PlotFrame.Open("bars", title)}{PlotFrame.Grid(scale, format)}{drawn}</svg>{PlotFrame.Legend(seriesNames)}</figure>""");
    }

    // About 6.5 pixels a character at the plot's font size; a longer label is cut with an ellipsis.
    static string Shorten(string label, double room)
    {
        int most = Math.Max(3, (int)(room / 6.5));
        return label.Length <= most ? label : label[..(most - 1)] + "…";
    }
}
