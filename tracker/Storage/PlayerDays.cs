namespace GreenWave.Tracker.Storage;

/// <summary>
/// The days on which a game heard from each of its players. The players table keeps only the first and
/// the last start, which cannot tell how many players were active on a day; one row per player and day can.
/// </summary>
static class PlayerDays
{
    /// <summary>Milliseconds of a UTC day: every figure kept by day counts a time in milliseconds as day ms / this.</summary>
    public const long DayMs = 86_400_000;

    static readonly Rows Days = new("player_days",
        """
        INSERT INTO player_days (game_id, day, player_id, created_day)
        SELECT game_id, $day, id, created_ms / 86400000 FROM players WHERE id = $player AND game_id = $game
        ON CONFLICT DO NOTHING
        """,
        """
        INSERT INTO player_days (game_id, day, player_id, created_day)
        SELECT p.game_id, s.day, p.id, p.created_ms / 86400000
        FROM unnest($day::bigint[], $player::bigint[], $game::integer[]) AS s (day, player, game)
        JOIN players p ON p.id = s.player AND p.game_id = s.game
        ORDER BY 1, 2, 3
        ON CONFLICT DO NOTHING
        """,
        ("$day", typeof(long)), ("$player", typeof(long)), ("$game", typeof(int)));

    /// <summary>
    /// Notes that the player was heard from on the day of <paramref name="receivedMs"/>; once a day is enough, so a
    /// player this connection already stored for the day costs no statement.
    /// </summary>
    public static void Seen(Db db, int gameId, long playerId, long receivedMs)
    {
        long day = receivedMs / DayMs;
        if (db.WasSeen(gameId, playerId, day)) return;
        db.Insert(Days, ("$day", day), ("$player", playerId), ("$game", gameId));
        db.NoteSeen(gameId, playerId, day);
    }
}
