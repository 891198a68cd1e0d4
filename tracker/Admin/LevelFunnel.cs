using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The level funnel of a game across its players: each step with the players who first reached it in the
/// range, and the wins, losses and run lengths of the range's records; beside it, the same for each A/B
/// test group (the group the player was in when the record arrived; null for players without one), every
/// group of the game's test included. Steps come in funnel order, the step most players reached first.
/// </summary>
public sealed record FunnelAnswer(int GameId, DateOnly From, DateOnly To, IReadOnlyList<int?> AbTestGroups, IReadOnlyList<FunnelStep> Steps);

/// <summary>One step for all players, and for each group of <see cref="FunnelAnswer.AbTestGroups"/> in that order.</summary>
public sealed record FunnelStep(string StepName, StepFigures All, IReadOnlyList<GroupFigures> Groups);

public sealed record GroupFigures(int? AbTestGroup, StepFigures Figures);

/// <summary>
/// FailRate is losses over runs, null without runs. MedianSeconds is the median length of a run (a record of
/// several runs counts each as its mean length), to the second below ten minutes and to the minute above.
/// </summary>
public sealed record StepFigures(long Players, long Wins, long Losses, double? FailRate, double? MedianSeconds);

static class LevelFunnel
{
    public static Results<Ok<FunnelAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, game, range) =>
        {
            (string, object?)[] scope = [("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay)];
            var counts = db.Query("""
                SELECT step_name, ab_group, sum(reached), sum(wins), sum(losses) FROM step_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY step_name, ab_group
                """, r => (step: r.GetString(0), group: r.GetInt32(1), players: r.GetInt64(2), wins: r.GetInt64(3), losses: r.GetInt64(4)), scope);
            var runs = db.Query("""
                SELECT step_name, ab_group, seconds, sum(runs) FROM step_durations
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY step_name, ab_group, seconds
                """, r => (step: r.GetString(0), group: r.GetInt32(1), seconds: r.GetInt64(2), runs: r.GetInt64(3)), scope)
                .ToLookup(row => (row.step, row.group), row => (row.seconds, row.runs));

            // Every group of the game's test, even one without records, and any other group that has records (of an
            // earlier test, or 0 for players without a group), numbered groups first.
            var groups = Enumerable.Range(1, game.AbTest?.Groups ?? 0).Union(counts.Select(c => c.group))
                .OrderBy(g => g == 0).ThenBy(g => g).ToList();
            var steps = counts.GroupBy(c => c.step, StringComparer.Ordinal).Select(step =>
            {
                var byGroup = step.ToDictionary(c => c.group);
                StepFigures Group(int group) => byGroup.TryGetValue(group, out var c)
                    ? Figures(c.players, c.wins, c.losses, runs[(step.Key, group)])
                    : Figures(0, 0, 0, []);
                var all = Figures(step.Sum(c => c.players), step.Sum(c => c.wins), step.Sum(c => c.losses),
                    step.SelectMany(c => runs[(step.Key, c.group)]));
                return new FunnelStep(step.Key, all, groups.Select(group => new GroupFigures(GroupNumber(group), Group(group))).ToList());
            }).OrderByDescending(step => step.All.Players).ThenBy(step => step.StepName, StringComparer.Ordinal).ToList();
            return new FunnelAnswer(gameId, range.From, range.To, groups.Select(GroupNumber).ToList(), steps);
        });

    static int? GroupNumber(int group) => group == 0 ? null : group;

    static StepFigures Figures(long players, long wins, long losses, IEnumerable<(long seconds, long runs)> lengths) =>
        new(players, wins, losses, wins + losses == 0 ? null : (double)losses / (wins + losses), Median(lengths));

    /// <summary>The middle run's length, or the mean of the two middle ones when the number of runs is even.</summary>
    static double? Median(IEnumerable<(long seconds, long runs)> lengths)
    {
        var sorted = lengths.GroupBy(l => l.seconds, l => l.runs).Select(g => (seconds: g.Key, runs: g.Sum())).OrderBy(l => l.seconds).ToList();
        long total = sorted.Sum(l => l.runs);
        if (total == 0) return null;
        return (At((total - 1) / 2) + At(total / 2)) / 2.0;

        long At(long index)
        {
            foreach (var (seconds, runs) in sorted)
            {
                if (index < runs) return seconds;
                index -= runs;
            }
            throw new InvalidOperationException("a run past the last one");
        }
    }
}
