namespace GreenWave.Tracker.Storage;

/// <summary>
/// Schema step 3: the figures the admin API answers across players, kept by UTC day (time in ms / 86400000)
/// so that an answer reads a few rows per day whatever the number of players and records.
/// The endpoints write rows (a player's day, the items of an impression text); triggers on the tables of
/// rows keep the daily figures, inside the statement that stores the row, so a request that is refused and
/// rolled back leaves no figure behind and a replay that stores nothing counts nothing.
/// Each figure below makes its tables, fills them from the rows a file of an earlier version already holds,
/// and only then sets its triggers.
/// </summary>
static class DailyFiguresStep
{
    public static void Run(Db db)
    {
        Players(db);
        Steps(db);
        Sessions(db);
        AdImpressions(db);
        QualitySettings(db);
        ClientVersions(db);
        Refusals(db);
    }

    // Who was heard from on which day: new, returning and active players.
    static void Players(Db db)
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
        db.Raw("""
            CREATE TRIGGER player_days_figures AFTER INSERT ON player_days BEGIN
                INSERT INTO activity_days (game_id, day, new_players, returning_players, active_players)
                VALUES (NEW.game_id, NEW.day, NEW.created_day = NEW.day, NEW.created_day < NEW.day, 1)
                ON CONFLICT (game_id, day) DO UPDATE SET new_players = new_players + excluded.new_players,
                    returning_players = returning_players + excluded.returning_players, active_players = active_players + 1;
            END
            """);
    }

    // The level funnel: who reached each step, its wins and losses, and its runs by length.
    static void Steps(Db db)
    {
        // The steps each player has a record of, so that a player counts once where it first reached a step.
        db.Raw("""
            CREATE TABLE player_steps (
                player_id INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                PRIMARY KEY (player_id, step_name)) WITHOUT ROWID
            """);
        // ab_group is the player's A/B test group when the record arrived, 0 for a player without one. A player
        // counts as reached once, on the day of its first record of the step.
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
        // Runs by length, for the median: a record of n runs counts n runs of its mean length. Lengths fall into
        // buckets, whole seconds up to 16 s and then about an eighth as wide as the length they start at, so a
        // step's day holds a few dozen rows however many players ran it. The rows of one step and group lie
        // together, day after day, so that a range of days is one stretch of them.
        db.Raw("CREATE TABLE run_length_buckets (from_seconds INTEGER PRIMARY KEY)");
        for (long from = 0; from <= 7 * 86_400; from += Math.Max(1, from / 8))
            db.Execute("INSERT INTO run_length_buckets (from_seconds) VALUES ($from)", ("$from", from));
        db.Raw("""
            CREATE TABLE step_runs (
                game_id INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                ab_group INTEGER NOT NULL,
                day INTEGER NOT NULL,
                from_seconds INTEGER NOT NULL,
                runs INTEGER NOT NULL,
                PRIMARY KEY (game_id, step_name, ab_group, day, from_seconds)) WITHOUT ROWID
            """);

        FillSteps(db);
        // The day's row learns whether this is the player's first record of the step before player_steps does.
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
                INSERT INTO step_runs (game_id, step_name, ab_group, day, from_seconds, runs)
                SELECT game_id, NEW.step_name, coalesce(ab_test_group, 0), NEW.received_ms / 86400000,
                       coalesce((SELECT max(from_seconds) FROM run_length_buckets WHERE from_seconds <= NEW.step_duration / max(NEW.step_count, 1)), 0),
                       NEW.step_count
                FROM players WHERE id = NEW.player_id
                ON CONFLICT (game_id, step_name, ab_group, day, from_seconds) DO UPDATE SET runs = runs + excluded.runs;
            END
            """);
    }

    /// <summary>
    /// The step figures of the records a file already holds, made in one pass in the order the records arrived,
    /// as the trigger makes them one by one: summing by hash takes seconds where GROUP BY, which sorts, takes a
    /// minute for ten million records. A player's group is the one it has now, the only one the file still knows.
    /// </summary>
    static void FillSteps(Db db)
    {
        var bounds = db.Query("SELECT from_seconds FROM run_length_buckets ORDER BY from_seconds", r => r.GetInt64(0));
        var players = new Dictionary<long, (int game, int group)>();
        db.Each("SELECT id, game_id, coalesce(ab_test_group, 0) FROM players", r => players[r.GetInt64(0)] = (r.GetInt32(1), r.GetInt32(2)));
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var reached = new HashSet<(long player, string step)>();
        var days = new Dictionary<(int game, long day, string step, int group), (long reached, long records, long wins, long losses)>();
        var runs = new Dictionary<(int game, string step, int group, long day, long from), long>();
        db.Each("SELECT player_id, step_name, step_count, step_duration, status, received_ms FROM progress ORDER BY id", r =>
        {
            long player = r.GetInt64(0);
            if (!players.TryGetValue(player, out var of)) return;
            var (game, group) = of;
            string text = r.GetString(1);
            // One string per step name, not one per record.
            if (!names.TryGetValue(text, out string? step)) names[text] = step = text;
            long count = r.GetInt64(2), duration = r.GetInt64(3), day = r.GetInt64(5) / PlayerDays.DayMs;
            bool won = r.GetInt64(4) == 1;
            var known = days.GetValueOrDefault((game, day, step, group));
            days[(game, day, step, group)] = (known.reached + (reached.Add((player, step)) ? 1 : 0), known.records + 1,
                known.wins + (won ? count : 0), known.losses + (won ? 0 : count));
            int bucket = bounds.BinarySearch(duration / Math.Max(count, 1));
            long from = bounds[Math.Max(0, bucket >= 0 ? bucket : ~bucket - 1)];
            runs[(game, step, group, day, from)] = runs.GetValueOrDefault((game, step, group, day, from)) + count;
        });
        foreach (var (player, step) in reached)
            db.Execute("INSERT INTO player_steps (player_id, step_name) VALUES ($player, $step)", ("$player", player), ("$step", step));
        foreach (var ((game, day, step, group), figures) in days)
            db.Execute("""
                INSERT INTO step_days (game_id, day, step_name, ab_group, reached, records, wins, losses)
                VALUES ($game, $day, $step, $group, $reached, $records, $wins, $losses)
                """, ("$game", game), ("$day", day), ("$step", step), ("$group", group), ("$reached", figures.reached),
                ("$records", figures.records), ("$wins", figures.wins), ("$losses", figures.losses));
        foreach (var ((game, step, group, day, from), count) in runs)
            db.Execute("""
                INSERT INTO step_runs (game_id, step_name, ab_group, day, from_seconds, runs) VALUES ($game, $step, $group, $day, $from, $runs)
                """, ("$game", game), ("$step", step), ("$group", group), ("$day", day), ("$from", from), ("$runs", count));
    }

    // Playing time by day, record lengths, and which session-data records were confirmed.
    static void Sessions(Db db)
    {
        // source is 'sessionData' for a session-data record and 'legacyReport' for a report of the older kind.
        db.Raw("""
            CREATE TABLE session_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                source TEXT NOT NULL,
                records INTEGER NOT NULL,
                seconds INTEGER NOT NULL,
                confirmed INTEGER NOT NULL,
                unreadable_impressions INTEGER NOT NULL,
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
        db.Raw("""
            INSERT INTO session_days (game_id, day, source, records, seconds, confirmed, unreadable_impressions)
            SELECT s.game_id, s.received_ms / 86400000, 'sessionData', count(*), sum(s.duration),
                   sum(EXISTS (SELECT 1 FROM confirmations c WHERE c.game_id = s.game_id AND c.key = s.key)), 0
            FROM session_data s GROUP BY 1, 2
            """);
        db.Raw("""
            INSERT INTO session_days (game_id, day, source, records, seconds, confirmed, unreadable_impressions)
            SELECT p.game_id, s.received_ms / 86400000, 'legacyReport', count(*), sum(s.duration), 0, 0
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
        // A key can be confirmed before its record is stored (a client that confirms an upload the tracker refused,
        // then sends the record again); the record counts as confirmed once, whichever comes first.
        db.Raw("""
            CREATE TRIGGER session_data_figures AFTER INSERT ON session_data BEGIN
                INSERT INTO session_days (game_id, day, source, records, seconds, confirmed, unreadable_impressions)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, 'sessionData', 1, NEW.duration,
                        EXISTS (SELECT 1 FROM confirmations WHERE game_id = NEW.game_id AND key = NEW.key), 0)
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
                INSERT INTO session_days (game_id, day, source, records, seconds, confirmed, unreadable_impressions)
                SELECT game_id, NEW.received_ms / 86400000, 'legacyReport', 1, NEW.duration, 0, 0 FROM players WHERE id = NEW.player_id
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
    }

    // The items of every impression text as rows, and their sums by network and format.
    static void AdImpressions(Db db)
    {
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
        var records = db.Query("SELECT player_id, game_id, key, impressions, received_ms FROM session_data",
            r => (player: r.GetInt64(0), game: r.GetInt32(1), key: r.GetString(2), text: r.GetString(3), received: r.GetInt64(4)));
        foreach (var record in records) Impressions.Store(db, record.game, record.player, record.key, record.text, record.received);
        db.Raw("""
            INSERT INTO impression_days (game_id, day, network, format, impressions, revenue)
            SELECT game_id, received_ms / 86400000, network, format, sum(count), sum(revenue)
            FROM impressions WHERE network IS NOT NULL GROUP BY 1, 2, 3, 4
            """);
        db.Raw("""
            UPDATE session_days SET unreadable_impressions = unreadable.texts
            FROM (SELECT game_id, received_ms / 86400000 AS day, count(*) AS texts FROM impressions WHERE network IS NULL GROUP BY 1, 2) unreadable
            WHERE session_days.game_id = unreadable.game_id AND session_days.day = unreadable.day AND session_days.source = 'sessionData'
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
            CREATE TRIGGER unreadable_impression_figures AFTER INSERT ON impressions WHEN NEW.network IS NULL BEGIN
                INSERT INTO session_days (game_id, day, source, records, seconds, confirmed, unreadable_impressions)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, 'sessionData', 0, 0, 0, 1)
                ON CONFLICT (game_id, day, source) DO UPDATE SET unreadable_impressions = unreadable_impressions + 1;
            END
            """);
    }

    static void QualitySettings(Db db)
    {
        db.Raw("""
            CREATE TABLE quality_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                device_model TEXT NOT NULL,
                quality_setting INTEGER NOT NULL,
                reports INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, device_model, quality_setting)) WITHOUT ROWID
            """);
        db.Raw("""
            INSERT INTO quality_days (game_id, day, device_model, quality_setting, reports)
            SELECT game_id, received_ms / 86400000, device_model, quality_setting, count(*) FROM performance GROUP BY 1, 2, 3, 4
            """);
        db.Raw("""
            CREATE TRIGGER performance_figures AFTER INSERT ON performance BEGIN
                INSERT INTO quality_days (game_id, day, device_model, quality_setting, reports)
                VALUES (NEW.game_id, NEW.received_ms / 86400000, NEW.device_model, NEW.quality_setting, 1)
                ON CONFLICT (game_id, day, device_model, quality_setting) DO UPDATE SET reports = reports + 1;
            END
            """);
    }

    // Players by the day of their last start and the client version they started with; a later start moves
    // the player from the day and version of the one before.
    static void ClientVersions(Db db)
    {
        db.Raw("""
            CREATE TABLE version_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                client_version TEXT NOT NULL,
                players INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, client_version)) WITHOUT ROWID
            """);
        db.Raw("""
            INSERT INTO version_days (game_id, day, client_version, players)
            SELECT game_id, last_seen_ms / 86400000, client_version, count(*) FROM players GROUP BY 1, 2, 3
            """);
        db.Raw("""
            CREATE TRIGGER new_player_figures AFTER INSERT ON players BEGIN
                INSERT INTO version_days (game_id, day, client_version, players) VALUES (NEW.game_id, NEW.last_seen_ms / 86400000, NEW.client_version, 1)
                ON CONFLICT (game_id, day, client_version) DO UPDATE SET players = players + 1;
            END
            """);
        db.Raw("""
            CREATE TRIGGER player_start_figures AFTER UPDATE OF last_seen_ms, client_version ON players BEGIN
                UPDATE version_days SET players = players - 1
                WHERE game_id = OLD.game_id AND day = OLD.last_seen_ms / 86400000 AND client_version = OLD.client_version;
                INSERT INTO version_days (game_id, day, client_version, players) VALUES (NEW.game_id, NEW.last_seen_ms / 86400000, NEW.client_version, 1)
                ON CONFLICT (game_id, day, client_version) DO UPDATE SET players = players + 1;
            END
            """);
    }

    // Refused requests store no row to count by, so the tracker counts them itself (see TrackerPipeline).
    static void Refusals(Db db)
    {
        db.Raw("""
            CREATE TABLE refusal_days (
                game_id INTEGER NOT NULL,
                day INTEGER NOT NULL,
                endpoint TEXT NOT NULL,
                kind TEXT NOT NULL,
                refusals INTEGER NOT NULL,
                PRIMARY KEY (game_id, day, endpoint, kind)) WITHOUT ROWID
            """);
    }
}
