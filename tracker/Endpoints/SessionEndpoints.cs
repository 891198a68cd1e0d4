using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// Playing time and ad impressions. A session-data record is stored once by its key, which belongs to
/// the player whose id opens it: the client sends every record again until it hears the upload was
/// accepted, so a repeat must change nothing, and a key held with another record is refused.
/// </summary>
static class SessionEndpoints
{
    static readonly Rows Reports = new("sessions",
        """
        INSERT INTO sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
        VALUES ($player, $duration, $rewarded, $interstitial, $banner, $now)
        """,
        """
        INSERT INTO sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
        SELECT * FROM unnest($player::bigint[], $duration::bigint[], $rewarded::integer[], $interstitial::integer[],
            $banner::integer[], $now::bigint[])
        """,
        ("$player", typeof(long)), ("$duration", typeof(long)), ("$rewarded", typeof(int)), ("$interstitial", typeof(int)),
        ("$banner", typeof(int)), ("$now", typeof(long)));

    // Sorted by the key, so that two trackers confirming the same keys take their locks in one order.
    static readonly Rows Confirmations = new("confirmations",
        """
        INSERT INTO confirmations (game_id, key, confirmed_ms) VALUES ($game, $key, $now)
        ON CONFLICT (game_id, key) DO NOTHING
        """,
        """
        INSERT INTO confirmations (game_id, key, confirmed_ms)
        SELECT * FROM unnest($game::integer[], $key::text[], $now::bigint[])
        ORDER BY 1, 2
        ON CONFLICT (game_id, key) DO NOTHING
        """,
        ("$game", typeof(int)), ("$key", typeof(string)), ("$now", typeof(long)));

    public static Step UpdateSession(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Count("duration", out int duration)
            | !request.Count("rewardedWatched", out int rewarded) | !request.Count("interstitialWatched", out int interstitial)
            | !request.Count("bannerWatched", out int banner))
            return request.Refusal();
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            if (!Players.Exists(db, gameId, playerId)) return request.UnknownPlayer();
            db.Insert(Reports, ("$player", playerId), ("$duration", duration), ("$rewarded", rewarded),
                ("$interstitial", interstitial), ("$banner", banner), ("$now", request.ReceivedMs));
            return TrackerAnswer.Accepted;
        });
    }

    // While the writer holds a group's rows for its commit, whether a record is new or a replay is known only there:
    // the statement fails the group for a key held with another record, and that request is then refused alone.
    // Of a key that appears twice in the group, the second is told apart only when it holds the first's record.
    static readonly Rows SessionData = new("session_data",
        """
        INSERT INTO session_data (player_id, game_id, key, duration, impressions, received_ms)
        VALUES ($player, $game, $key, $duration, $impressions, $now)
        ON CONFLICT (player_id, game_id, key) DO NOTHING
        """,
        """
        WITH given AS (
            SELECT * FROM unnest($player::bigint[], $game::integer[], $key::text[], $duration::bigint[], $impressions::text[], $now::bigint[])
                AS g (player_id, game_id, key, duration, impressions, received_ms)),
        added AS (
            INSERT INTO session_data (player_id, game_id, key, duration, impressions, received_ms)
            SELECT * FROM given ORDER BY 1, 2, 3
            ON CONFLICT (player_id, game_id, key) DO NOTHING
            RETURNING player_id, game_id, key, duration, impressions)
        SELECT refuse_held_key(g.key) FROM given g
        WHERE NOT EXISTS (SELECT 1 FROM added a WHERE a.player_id = g.player_id AND a.game_id = g.game_id AND a.key = g.key
                AND a.duration = g.duration AND a.impressions = g.impressions)
            AND NOT EXISTS (SELECT 1 FROM session_data s WHERE s.player_id = g.player_id AND s.game_id = g.game_id AND s.key = g.key
                AND s.duration = g.duration AND s.impressions = g.impressions)
        """,
        ("$player", typeof(long)), ("$game", typeof(int)), ("$key", typeof(string)), ("$duration", typeof(long)),
        ("$impressions", typeof(string)), ("$now", typeof(long)));

    readonly record struct SessionRecord(string Key, long Duration, string Impressions);

    public static Step UpdateSessionData(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Text("sessionData", out string text)) return request.Refusal();
        var records = ParseSessionData(text, out string? problem);
        if (records is null) return request.Refusal(problem ?? "sessionData is not a list of session-data records");
        string ownPrefix = playerId.ToString(CultureInfo.InvariantCulture) + "_";
        foreach (var record in records)
            if (!record.Key.StartsWith(ownPrefix, StringComparison.Ordinal))
                return request.Refusal($"sessionData key {record.Key} is not the player's own: it must start with {ownPrefix}", RefusalKind.ForeignKey);
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            if (!Players.Exists(db, gameId, playerId)) return request.UnknownPlayer();
            foreach (var record in records)
            {
                (string, object?)[] fields = [("$player", playerId), ("$game", gameId), ("$key", record.Key),
                    ("$duration", record.Duration), ("$impressions", record.Impressions)];
                int? added = db.InsertOnce(SessionData, [.. fields, ("$now", request.ReceivedMs)]);
                if (added != 0) Impressions.Store(db, gameId, playerId, record.Key, record.Impressions, request.ReceivedMs);
                // A key already held is a replay only when it holds this very record; anything else would be
                // lost behind an "accepted".
                if (added == 0 && db.Scalar<long?>("""
                        SELECT 1 FROM session_data
                        WHERE player_id = $player AND game_id = $game AND key = $key AND duration = $duration AND impressions = $impressions
                        """, fields) is null)
                    return request.Refusal($"sessionData key {record.Key} is already held with another record", RefusalKind.Conflict);
            }
            return TrackerAnswer.Accepted;
        });
    }

    public static Step UpdateSessionDataSuccess(TrackerRequest request)
    {
        if (!request.Text("keys", out string text, allowEmpty: false)) return request.Refusal();
        var keys = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (keys.Length == 0) return request.Refusal("keys holds no key");
        int gameId = request.GameId;
        return Step.Store(db =>
        {
            foreach (string key in keys)
                db.Insert(Confirmations, ("$game", gameId), ("$key", key), ("$now", request.ReceivedMs));
            return TrackerAnswer.Accepted;
        });
    }

    /// <summary>The records, or null with the problem when one record's duration is out of range and null alone when the text is no list of records.</summary>
    static List<SessionRecord>? ParseSessionData(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("impressionDataList", out var list) || list.ValueKind != JsonValueKind.Array)
                return null;
            var records = new List<SessionRecord>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("k", out var key) || key.ValueKind != JsonValueKind.String || key.GetString() is not { Length: > 0 } k
                    || !item.TryGetProperty("d", out var duration) || duration.ValueKind != JsonValueKind.Number
                    || !item.TryGetProperty("i", out var impressions) || impressions.ValueKind != JsonValueKind.String)
                    return null;
                // The client measures a record's seconds in 32 bits; a figure beyond that or below 0 is no duration.
                if (!duration.TryGetInt32(out int d) || d < 0)
                {
                    problem = $"sessionData key {k}: d must be a whole number of seconds from 0 to {int.MaxValue}";
                    return null;
                }
                records.Add(new SessionRecord(k, d, impressions.GetString()!));
            }
            return records;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
