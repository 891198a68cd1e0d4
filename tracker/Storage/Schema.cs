namespace GreenWave.Tracker.Storage;

/// <summary>
/// The tables, kept by a version number in the file's header (PRAGMA user_version). A fresh file runs
/// every step; a file written by an earlier tracker runs the steps it has not seen, so its rows stay.
/// Files from before the number was kept hold version 1's tables with user_version 0.
/// </summary>
static class Schema
{
    // Player ids start above 2^32 so that a client which squeezes them into 32 bits fails at once.
    internal const long FirstPlayerId = 4_294_967_297;

    // Step n takes a file from version n to version n + 1; a step once released never changes.
    static readonly Action<Db>[] Steps = [CreateTables, KeepRecordsPerPlayer, DailyFiguresStep.Run, SettingsTablesStep.Run];

    internal static int Version => Steps.Length;

    internal static void Migrate(Db db) => Migrate(db, Version);

    /// <summary>
    /// Brings the file up to <paramref name="target"/>. Only the newest version is served; an earlier target makes
    /// a file as an earlier tracker wrote it, so that what the next steps do with its rows can be measured.
    /// </summary>
    internal static void Migrate(Db db, int target)
    {
        int version = StoredVersion(db);
        if (version > Version)
            throw new InvalidOperationException($"the database file is at schema version {version}; this tracker knows versions up to {Version}");
        if (version >= target) return;
        // One transaction, so a file is never left halfway between two versions.
        db.Raw("BEGIN IMMEDIATE");
        try
        {
            for (int step = version; step < target; step++) Steps[step](db);
            db.Raw($"PRAGMA user_version = {target}");
            db.Raw("COMMIT");
        }
        catch
        {
            db.Raw("ROLLBACK");
            throw;
        }
    }

    static int StoredVersion(Db db)
    {
        int stored = (int)db.Scalar<long>("PRAGMA user_version");
        if (stored > 0) return stored;
        return db.Scalar<long?>("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'players'") is null ? 0 : 1;
    }

    static void CreateTables(Db db)
    {
        db.Raw("""
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                game_id INTEGER NOT NULL,
                device_id TEXT NOT NULL,
                created_ms INTEGER NOT NULL,
                last_seen_ms INTEGER NOT NULL,
                client_api_version TEXT NOT NULL,
                platform INTEGER NOT NULL,
                environment INTEGER NOT NULL,
                user_age INTEGER NOT NULL,
                lang TEXT NOT NULL,
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                client_version TEXT NOT NULL,
                ref_source TEXT NOT NULL,
                adjust_id TEXT NOT NULL,
                advertiser_id TEXT,
                push_token TEXT,
                ab_test_id INTEGER,
                ab_test_group INTEGER,
                reported_ab_test_id INTEGER,
                reported_ab_test_group INTEGER,
                UNIQUE (game_id, device_id))
            """);
        db.Raw($"""
            INSERT INTO sqlite_sequence (name, seq)
            SELECT 'players', {FirstPlayerId - 1}
            WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'players')
            """);
        db.Raw("""
            CREATE TABLE IF NOT EXISTS progress (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                step_name TEXT NOT NULL,
                step_count INTEGER NOT NULL,
                step_duration INTEGER NOT NULL,
                status INTEGER NOT NULL,
                received_ms INTEGER NOT NULL)
            """);
        db.Raw("CREATE INDEX IF NOT EXISTS progress_by_player ON progress (player_id)");
        db.Raw("""
            CREATE TABLE IF NOT EXISTS sessions (
                id INTEGER PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                duration INTEGER NOT NULL,
                rewarded_watched INTEGER NOT NULL,
                interstitial_watched INTEGER NOT NULL,
                banner_watched INTEGER NOT NULL,
                received_ms INTEGER NOT NULL)
            """);
        db.Raw("CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions (player_id)");
        db.Raw("""
            CREATE TABLE IF NOT EXISTS session_data (
                game_id INTEGER NOT NULL,
                key TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                duration INTEGER NOT NULL,
                impressions TEXT NOT NULL,
                received_ms INTEGER NOT NULL,
                PRIMARY KEY (game_id, key))
            """);
        db.Raw("CREATE INDEX IF NOT EXISTS session_data_by_player ON session_data (player_id)");
        db.Raw("""
            CREATE TABLE IF NOT EXISTS confirmations (
                game_id INTEGER NOT NULL,
                key TEXT NOT NULL,
                confirmed_ms INTEGER NOT NULL,
                PRIMARY KEY (game_id, key))
            """);
        db.Raw("""
            CREATE TABLE IF NOT EXISTS performance (
                id INTEGER PRIMARY KEY,
                game_id INTEGER NOT NULL,
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL,
                final_fps INTEGER NOT NULL,
                received_ms INTEGER NOT NULL)
            """);
    }

    // A session-data key is unique per player, so a record sent under another player's key can never
    // hide that player's own; and a progress record that carries an id is stored once per player.
    static void KeepRecordsPerPlayer(Db db)
    {
        db.Raw("""
            CREATE TABLE session_data_per_player (
                game_id INTEGER NOT NULL,
                key TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                duration INTEGER NOT NULL,
                impressions TEXT NOT NULL,
                received_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, game_id, key))
            """);
        db.Raw("""
            INSERT INTO session_data_per_player (game_id, key, player_id, duration, impressions, received_ms)
            SELECT game_id, key, player_id, duration, impressions, received_ms FROM session_data
            """);
        // Nothing refers to session_data, so it can be replaced while foreign keys are checked.
        db.Raw("DROP TABLE session_data");
        db.Raw("ALTER TABLE session_data_per_player RENAME TO session_data");
        db.Raw("ALTER TABLE progress ADD COLUMN record_id TEXT");
        db.Raw("CREATE UNIQUE INDEX progress_record_ids ON progress (player_id, record_id) WHERE record_id IS NOT NULL");
    }
}
