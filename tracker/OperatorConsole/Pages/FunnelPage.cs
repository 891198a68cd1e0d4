/*
 * Draws the level funnel as a bar plot and a table from the same answer. Body names the columns,
 * all players first and then each A/B group, and Figures yields each step's figures in that shape
 * for both the bars and the cells. Names and figures are paired by position alone, so a step's
 * groups must come in the order and number of the answer's AbTestGroups.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Plots;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>The level funnel: players who reached each step, its fail rate, and the A/B groups side by side.</summary>
static class FunnelPage
{
    public const string Lead = "Players who first reached each step in the range, with the share of runs lost above each bar; all players first, then each A/B group.";

    public static Markup Body(FunnelAnswer answer)
    {
        var columns = new List<string> { "All players" };
        columns.AddRange(answer.AbTestGroups.Select(Group));
        // A missing fail rate passes null as the bar's label, where the table shows a dash for it.
        var plot = BarPlot.Draw("Players per step", columns, answer.Steps.Select(step => new BarGroup(step.StepName,
            Figures(step).Select(f => new Bar(f.figures.Players, f.figures.FailRate is null ? null : Show.Percent(f.figures.FailRate))).ToList())).ToList());
        // All players with their wins and losses; each group beside them by its players and fail rate, so the groups fit side by side.
        var head = Markup.Join(columns.Select((c, i) => Markup.Of($"""<th colspan="{(i == 0 ? 4 : 2)}" class="num">{c}</th>""")));
        // Has to agree with the colspans above and with Cells: four columns for all players, two
        // for each group. With two groups a row has 2 + 4 + 2 × 2 = 10 columns, the first two
        // being the step and its median.
        var subHead = Markup.Join(columns.Select((_, i) => i == 0
            ? Markup.Of($"""<th class="num">Players</th><th class="num">Wins</th><th class="num">Losses</th><th class="num">Fail rate</th>""")
            : Markup.Of($"""<th class="num">Players</th><th class="num">Fail rate</th>""")));
        // Median shows a bucket of 5 to 6 seconds as "5 s", and one of 60 to 90 as "1 min 00 s – 1
        // min 30 s".
        var rows = answer.Steps.Select(step => Markup.Of($"""
            <tr data-step="{step.StepName}"><td class="step">{step.StepName}</td><td class="num" data-figure="median">{Median(step.All.MedianRun)}</td>{Figures(step).Select(f => Cells(f.group, f.figures))}</tr>
            """));
        return Markup.Of($"""
            {plot}
            <h2>By step</h2>
            <div class="wide"><table id="steps" class="compact"><thead>
            <tr><th rowspan="2">Step</th><th rowspan="2" class="num">Median run</th>{head}</tr>
            <tr>{subHead}</tr></thead>
            <tbody>{rows}</tbody></table></div>
            """);
    }

    /// <summary>
    /// Puts the step's overall figures in front under the key "all", which Cells tests for; players
    /// without a group get the key "none".
    /// </summary>
    static IEnumerable<(string group, StepFigures figures)> Figures(FunnelStep step) =>
        step.Groups.Select(g => (g.AbTestGroup?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none", g.Figures)).Prepend(("all", step.All));

    /// <summary>
    /// Wins and losses are written for "all" only; a change in the number of cells needs the same
    /// change in both header rows.
    /// </summary>
    static Markup Cells(string group, StepFigures f) => group == "all" ? Markup.Of($"""
        <td class="num" data-group="{group}" data-figure="players">{f.Players}</td><td class="num" data-group="{group}" data-figure="wins">{f.Wins}</td><td class="num" data-group="{group}" data-figure="losses">{f.Losses}</td><td class="num" data-group="{group}" data-figure="fail-rate">{Show.Percent(f.FailRate)}</td>
        """) : Markup.Of($"""
        <td class="num" data-group="{group}" data-figure="players">{f.Players}</td><td class="num" data-group="{group}" data-figure="fail-rate">{Show.Percent(f.FailRate)}</td>
        """);

    static string Group(int? group) => group is { } number ? $"Group {number}" : "No group";

    /// <summary>The bucket the middle run fell in: one second wide for short runs, wider for long ones.</summary>
    static string Median(SecondsRange? run) => run switch
    {
        null => "–",
        { ToSeconds: null } => $"{Show.Duration(run.FromSeconds)} or more",
        { ToSeconds: { } to } when to - run.FromSeconds <= 1 => Show.Duration(run.FromSeconds),
        { ToSeconds: { } to } => $"{Show.Duration(run.FromSeconds)} – {Show.Duration(to)}",
    };
}
