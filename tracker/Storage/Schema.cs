namespace GreenWave.Tracker.Storage;

static class Schema
{
    // Player ids start above 2^32 so that a client which squeezes them into 32 bits fails at once.
    internal const long FirstPlayerId = 4_294_967_297;

    internal static void Create(Db db)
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

    internal static readonly string[] Tables = ["players", "progress", "sessions", "session_data", "confirmations", "performance"];
}
