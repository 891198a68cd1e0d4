/*
 * Overwrites attribute columns on a player's existing row. The three handlers read their own form
 * fields and pass an UPDATE with its values to the shared Update, which adds the player and game
 * and turns the statement into a Step for the storage writer. No row is ever inserted here, so the
 * player must be registered first.
 */
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>Attributes the client reports about a registered player; the latest report wins.</summary>
static class PlayerAttributeEndpoints
{
    public static Step PushAttributes(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Text("pushToken", out string token)) return request.Refusal();
        return Update(request, playerId, "UPDATE players SET push_token = $value WHERE id = $id AND game_id = $game", ("$value", token));
    }

    public static Step AbTestAttributes(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Int("abTestId", out int abTestId)
            | !request.Int("abTestGroup", out int abTestGroup))
            return request.Refusal();
        return Update(request, playerId,
            "UPDATE players SET reported_ab_test_id = $test, reported_ab_test_group = $group WHERE id = $id AND game_id = $game",
            ("$test", abTestId), ("$group", abTestGroup));
    }

    public static Step AdvertiserId(TrackerRequest request)
    {
        if (!request.Long("playerId", out long playerId) | !request.Text("advertiserId", out string advertiserId)) return request.Refusal();
        return Update(request, playerId, "UPDATE players SET advertiser_id = $value WHERE id = $id AND game_id = $game", ("$value", advertiserId));
    }

    static Step Update(TrackerRequest request, long playerId, string sql, params (string, object?)[] values)
    {
        // The statements rely on $id and $game being added here, so the values passed in must not
        // use those names.
        var parameters = values.Append(("$id", playerId)).Append(("$game", request.GameId)).ToArray();
        // The row count doubles as the existence check: an id held under another game matches 0
        // rows and is answered as an unknown player.
        return Step.Store(db => db.Execute(sql, parameters) == 1 ? TrackerAnswer.Accepted : request.UnknownPlayer());
    }
}
