namespace GreenWave.Tracker.Storage;

/// <summary>
/// Schema step 4: what an operator changed in the console. The configuration file stays the starting
/// point; an edited value is kept here and wins over the file's, and every change is kept with the values
/// before and after it.
/// </summary>
static class SettingsTablesStep
{
    public static void Run(Db db)
    {
        // name is "gameSettings", "settings", "abTest" or "qualitySetting"; device_model names the model of a
        // quality setting and is empty for the others. value is JSON text: an object, the test as
        // {"id":..,"groups":..} or null for none, a quality setting's number or null for none.
        db.Raw("""
            CREATE TABLE setting_overrides (
                game_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                device_model TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (game_id, name, device_model)) WITHOUT ROWID
            """);
        // name is one of the above or "minClientVersion"; before and after are JSON texts, null for none.
        db.Raw("""
            CREATE TABLE setting_changes (
                id INTEGER PRIMARY KEY,
                game_id INTEGER NOT NULL,
                changed_ms INTEGER NOT NULL,
                name TEXT NOT NULL,
                device_model TEXT,
                before TEXT NOT NULL,
                after TEXT NOT NULL)
            """);
        db.Raw("CREATE INDEX setting_changes_by_game ON setting_changes (game_id, id)");
    }
}
