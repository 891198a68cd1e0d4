using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// What a player's session reports add up to: the playing seconds, the session-data records with the keys
/// confirmed, and the ad impressions by network and format. A record whose impression text could not be
/// read is counted as unreadable instead of being dropped, so the sums never hide a record.
/// </summary>
public sealed record PlayingTimeAnswer(
    long PlayerId, long SessionDataSeconds, IReadOnlyList<PlayedRecord> Records, IReadOnlyList<string> ConfirmedKeys,
    IReadOnlyList<ImpressionSum> Impressions, long UnreadableImpressionTexts, LegacyReports Legacy);

public sealed record PlayedRecord(string Key, long Duration, string Impressions, bool Confirmed);

public sealed record ImpressionSum(string Network, string Format, long Count, double Revenue);

/// <summary>The reports of the older kind: how many, their seconds, and the ads they counted by format.</summary>
public sealed record LegacyReports(long Reports, long Seconds, long Banner, long Interstitial, long RewardedVideo);

static class PlayingTime
{
    public static Results<Ok<PlayingTimeAnswer>, NotFound> Of(AdminData data, long playerId) =>
        data.Read(db => Sum(db, playerId)) is { } answer ? TypedResults.Ok(answer) : TypedResults.NotFound();

    static PlayingTimeAnswer? Sum(Db db, long playerId)
    {
        if (db.Scalar<long?>("SELECT id FROM players WHERE id = $id", ("$id", playerId)) is null) return null;
        var records = db.Query("""
            SELECT s.key, s.duration, s.impressions, c.confirmed_ms IS NOT NULL
            FROM session_data s LEFT JOIN confirmations c ON c.game_id = s.game_id AND c.key = s.key
            WHERE s.player_id = $id ORDER BY s.received_ms, s.key
            """, r => new PlayedRecord(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetBoolean(3)), ("$id", playerId));
        var impressions = db.Query("""
            SELECT network, format, CAST(sum(count) AS bigint), sum(revenue) FROM impressions
            WHERE player_id = $id AND network IS NOT NULL GROUP BY network, format ORDER BY network, format
            """, r => new ImpressionSum(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)), ("$id", playerId));
        long unreadable = db.Scalar<long>("SELECT count(*) FROM impressions WHERE player_id = $id AND network IS NULL", ("$id", playerId));
        var legacy = db.Query("""
            SELECT count(*), coalesce(CAST(sum(duration) AS bigint), 0), coalesce(CAST(sum(banner_watched) AS bigint), 0), coalesce(CAST(sum(interstitial_watched) AS bigint), 0),
                   coalesce(CAST(sum(rewarded_watched) AS bigint), 0)
            FROM sessions WHERE player_id = $id
            """, r => new LegacyReports(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("$id", playerId)).Single();
        return new PlayingTimeAnswer(playerId, records.Sum(r => r.Duration), records, records.Where(r => r.Confirmed).Select(r => r.Key).ToList(),
            impressions, unreadable, legacy);
    }
}
