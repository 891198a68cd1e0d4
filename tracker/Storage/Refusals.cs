using System.Text.Json;
using GreenWave.Tracker.Http;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// How many requests of each endpoint a game's clients had refused, by kind and day. A refused request
/// stores nothing, so nothing of it is left for a trigger to count; the pipeline counts it here instead.
/// </summary>
static class Refusals
{
    // On PostgreSQL each writer counts in a slot of its own (see PostgresSchema), as its triggers do.
    public static void Count(Db db, int gameId, long receivedMs, string endpoint, RefusalKind kind) =>
        db.Write(db.Dialect == Dialect.Postgres
            ? """
              INSERT INTO refusal_days AS r (game_id, day, endpoint, kind, slot, refusals) VALUES ($game, $day, $endpoint, $kind, tracker_slot(), 1)
              ON CONFLICT (game_id, day, endpoint, kind, slot) DO UPDATE SET refusals = r.refusals + 1
              """
            : """
              INSERT INTO refusal_days (game_id, day, endpoint, kind, refusals) VALUES ($game, $day, $endpoint, $kind, 1)
              ON CONFLICT (game_id, day, endpoint, kind) DO UPDATE SET refusals = refusals + 1
              """, ("$game", gameId), ("$day", receivedMs / PlayerDays.DayMs), ("$endpoint", endpoint), ("$kind", Name(kind)));

    /// <summary>The kind as stored and answered, such as "unknownPlayer": text, so that a new kind never renumbers the old ones.</summary>
    public static string Name(RefusalKind kind) => JsonNamingPolicy.CamelCase.ConvertName(kind.ToString());
}
