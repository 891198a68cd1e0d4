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
/// FailRate is losses over runs, null without runs. MedianRun holds the length of the middle run (the lower
/// of the two middle ones when their number is even; a record of several runs counts each as its mean length)
/// as the bucket it falls in: whole seconds up to 16 s, then about an eighth as wide as the length.
/// </summary>
public sealed record StepFigures(long Players, long Wins, long Losses, double? FailRate, SecondsRange? MedianRun);

/// <summary>From FromSeconds up to, not including, ToSeconds (null for the last bucket, which has no end).</summary>
public sealed record SecondsRange(long FromSeconds, long? ToSeconds);

static class LevelFunnel
{
    /// <summary>One step and group over the range: reached players, wins, losses, and runs by the start of their bucket.</summary>
    sealed record Tally(long Players, long Wins, long Losses, Dictionary<long, long> Runs)
    {
        public static Tally Sum(IEnumerable<Tally> tallies) => tallies.Aggregate(new Tally(0, 0, 0, []), (sum, t) =>
            new Tally(sum.Players + t.Players, sum.Wins + t.Wins, sum.Losses + t.Losses,
                sum.Runs.Concat(t.Runs).GroupBy(r => r.Key, r => r.Value).ToDictionary(g => g.Key, g => g.Sum())));
    }

    public static Results<Ok<FunnelAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, game, range) =>
        {
            var tallies = db.Query("""
                SELECT step_name, ab_group, CAST(sum(reached) AS bigint), CAST(sum(wins) AS bigint), CAST(sum(losses) AS bigint) FROM step_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY step_name, ab_group
                """, r => (step: r.GetString(0), group: r.GetInt32(1), players: r.GetInt64(2), wins: r.GetInt64(3), losses: r.GetInt64(4)),
                ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay))
                .Select(t => (t.step, t.group, tally: new Tally(t.players, t.wins, t.losses, db.Query("""
                    SELECT from_seconds, CAST(sum(runs) AS bigint) FROM step_runs
                    WHERE game_id = $game AND step_name = $step AND ab_group = $group AND day BETWEEN $first AND $last GROUP BY from_seconds
                    """, r => (from: r.GetInt64(0), runs: r.GetInt64(1)), ("$game", gameId), ("$step", t.step), ("$group", t.group),
                    ("$first", range.FirstDay), ("$last", range.LastDay)).ToDictionary(r => r.from, r => r.runs))))
                .ToList();
            var bounds = db.Query("SELECT from_seconds FROM run_length_buckets ORDER BY from_seconds", r => r.GetInt64(0));

            // Every group of the game's test, even one without records, and any other group that has records (of an
            // earlier test, or 0 for players without a group), numbered groups first.
            var groups = Enumerable.Range(1, game.AbTest?.Groups ?? 0).Union(tallies.Select(t => t.group))
                .OrderBy(g => g == 0).ThenBy(g => g).ToList();
            var empty = new Tally(0, 0, 0, []);
            var steps = tallies.GroupBy(t => t.step, StringComparer.Ordinal).Select(step =>
            {
                var byGroup = step.ToDictionary(t => t.group, t => t.tally);
                return new FunnelStep(step.Key, Figures(Tally.Sum(byGroup.Values), bounds), groups.Select(group =>
                    new GroupFigures(group == 0 ? null : group, Figures(byGroup.GetValueOrDefault(group) ?? empty, bounds))).ToList());
            }).OrderByDescending(step => step.All.Players).ThenBy(step => step.StepName, StringComparer.Ordinal).ToList();
            return new FunnelAnswer(gameId, range.From, range.To, groups.Select(g => g == 0 ? (int?)null : g).ToList(), steps);
        });

    static StepFigures Figures(Tally tally, List<long> bounds)
    {
        long runs = tally.Wins + tally.Losses;
        return new StepFigures(tally.Players, tally.Wins, tally.Losses, runs == 0 ? null : (double)tally.Losses / runs, MiddleRun(tally.Runs, bounds));
    }

    static SecondsRange? MiddleRun(Dictionary<long, long> runsByBucket, List<long> bounds)
    {
        long middle = (runsByBucket.Values.Sum() - 1) / 2;
        foreach (var (from, runs) in runsByBucket.OrderBy(r => r.Key))
        {
            if (middle < runs)
            {
                int next = bounds.BinarySearch(from) + 1;
                return new SecondsRange(from, next > 0 && next < bounds.Count ? bounds[next] : null);
            }
            middle -= runs;
        }
        return null;
    }
}
