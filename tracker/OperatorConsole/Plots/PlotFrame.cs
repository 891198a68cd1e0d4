/*
 * Gives the line and bar plots one coordinate system, so that marks, grid and labels line up. A
 * plot calls Open, then Grid, then adds its own marks, closes the svg element itself and puts the
 * Legend after it.
 */
using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Plots;

/// <summary>The drawing area every plot shares: its size, margins, the value grid and the legend below it.</summary>
static class PlotFrame
{
    public const double Width = 760, Height = 280, Left = 56, Right = 16, Top = 16, Bottom = 44;
    /// <summary>
    /// What the margins leave: 688 by 220.
    /// </summary>
    public const double InnerWidth = Width - Left - Right, InnerHeight = Height - Top - Bottom;
    public const int Tones = 5;

    /// <summary>
    /// SVG counts y downwards, so the value is taken off the baseline: 0 lies at 236, half of the
    /// scale's top at 126 and the top itself at 16.
    /// </summary>
    public static double Y(Scale scale, double value) => Top + InnerHeight - value / scale.Top * InnerHeight;

    public static Markup Open(string kind, string title) =>
        Markup.Of($"""<svg class="plot {kind}" viewBox="0 0 {Width} {Height}" role="img" aria-label="{title}" xmlns="http://www.w3.org/2000/svg"><title>{title}</title>""");

    /// <summary>
    /// The axis comes last, so it is painted over the grid line at zero.
    /// </summary>
    public static Markup Grid(Scale scale, Func<double, string> tickText) => Markup.Join(scale.Ticks().Select(tick =>
    {
        double y = Y(scale, tick);
        return Markup.Of($"""<line class="grid" x1="{Left}" y1="{y:0.#}" x2="{Width - Right}" y2="{y:0.#}"/><text x="{Left - 6}" y="{y + 4:0.#}" text-anchor="end">{tickText(tick)}</text>""");
    }).Append(Markup.Of($"""<line class="axis" x1="{Left}" y1="{Top + InnerHeight}" x2="{Width - Right}" y2="{Top + InnerHeight}"/>""")));

    /// <summary>
    /// A single series needs no legend. The tones wrap as they do in the plots, so a sixth name
    /// shares the first one's.
    /// </summary>
    public static Markup Legend(IEnumerable<string> names) => names.Count() < 2 ? Markup.Empty
        : Markup.Of($"""<ul class="legend">{names.Select((name, i) => Markup.Of($"""<li class="s{i % Tones}">{name}</li>"""))}</ul>""");

    /// <summary>A figure as a tick or a tooltip shows it: whole numbers plainly, others to two places.</summary>
    public static string Number(double value) => value == Math.Floor(value) && Math.Abs(value) < 1e15
        ? ((long)value).ToString(System.Globalization.CultureInfo.InvariantCulture)
        : value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
