using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using System.Data.Common;

namespace GreenWave.Tracker.Admin;

/// <summary>A player as the tracker keeps it: what its device last reported, and every record it sent.</summary>
public sealed record PlayerAnswer(
    long Id, int GameId, string DeviceId, long CreatedMs, long LastSeenMs, string ClientApiVersion, int Platform, int Environment,
    int UserAge, string Lang, string DeviceModel, string DeviceOs, string ClientVersion, string RefSource, string AdjustId,
    string? AdvertiserId, string? PushToken, int? AbTestId, int? AbTestGroup, int? ReportedAbTestId, int? ReportedAbTestGroup,
    IReadOnlyList<ProgressRecord> Progress, IReadOnlyList<SessionReport> Sessions, IReadOnlyList<SessionDataRecord> SessionData);

/// <summary>A progress record; its id is null when it was sent without one.</summary>
public sealed record ProgressRecord(string StepName, long StepCount, long StepDuration, int Status, long ReceivedMs, string? RecordId);

/// <summary>A session report of the older kind, without a key.</summary>
public sealed record SessionReport(long Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched, long ReceivedMs);

/// <summary>A session-data record, with the time its key was confirmed, null until then.</summary>
public sealed record SessionDataRecord(string Key, long Duration, string Impressions, long ReceivedMs, long? ConfirmedMs);

/// <summary>One step of a player's own funnel: its runs, wins, losses and seconds over all its records.</summary>
public sealed record PlayerStep(string StepName, long Starts, long Wins, long Losses, long Seconds);

static class PlayerAnswers
{
    public static Results<Ok<PlayerAnswer>, NotFound> ById(AdminData data, long id) => Found(data.Read(db => Player(db, id)));

    public static Results<Ok<PlayerAnswer>, NotFound> ByDevice(AdminData data, int gameId, string deviceId) => Found(data.Read(db =>
        db.Scalar<long?>("SELECT id FROM players WHERE game_id = $game AND device_id = $device", ("$game", gameId), ("$device", deviceId))
            is { } id ? Player(db, id) : null));

    /// <summary>The player's steps in the order they first arrived; an unknown player has none.</summary>
    public static Ok<List<PlayerStep>> Funnel(AdminData data, long id) => TypedResults.Ok(data.Read(db => db.Query("""
        SELECT step_name, CAST(sum(step_count) AS bigint), CAST(sum(CASE WHEN status = 1 THEN step_count ELSE 0 END) AS bigint), CAST(sum(CASE WHEN status = 0 THEN step_count ELSE 0 END) AS bigint), CAST(sum(step_duration) AS bigint)
        FROM progress WHERE player_id = $id GROUP BY step_name ORDER BY min(id)
        """, r => new PlayerStep(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("$id", id))));

    static Results<Ok<PlayerAnswer>, NotFound> Found(PlayerAnswer? player) =>
        player is null ? TypedResults.NotFound() : TypedResults.Ok(player);

    static PlayerAnswer? Player(Db db, long id)
    {
        var player = db.Query("""
            SELECT id, game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age, lang,
                   device_model, device_os, client_version, ref_source, adjust_id, advertiser_id, push_token, ab_test_id, ab_test_group,
                   reported_ab_test_id, reported_ab_test_group
            FROM players WHERE id = $id
            """, r => new PlayerAnswer(
                r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7),
                r.GetInt32(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14),
                Text(r, 15), Text(r, 16), Number(r, 17), Number(r, 18), Number(r, 19), Number(r, 20), [], [], []), ("$id", id)).SingleOrDefault();
        if (player is null) return null;
        return player with
        {
            Progress = db.Query("""
                SELECT step_name, step_count, step_duration, status, received_ms, record_id FROM progress WHERE player_id = $id ORDER BY id
                """, r => new ProgressRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4), Text(r, 5)), ("$id", id)),
            Sessions = db.Query("""
                SELECT duration, rewarded_watched, interstitial_watched, banner_watched, received_ms FROM sessions WHERE player_id = $id ORDER BY id
                """, r => new SessionReport(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4)), ("$id", id)),
            SessionData = db.Query("""
                SELECT s.key, s.duration, s.impressions, s.received_ms, c.confirmed_ms
                FROM session_data s LEFT JOIN confirmations c ON c.game_id = s.game_id AND c.key = s.key
                WHERE s.player_id = $id ORDER BY s.received_ms, s.key
                """, r => new SessionDataRecord(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)),
                ("$id", id)),
        };
    }

    static string? Text(DbDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);
    static int? Number(DbDataReader r, int column) => r.IsDBNull(column) ? null : r.GetInt32(column);
}
