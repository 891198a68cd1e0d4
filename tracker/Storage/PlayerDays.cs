namespace GreenWave.Tracker.Storage;

/// <summary>
/// The days on which a game heard from each of its players. The players table keeps only the first and
/// the last start, which cannot tell how many players were active on a day; one row per player and day can.
/// </summary>
static class PlayerDays
{
    /// <summary>Milliseconds of a UTC day: every figure kept by day counts a time in milliseconds as day ms / this.</summary>
    public const long DayMs = 86_400_000;

    /// <summary>Notes that the player was heard from on the day of <paramref name="receivedMs"/>; once a day is enough.</summary>
    public static void Seen(Db db, int gameId, long playerId, long receivedMs) =>
        db.Write("""
            INSERT INTO player_days (game_id, day, player_id, created_day)
            SELECT game_id, $day, id, created_ms / 86400000 FROM players WHERE id = $player AND game_id = $game
            ON CONFLICT DO NOTHING
            """, ("$day", receivedMs / DayMs), ("$player", playerId), ("$game", gameId));
}
