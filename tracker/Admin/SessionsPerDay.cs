using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// A game's playing time on each day of the range, by the day the tracker received it, and how long the
/// records of the whole range were.
/// </summary>
public sealed record SessionsAnswer(int GameId, DateOnly From, DateOnly To, IReadOnlyList<SessionsOnDay> Days, IReadOnlyList<SessionLengths> Lengths);

/// <summary>Session-data records and reports of the older kind received that day, with their seconds; Seconds adds both up.</summary>
public sealed record SessionsOnDay(DateOnly Date, long SessionDataRecords, long SessionDataSeconds, long LegacyReports, long LegacySeconds, long Seconds);

/// <summary>How many records lasted from FromSeconds up to, not including, ToSeconds (null for the last bucket).</summary>
public sealed record SessionLengths(long FromSeconds, long? ToSeconds, long SessionDataRecords, long LegacyReports);

static class SessionsPerDay
{
    const string SessionData = "sessionData", Legacy = "legacyReport";

    public static Results<Ok<SessionsAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, _, range) =>
        {
            (string, object?)[] scope = [("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay)];
            var stored = db.Query("""
                SELECT day, source, CAST(sum(records) AS bigint), CAST(sum(seconds) AS bigint) FROM session_days WHERE game_id = $game AND day BETWEEN $first AND $last
                GROUP BY day, source
                """, r => (day: r.GetInt64(0), source: r.GetString(1), records: r.GetInt64(2), seconds: r.GetInt64(3)), scope)
                .ToLookup(row => range.Date(row.day));
            var days = range.Dates().Select(date =>
            {
                var records = stored[date].FirstOrDefault(row => row.source == SessionData);
                var legacy = stored[date].FirstOrDefault(row => row.source == Legacy);
                return new SessionsOnDay(date, records.records, records.seconds, legacy.records, legacy.seconds, records.seconds + legacy.seconds);
            }).ToList();

            var counted = db.Query("""
                SELECT from_seconds, source, CAST(sum(records) AS bigint) FROM session_lengths
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY from_seconds, source
                """, r => (from: r.GetInt64(0), source: r.GetString(1), records: r.GetInt64(2)), scope)
                .ToDictionary(row => (row.from, row.source), row => row.records);
            var bounds = db.Query("SELECT from_seconds FROM session_length_buckets ORDER BY from_seconds", r => r.GetInt64(0));
            var lengths = bounds.Select((bound, i) => new SessionLengths(bound, i + 1 < bounds.Count ? bounds[i + 1] : null,
                counted.GetValueOrDefault((bound, SessionData)), counted.GetValueOrDefault((bound, Legacy)))).ToList();
            return new SessionsAnswer(gameId, range.From, range.To, days, lengths);
        });
}
