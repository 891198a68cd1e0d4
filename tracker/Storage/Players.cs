namespace GreenWave.Tracker.Storage;

static class Players
{
    public static bool Exists(Db db, int gameId, long playerId) =>
        db.Scalar<long?>("SELECT 1 FROM players WHERE id = $id AND game_id = $game", ("$id", playerId), ("$game", gameId)) is not null;
}
