using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// How well a game's clients deliver: the records the tracker received in the range, the session-data
/// records among them whose key no confirmation has named yet, and the requests it refused, by endpoint and
/// kind (malformed, unknownPlayer, foreignKey, conflict, faultSwitch). Requests refused for their common
/// fields (an unknown game, a wrong secret) are not counted, since anyone can send them under any game.
/// </summary>
public sealed record DeliveryAnswer(
    int GameId, DateOnly From, DateOnly To, RecordsReceived Received, long UnconfirmedSessionDataRecords, IReadOnlyList<RefusalCount> Refusals);

public sealed record RecordsReceived(long ProgressRecords, long SessionDataRecords, long LegacySessionReports, long PerformanceReports);

public sealed record RefusalCount(string Endpoint, string Kind, long Refusals);

static class DeliveryHealth
{
    public static Results<Ok<DeliveryAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, _, range) =>
        {
            (string, object?)[] scope = [("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay)];
            long progress = db.Scalar<long>("SELECT coalesce(CAST(sum(records) AS bigint), 0) FROM step_days WHERE game_id = $game AND day BETWEEN $first AND $last", scope);
            var sessions = db.Query("""
                SELECT source, CAST(sum(records) AS bigint), CAST(sum(confirmed) AS bigint) FROM session_days WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY source
                """, r => (source: r.GetString(0), records: r.GetInt64(1), confirmed: r.GetInt64(2)), scope).ToDictionary(s => s.source);
            long performance = db.Scalar<long>("SELECT coalesce(CAST(sum(reports) AS bigint), 0) FROM quality_days WHERE game_id = $game AND day BETWEEN $first AND $last", scope);
            var refusals = db.Query("""
                SELECT endpoint, kind, CAST(sum(refusals) AS bigint) FROM refusal_days WHERE game_id = $game AND day BETWEEN $first AND $last
                GROUP BY endpoint, kind ORDER BY endpoint, kind
                """, r => new RefusalCount(r.GetString(0), r.GetString(1), r.GetInt64(2)), scope);
            var records = sessions.GetValueOrDefault("sessionData");
            var received = new RecordsReceived(progress, records.records, sessions.GetValueOrDefault("legacyReport").records, performance);
            return new DeliveryAnswer(gameId, range.From, range.To, received, records.records - records.confirmed, refusals);
        });
}
