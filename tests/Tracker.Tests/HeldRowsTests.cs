using GreenWave.Tracker.Storage;

namespace Tracker.Tests;

/// <summary>
/// Rows held back for a group's commit go early only for a statement that reads or writes their table; one that
/// only has a column of that name (session-data records have "impressions") must not send them a request early.
/// </summary>
public sealed class HeldRowsTests
{
    [Theory]
    [InlineData("SELECT count(*) FROM notes", "notes", true)]
    [InlineData("SELECT 1 FROM players p\n  JOIN progress g ON g.player_id = p.id", "progress", true)]
    [InlineData("INSERT INTO  impressions (player_id) VALUES ($p)", "impressions", true)]
    [InlineData("update progress SET status = 1", "progress", true)]
    [InlineData("DELETE FROM ONLY impressions", "impressions", true)]
    [InlineData("INSERT INTO session_data (player_id, game_id, key, duration, impressions, received_ms) VALUES ($1)", "impressions", false)]
    [InlineData("SELECT progress_id FROM progress_steps", "progress", false)]
    [InlineData("SELECT impressions FROM session_data WHERE key = $key", "impressions", false)]
    public void A_statement_sends_held_rows_first_only_when_it_names_their_table(string sql, string table, bool names) =>
        Assert.Equal(names, Db.Names(sql, table));
}
