using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Plots;

/// <summary>One line of a plot: a value for each point of the x axis.</summary>
public sealed record Series(string Name, IReadOnlyList<double> Values);

/// <summary>
/// Lines over a row of labelled points, such as days, drawn as SVG on the server: each series a polyline
/// with a dot per point, and the dot's tooltip tells its figure.
/// </summary>
static class LinePlot
{
    const int MostLabels = 10;

    public static Markup Draw(string title, IReadOnlyList<string> labels, IReadOnlyList<Series> series, Func<double, string>? format = null)
    {
        format ??= PlotFrame.Number;
        var scale = Scale.For(series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        double X(int i) => labels.Count == 1 ? PlotFrame.Left + PlotFrame.InnerWidth / 2 : PlotFrame.Left + i * PlotFrame.InnerWidth / (labels.Count - 1);
        int every = Math.Max(1, (int)Math.Ceiling(labels.Count / (double)MostLabels));
        // Every label when they fit, else every n-th and the last, without one crowding the last.
        var xLabels = labels.Select((label, i) => (label, i))
            .Where(l => l.i == labels.Count - 1 || l.i % every == 0 && labels.Count - 1 - l.i >= (every + 1) / 2)
            .Select(l => Markup.Of($"""<text x="{X(l.i):0.#}" y="{PlotFrame.Height - PlotFrame.Bottom + 18}" text-anchor="middle">{l.label}</text>"""));
        var lines = series.Select((s, k) =>
        {
            string tone = $"s{k % PlotFrame.Tones}";
            string points = string.Join(" ", s.Values.Select((v, i) => FormattableString.Invariant($"{X(i):0.##},{PlotFrame.Y(scale, v):0.##}")));
            var dots = s.Values.Select((v, i) => Markup.Of(
                $"""<circle class="point {tone}" cx="{X(i):0.##}" cy="{PlotFrame.Y(scale, v):0.##}" r="3"><title>{s.Name}, {labels[i]}: {format(v)}</title></circle>"""));
            return Markup.Of($"""<g class="line" data-series="{s.Name}"><polyline class="series {tone}" points="{points}"/>{dots}</g>""");
        });
        return Markup.Of($"""<figure class="plot">{PlotFrame.Open("lines", title)}{PlotFrame.Grid(scale, format)}{xLabels}{lines}</svg>{PlotFrame.Legend(series.Select(s => s.Name))}</figure>""");
    }
}
