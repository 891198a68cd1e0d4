/*
 * Totals a game's ad impressions and revenue by network and format over a range of days, beside a
 * count of unreadable impression texts. Get passes its query to AdminData.ForRange, which turns
 * away an unserved game or a bad range before either sum runs; both sums then use the same
 * inclusive day numbers.
 */
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The ad impressions of a game's session-data records received in the range, by network and format, and
/// how many records carried an impression text that could not be read.
/// </summary>
public sealed record ImpressionsAnswer(int GameId, DateOnly From, DateOnly To, IReadOnlyList<ImpressionFigures> Impressions, long UnreadableTexts);

public sealed record ImpressionFigures(string Network, string Format, long Impressions, double Revenue);

static class AdImpressions
{
    public static Results<Ok<ImpressionsAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, _, range) =>
        {
            // GROUP BY yields no row for a range without impressions, so the list is then empty
            // and needs no coalesce.
            var figures = db.Query("""
                SELECT network, format, CAST(sum(impressions) AS bigint), sum(revenue) FROM impression_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY network, format ORDER BY network, format
                """, r => new ImpressionFigures(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)),
                ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay));
            // A sum without GROUP BY gives one null row when nothing matches, which coalesce turns
            // into 0. Rows of other sources, such as legacyReport, stay out.
            long unreadable = db.Scalar<long>("""
                SELECT coalesce(CAST(sum(unreadable_impressions) AS bigint), 0) FROM session_days
                WHERE game_id = $game AND day BETWEEN $first AND $last AND source = 'sessionData'
                """, ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay));
            return new ImpressionsAnswer(gameId, range.From, range.To, figures, unreadable);
        });
}
