using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>A game's players on each day of the range, a day without any included.</summary>
public sealed record PlayersPerDayAnswer(int GameId, DateOnly From, DateOnly To, IReadOnlyList<PlayersOnDay> Days);

/// <summary>
/// New players were registered that day, returning ones were registered earlier and heard from that day;
/// active players are both: every player a request named that day.
/// </summary>
public sealed record PlayersOnDay(DateOnly Date, long New, long Returning, long Active);

static class PlayersPerDay
{
    public static Results<Ok<PlayersPerDayAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, _, range) =>
        {
            var stored = db.Query("""
                SELECT day, CAST(sum(new_players) AS bigint), CAST(sum(returning_players) AS bigint), CAST(sum(active_players) AS bigint) FROM activity_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY day
                """, r => new PlayersOnDay(range.Date(r.GetInt64(0)), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)),
                ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay)).ToDictionary(day => day.Date);
            var days = range.Dates().Select(date => stored.GetValueOrDefault(date) ?? new PlayersOnDay(date, 0, 0, 0)).ToList();
            return new PlayersPerDayAnswer(gameId, range.From, range.To, days);
        });
}
