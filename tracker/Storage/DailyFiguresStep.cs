namespace GreenWave.Tracker.Storage;

/// <summary>
/// Schema step 3: the figures the admin API answers across players, kept by UTC day (time in ms / 86400000)
/// so that an answer reads a few rows per day whatever the number of players and records.
/// The endpoints write rows (a player's day, the items of an impression text); triggers on the tables of
/// rows keep the daily figures, inside the statement that stores the row, so a request that is refused and
/// rolled back leaves no figure behind and a replay that stores nothing counts nothing.
/// A file of an earlier version gets its figures from the rows it already holds.
/// </summary>
static class DailyFiguresStep
{
    public static void Run(Db db)
    {
        CreateTables(db);
        FillFromStoredRows(db);
        CreateTriggers(db);
    }

    static void CreateTables(Db db)
    {
        db.Raw("""
            CREATE TABLE player_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                player_id INTEGER NOT NULL,
                created_day INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, player_id)) WITHOUT ROWID
            """);
        db.Raw("""
            CREATE TABLE activity_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                new_players INTEGER NOT NULL,
                returning_players INTEGER NOT NULL,
                active_players INTEGER NOT NULL,
                PRIMARY KEY (game_id, day)) WITHOUT ROWID
            """);
        // The steps each player has a record of, so that a player counts once where it first reached a step.
        db.Raw("""
            CREATE TABLE player_steps (
                player_id INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                PRIMARY KEY (player_id, step_name)) WITHOUT ROWID
            """);
        // ab_group is the player's A/B test group when the record arrived, 0 for a player without one.
        db.Raw("""
            CREATE TABLE step_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                ab_group INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                records INTEGER NOT NULL,
                wins INTEGER NOT NULL,
                losses INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, step_name, ab_group)) WITHOUT ROWID
            """);
        // Runs by their length, for medians: a record of n runs counts n runs of its mean length, in whole
        // seconds below ten minutes and in whole minutes from then on, so that rare long runs stay few rows.
        db.Raw("""
            CREATE TABLE step_durations (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                ab_group INTEGER NOT NULL,
                seconds INTEGER NOT NULL,
                runs INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, step_name, ab_group, seconds)) WITHOUT ROWID
            """);
        // source is 'sessionData' for a session-data record and 'legacyReport' for a report of the older kind.
        db.Raw("""
            CREATE TABLE session_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                source TEXT NOT NULL,
                records INTEGER NOT NULL,
                seconds INTEGER NOT NULL,
                confirmed INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, source)) WITHOUT ROWID
            """);
        // The histogram's buckets live here, once: the trigger sorts by them and the answer lists them.
        db.Raw("CREATE TABLE session_length_buckets (from_seconds INTEGER PRIMARY KEY)");
        db.Raw("INSERT INTO session_length_buckets (from_seconds) VALUES (0), (10), (30), (60), (120), (300), (600), (1800), (3600)");
        db.Raw("""
            CREATE TABLE session_lengths (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                source TEXT NOT NULL,
                from_seconds INTEGER NOT NULL,
                records INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, source, from_seconds)) WITHOUT ROWID
            """);
        // A row without a network stands for a record whose impression text is no impression list.
        db.Raw("""
            CREATE TABLE impressions (
                player_id INTEGER NOT NULL,
                game_id INTEGER NOT NULL,
                key TEXT NOT NULL,
                item INTEGER NOT NULL,
                network TEXT,
                format TEXT,
                count INTEGER NOT NULL,
                revenue REAL NOT NULL,
                received_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, game_id, key, item)) WITHOUT ROWID
            """);
        db.Raw("CREATE INDEX impressions_unreadable ON impressions (game_id, received_ms) WHERE network IS NULL");
        db.Raw("""
            CREATE TABLE impression_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                network TEXT NOT NULL,
                format TEXT NOT NULL,
                impressions INTEGER NOT NULL,
                revenue REAL NOT NULL,
                PRIMARY KEY (game_id, day, network, format)) WITHOUT ROWID
            """);
        db.Raw("""
            CREATE TABLE quality_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                device_model TEXT NOT NULL,
                quality_setting INTEGER NOT NULL,
                reports INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, device_model, quality_setting)) WITHOUT ROWID
            """);
        // Refused requests store no row to count by, so the tracker counts them itself (see TrackerPipeline).
        db.Raw("""
            CREATE TABLE refusal_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                endpoint TEXT NOT NULL,
                kind TEXT NOT NULL,
                refusals INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, endpoint, kind)) WITHOUT ROWID
            """);
        // Client versions are counted over the players whose last start falls in the range.
        db.Raw("CREATE INDEX players_by_last_start ON players (game_id, last_seen_ms, client_version)");
    }

    static void FillFromStoredRows(Db db)
    {
        db.Raw("""
            INSERT INTO player_days (game_id, day, player_id, created_day)
            SELECT p.game_id, seen.day, p.id, p.created_ms / 86400000
            FROM (SELECT id AS player_id, created_ms / 86400000 AS day FROM players
                  UNION SELECT id, last_seen_ms / 86400000 FROM players
                  UNION SELECT player_id, received_ms / 86400000 FROM progress
                  UNION SELECT player_id, received_ms / 86400000 FROM sessions
                  UNION SELECT player_id, received_ms / 86400000 FROM session_data) seen
            JOIN players p ON p.id = seen.player_id
            """);
        db.Raw("""
            INSERT INTO activity_days (game_id, day, new_players, returning_players, active_players)
            SELECT game_id, day, sum(created_day = day), sum(created_day < day), count(*) FROM player_days GROUP BY game_id, day
            """);

        db.Raw("INSERT INTO player_steps (player_id, step_name) SELECT DISTINCT player_id, step_name FROM progress");
        db.Raw("""
            INSERT INTO step_days (game_id, day, step_name, ab_group, reached, records, wins, losses)
            SELECT p.game_id, r.received_ms / 86400000, r.step_name, coalesce(p.ab_test_group, 0), 0, count(*),
                   sum(iif(r.status = 1, r.step_count, 0)), sum(iif(r.status = 0, r.step_count, 0))
            FROM progress r JOIN players p ON p.id = r.player_id
            GROUP BY 1, 2, 3, 4
            """);
        db.Raw("""
            UPDATE step_days SET reached = firsts.players
            FROM (SELECT p.game_id, r.received_ms / 86400000 AS day, r.step_name, coalesce(p.ab_test_group, 0) AS ab_group, count(*) AS players
                  FROM (SELECT min(id) AS id FROM progress GROUP BY player_id, step_name) first
                  JOIN progress r ON r.id = first.id JOIN players p ON p.id = r.player_id
                  GROUP BY 1, 2, 3, 4) firsts
            WHERE step_days.game_id = firsts.game_id AND step_days.day = firsts.day
              AND step_days.step_name = firsts.step_name AND step_days.ab_group = firsts.ab_group
            """);
        db.Raw("""
            INSERT INTO step_durations (game_id, day, step_name, ab_group, seconds, runs)
            SELECT p.game_id, r.received_ms / 86400000, r.step_name, coalesce(p.ab_test_group, 0),
                   iif(r.run < 600, r.run, r.run / 60 * 60), sum(r.step_count)
            FROM (SELECT player_id, received_ms, step_name, step_count, step_duration / max(step_count, 1) AS run FROM progress) r
            JOIN players p ON p.id = r.player_id
            GROUP BY 1, 2, 3, 4, 5
            """);

        db.Raw("""
            INSERT INTO session_days (game_id, day, source, records, seconds, confirmed)
            SELECT s.game_id, s.received_ms / 86400000, 'sessionData', count(*), sum(s.duration),
                   sum(EXISTS (SELECT 1 FROM confirmations c WHERE c.game_id = s.game_id AND c.key = s.key))
            FROM session_data s GROUP BY 1, 2
            """);
        db.Raw("""
            INSERT INTO session_days (game_id, day, source, records, seconds, confirmed)
            SELECT p.game_id, s.received_ms / 86400000, 'legacyReport', count(*), sum(s.duration), 0
            FROM sessions s JOIN players p ON p.id = s.player_id GROUP BY 1, 2
            """);
        db.Raw("""
            INSERT INTO session_lengths (game_id, day, source, from_seconds, records)
            SELECT game_id, day, source, coalesce((SELECT max(from_seconds) FROM session_length_buckets WHERE from_seconds <= duration), 0), count(*)
            FROM (SELECT game_id, received_ms / 86400000 AS day, 'sessionData' AS source, duration FROM session_data
                  UNION ALL
                  SELECT p.game_id, s.received_ms / 86400000, 'legacyReport', s.duration FROM sessions s JOIN players p ON p.id = s.player_id)
            GROUP BY 1, 2, 3, 4
            """);

        var records = db.Query("SELECT player_id, game_id, key, impressions, received_ms FROM session_data",
            r => (player: r.GetInt64(0), game: r.GetInt32(1), key: r.GetString(2), text: r.GetString(3), received: r.GetInt64(4)));
        foreach (var record in records) Impressions.Store(db, record.game, record.player, record.key, record.text, record.received);
        db.Raw("""
            INSERT INTO impression_days (game_id, day, network, format, impressions, revenue)
            SELECT game_id, received_ms / 86400000, network, format, sum(count), sum(revenue)
            FROM impressions WHERE network IS NOT NULL GROUP BY 1, 2, 3, 4
            """);

        db.Raw("""
            INSERT INTO quality_days (game_id, day, device_model, quality_setting, reports)
            SELECT game_id, received_ms / 86400000, device_model, quality_setting, count(*) FROM performance GROUP BY 1, 2, 3, 4
            """);
    }

    static void CreateTriggers(Db db)
    {
        db.Raw("""
            CREATE TRIGGER player_days_figures AFTER INSERT ON player_days BEGIN
                INSERT INTO activity_days (game_id, day, new_players, returning_players, active_players)
                VALUES (NEW.game_id, NEW.day, NEW.created_day = NEW.day, NEW.created_day < NEW.day, 1)
                ON CONFLICT (game_id, day) DO UPDATE SET new_players = new_players + excluded.new_players,
                    returning_players = returning_players + excluded.returning_players, active_players = active_players + 1;
            END
            """);
        // The step's row learns whether this is the player's first record of the step before player_steps
        // does, so the player counts as reached once, on the day of its first record.
        db.Raw("""
            CREATE TRIGGER progress_figures AFTER INSERT ON progress BEGIN
                INSERT INTO step_days (game_id, day, step_name, ab_group, reached, records, wins, losses)
                SELECT game_id, NEW.received_ms / 86400000, NEW.step_name, coalesce(ab_test_group, 0),
                       NOT EXISTS (SELECT 1 FROM player_steps WHERE player_id = NEW.player_id AND step_name = NEW.step_name), 1,
                       iif(NEW.status = 1, NEW.step_count, 0), iif(NEW.status = 0, NEW.step_count, 0)
                FROM players WHERE id = NEW.player_id
                ON CONFLICT (game_id, day, step_name, ab_group) DO UPDATE SET reached = reached + excluded.reached,
                    records = records + 1, wins = wins + excluded.wins, losses = losses + excluded.losses;
                INSERT INTO player_steps (player_id, step_name) VALUES (NEW.player_id, NEW.step_name) ON CONFLICT DO NOTHING;
                INSERT INTO step_durations (game_id, day, step_name, ab_group, seconds, runs)
                SELECT game_id, NEW.received_ms / 86400000, NEW.step_name, coalesce(ab_test_group, 0),
                       iif(run < 600, run, run / 60 * 60), NEW.step_count
                FROM players, (SELECT NEW.step_duration / max(NEW.step_count, 1) AS run) WHERE id = NEW.player_id
                ON CONFLICT (game_id, day, step_name, ab_group, seconds) DO UPDATE SET runs = runs + excluded.runs;
            END
            """);
        // A key can be confirmed before its record is stored (a client that confirms an upload the tracker refused,
        // then sends the record again); the record counts as confirmed once, whichever comes first.
        db.Raw("""
            CREATE TRIGGER session_data_figures AFTER INSERT ON session_data BEGIN
                INSERT INTO session_days (game_id, day, source, records, seconds, confirmed)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, 'sessionData', 1, NEW.duration,
                        EXISTS (SELECT 1 FROM confirmations WHERE game_id = NEW.game_id AND key = NEW.key))
                ON CONFLICT (game_id, day, source) DO UPDATE SET records = records + 1, seconds = seconds + excluded.seconds,
                    confirmed = confirmed + excluded.confirmed;
                INSERT INTO session_lengths (game_id, day, source, from_seconds, records)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, 'sessionData',
                        coalesce((SELECT max(from_seconds) FROM session_length_buckets WHERE from_seconds <= NEW.duration), 0), 1)
                ON CONFLICT (game_id, day, source, from_seconds) DO UPDATE SET records = records + 1;
            END
            """);
        db.Raw("""
            CREATE TRIGGER session_figures AFTER INSERT ON sessions BEGIN
                INSERT INTO session_days (game_id, day, source, records, seconds, confirmed)
                SELECT game_id, NEW.received_ms / 86400000, 'legacyReport', 1, NEW.duration, 0 FROM players WHERE id = NEW.player_id
                ON CONFLICT (game_id, day, source) DO UPDATE SET records = records + 1, seconds = seconds + excluded.seconds;
                INSERT INTO session_lengths (game_id, day, source, from_seconds, records)
                SELECT game_id, NEW.received_ms / 86400000, 'legacyReport',
                       coalesce((SELECT max(from_seconds) FROM session_length_buckets WHERE from_seconds <= NEW.duration), 0), 1
                FROM players WHERE id = NEW.player_id
                ON CONFLICT (game_id, day, source, from_seconds) DO UPDATE SET records = records + 1;
            END
            """);
        // A key opens with its player's id, which leads to the record without an index of keys alone.
        db.Raw("""
            CREATE TRIGGER confirmation_figures AFTER INSERT ON confirmations BEGIN
                UPDATE session_days SET confirmed = confirmed + 1
                WHERE game_id = NEW.game_id AND source = 'sessionData' AND day = (
                    SELECT received_ms / 86400000 FROM session_data
                    WHERE player_id = CAST(substr(NEW.key, 1, instr(NEW.key, '_') - 1) AS INTEGER)
                      AND game_id = NEW.game_id AND key = NEW.key);
            END
            """);
        db.Raw("""
            CREATE TRIGGER impression_figures AFTER INSERT ON impressions WHEN NEW.network IS NOT NULL BEGIN
                INSERT INTO impression_days (game_id, day, network, format, impressions, revenue)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, NEW.network, NEW.format, NEW.count, NEW.revenue)
                ON CONFLICT (game_id, day, network, format) DO UPDATE SET impressions = impressions + excluded.impressions,
                    revenue = revenue + excluded.revenue;
            END
            """);
        db.Raw("""
            CREATE TRIGGER performance_figures AFTER INSERT ON performance BEGIN
                INSERT INTO quality_days (game_id, day, device_model, quality_setting, reports)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, NEW.device_model, NEW.quality_setting, 1)
                ON CONFLICT (game_id, day, device_model, quality_setting) DO UPDATE SET reports = reports + 1;
            END
            """);
    }
}
