using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The rows of each table of what clients sent and what the tracker made of it, so a test can see that a
/// refused request stored nothing. The daily figures kept from these rows are left out, and so are the
/// counted refusals, which a refused request does add to.
/// </summary>
public sealed record CountsAnswer(long Players, long Progress, long Sessions, long SessionData, long Confirmations, long Performance,
    long Impressions, long PlayerDays);

static class StoredCounts
{
    public static Ok<CountsAnswer> Get(AdminData data) => TypedResults.Ok(data.Read(db => db.Query("""
        SELECT (SELECT count(*) FROM players), (SELECT count(*) FROM progress), (SELECT count(*) FROM sessions),
               (SELECT count(*) FROM session_data), (SELECT count(*) FROM confirmations), (SELECT count(*) FROM performance),
               (SELECT count(*) FROM impressions), (SELECT count(*) FROM player_days)
        """, r => new CountsAnswer(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
            r.GetInt64(6), r.GetInt64(7))).Single()));
}
