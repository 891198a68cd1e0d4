using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Settings;

/// <summary>One change an operator made: when, to what, and the value's JSON text before and after.</summary>
public sealed record SettingChange(long Id, int GameId, long ChangedMs, string Name, string? DeviceModel, string Before, string After);

/// <summary>Applies edits on the writer, each with its line in the history, and reads the history back.</summary>
static class SettingChanges
{
    public const int MostShown = 200;

    /// <summary>
    /// Writes the edit over the values in force and records the change, in one transaction; null when the
    /// edit would change nothing, and then nothing is written.
    /// </summary>
    public static Task<SettingChange?> ApplyAsync(StorageWriter writer, GameConfig file, SettingEdit edit, long nowMs) =>
        writer.RunAsync(db =>
        {
            var written = edit.Against(CurrentSettings.Of(db, file));
            if (written.Before == written.After) return null;
            db.Execute("""
                INSERT INTO setting_overrides (game_id, name, device_model, value) VALUES ($game, $name, $model, $value)
                ON CONFLICT (game_id, name, device_model) DO UPDATE SET value = excluded.value
                """, ("$game", edit.GameId), ("$name", written.Override), ("$model", written.Model), ("$value", written.Value));
            long id = db.Scalar<long>("""
                INSERT INTO setting_changes (game_id, changed_ms, name, device_model, before, after)
                VALUES ($game, $now, $name, $model, $before, $after) RETURNING id
                """, ("$game", edit.GameId), ("$now", nowMs), ("$name", edit.Name), ("$model", edit.DeviceModel),
                ("$before", written.Before), ("$after", written.After));
            return new SettingChange(id, edit.GameId, nowMs, edit.Name, edit.DeviceModel, written.Before, written.After);
        });

    /// <summary>The game's latest changes, newest first.</summary>
    public static List<SettingChange> Of(Db db, int gameId) => db.Query("""
        SELECT id, game_id, changed_ms, name, device_model, before, after FROM setting_changes
        WHERE game_id = $game ORDER BY id DESC LIMIT $most
        """, r => new SettingChange(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
            r.GetString(5), r.GetString(6)), ("$game", gameId), ("$most", MostShown));
}
