/*
 * Builds a read-only summary of one player's stored playing time, as nested dictionaries. Of reads
 * the session_data records with their confirmations and the totals of the older sessions table,
 * then passes the impression texts one by one to AddImpressions, which adds them into a shared
 * dictionary of sums. Text makes the network and format names that key those sums.
 */
using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// What a player's session reports add up to: the playing seconds, the session-data records with the
/// keys confirmed, and the ad impressions by network and format. An impression text that cannot be read
/// is counted under "unreadable" instead of being dropped, so the sums never hide a record.
/// </summary>
static class PlayingTime
{
    /// <summary>
    /// Null means no such player; a player without reports still gets a summary, with zero sums and
    /// empty lists.
    /// </summary>
    public static Dictionary<string, object?>? Of(Db db, long playerId)
    {
        if (db.Scalar<long?>("SELECT id FROM players WHERE id = $id", ("$id", playerId)) is null) return null;
        // The left join keeps records whose key was never confirmed: their confirmed_ms is null,
        // which reads as false.
        var records = db.Query("""
            SELECT s.key, s.duration, s.impressions, c.confirmed_ms IS NOT NULL
            FROM session_data s LEFT JOIN confirmations c ON c.game_id = s.game_id AND c.key = s.key
            WHERE s.player_id = $id ORDER BY s.received_ms, s.key
            """, r => (key: r.GetString(0), duration: r.GetInt64(1), impressions: r.GetString(2), confirmed: r.GetBoolean(3)),
            ("$id", playerId));
        // An aggregate without GROUP BY returns exactly one row even when no session matches,
        // which Single relies on, and coalesce turns the null sums of that case into 0.
        var legacy = db.Query("""
            SELECT count(*), coalesce(sum(duration), 0), coalesce(sum(banner_watched), 0), coalesce(sum(interstitial_watched), 0),
                   coalesce(sum(rewarded_watched), 0)
            FROM sessions WHERE player_id = $id
            """, r => new Dictionary<string, object?>
            {
                ["reports"] = r.GetInt64(0), ["seconds"] = r.GetInt64(1), ["banner"] = r.GetInt64(2),
                ["interstitial"] = r.GetInt64(3), ["rewardedVideo"] = r.GetInt64(4),
            }, ("$id", playerId)).Single();

        var impressions = new SortedDictionary<(string network, string format), (long count, double revenue)>();
        long unreadable = 0;
        foreach (var record in records)
            if (!AddImpressions(record.impressions, impressions)) unreadable++;

        // The two sources stay apart: sessionDataSeconds leaves out the seconds under "legacy".
        return new Dictionary<string, object?>
        {
            ["playerId"] = playerId,
            ["sessionDataSeconds"] = records.Sum(r => r.duration),
            ["records"] = records.Select(r => new Dictionary<string, object?>
            {
                ["key"] = r.key, ["duration"] = r.duration, ["impressions"] = r.impressions, ["confirmed"] = r.confirmed,
            }).ToList(),
            ["confirmedKeys"] = records.Where(r => r.confirmed).Select(r => r.key).ToList(),
            ["impressions"] = impressions.Select(i => new Dictionary<string, object?>
            {
                ["network"] = i.Key.network, ["format"] = i.Key.format, ["count"] = i.Value.count, ["revenue"] = i.Value.revenue,
            }).ToList(),
            ["unreadableImpressionTexts"] = unreadable,
            ["legacy"] = legacy,
        };
    }

    /// <summary>Adds one record's impression text ("{}" when it had none); false when the text is no impression list.</summary>
    static bool AddImpressions(string text, SortedDictionary<(string, string), (long count, double revenue)> sums)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            // A text without the list, such as "{}", is readable and adds nothing.
            if (!root.TryGetProperty("impressionDataList", out var list)) return true;
            if (list.ValueKind != JsonValueKind.Array) return false;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return false;
                string network = Text(item, "n");
                string format = Text(item, "f");
                long count = item.TryGetProperty("c", out var c) && c.TryGetInt64(out long n) ? n : 0;
                double revenue = item.TryGetProperty("r", out var r) && r.TryGetDouble(out double d) ? d : 0;
                // A pair not seen yet starts from (0, 0). Counts 2 and 3 with revenues 0.5 and
                // 0.25 for one network and format end as (5, 0.75).
                var known = sums.GetValueOrDefault((network, format));
                sums[(network, format)] = (known.count + count, known.revenue + revenue);
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing name becomes "", and a value that is no string keeps its JSON text, so 3 and "3"
    /// fall under the same key.
    /// </summary>
    static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText() : "";
}
