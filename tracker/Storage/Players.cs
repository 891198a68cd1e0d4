/*
 * Tells whether a game has a player, querying only for pairs not yet in the connection's
 * KnownPlayers.
 */
namespace GreenWave.Tracker.Storage;

static class Players
{
    public static bool Exists(Db db, int gameId, long playerId)
    {
        if (db.KnownPlayers.Contains((gameId, playerId))) return true;
        bool found = db.Scalar<long?>("SELECT 1 FROM players WHERE id = $id AND game_id = $game", ("$id", playerId), ("$game", gameId)) is not null;
        // A miss is not remembered, so a player stored later is still found.
        if (found) db.KnownPlayers.Add((gameId, playerId));
        return found;
    }
}
