/*
 * Builds a large synthetic tracker database, starts a tracker on it and prints how long its admin
 * answers and console pages take. Build fills the file through Population, which draws players and
 * their records from one seeded random source and writes them with prepared Insert statements. The
 * file has to be complete and closed before the tracker starts, because the start-up time printed
 * includes the migration. TimeAsync then measures the API answers and, after TimePagesAsync has
 * signed in, the pages. The temporary folder is deleted at the end, even when a step throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Storage;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// The admin API's answers across players on a database of a game with 100,000 players over 60 days and
/// 10 million progress records, asked through a tracker started on it, over loopback HTTPS.
/// The rows are written straight into a file of the schema before the daily figures, in one transaction;
/// the tracker then brings the file up to date as it would an older tracker's, making the figures from the
/// rows, and that migration is timed too.
/// </summary>
public static class TrackerAggregatesBenchmark
{
    /// <summary>
    /// Population's SQL writes this id as a literal 1, so changing it here alone would make the
    /// requests ask about a game without rows.
    /// </summary>
    const int GameId = 1;
    const string Secret = "bench-secret", AdminToken = "bench-admin-token";
    /// <summary>
    /// ProgressRows has to be at least 20 times Players, the least share ProgressShares gives a
    /// player; otherwise its balancing loop could never reach the total.
    /// </summary>
    const int Players = 100_000, Days = 60, ProgressRows = 10_000_000, Levels = 19, Runs = 9;
    const long DayMs = 86_400_000;
    /// <summary>
    /// Oldest first: WritePlayer picks by position, so later registrations get later entries.
    /// </summary>
    static readonly string[] Versions = ["1.10", "1.11", "1.12", "1.13"];
    static readonly string[] Networks = ["AdMob", "AppLovin", "Unity", "NaN"];
    static readonly string[] Formats = ["banner", "interstitial", "rewarded"];

    /// <summary>
    /// The name is the printed label, the path the last segment of the admin URL.
    /// </summary>
    static readonly (string name, string path)[] Answers =
    [
        ("players per day", "players"),
        ("sessions per day", "sessions"),
        ("level funnel", "funnel"),
        ("ad impressions", "impressions"),
        ("quality by model", "quality"),
        ("client versions", "client-versions"),
        ("delivery health", "delivery"),
    ];

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        string folder = Directory.CreateTempSubdirectory("tracker-aggregates-bench-").FullName;
        try
        {
            string path = Path.Combine(folder, TrackerServer.DatabaseFileName);
            // Taken once and passed on, so the rows and the requested dates agree even if midnight
            // passes during the build.
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            var built = Stopwatch.StartNew();
            var figures = Build(path, today);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"database: {figures}, written in {built.Elapsed.TotalSeconds:0.0} s, {Mebibytes(path):0} MiB"));

            var started = Stopwatch.StartNew();
            // Port 0 lets the system choose a free port, which is why later requests take their
            // address from the running tracker. The tracker finds the built file by its name in
            // the data directory.
            await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
            {
                Config = Config(),
                DataDirectory = folder,
                Url = "https://127.0.0.1:0",
                Logging = _ => { },
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tracker started in {started.Elapsed.TotalSeconds:0.0} s, making the daily figures from the rows on the way; {Mebibytes(path):0} MiB with its log"));
            using var client = TrackerBenchmark.Client(tracker.AuthorityPath);
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
            // Both end dates count towards the sixty, hence 1 - Days: from 59 days ago, the day
            // the first players register, up to today.
            string lastSixty = string.Create(CultureInfo.InvariantCulture, $"from={today.AddDays(1 - Days):yyyy-MM-dd}&to={today:yyyy-MM-dd}");
            Console.WriteLine($"each answer asked {Runs} times after one warm-up; milliseconds from the request to the last byte of the answer");
            foreach (var (name, answer) in Answers)
            {
                // No dates are sent here, so the range is the endpoint's own default, which the
                // printed label gives as 30 days.
                var lastThirty = await TimeAsync(client, $"{tracker.BaseUrlText}/admin/games/{GameId}/{answer}");
                var all = await TimeAsync(client, $"{tracker.BaseUrlText}/admin/games/{GameId}/{answer}?{lastSixty}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-18} last 30 days: median {Stats.Percentile(lastThirty.times, 50),6:0.0} ms, max {lastThirty.times[^1],6:0.0} ms ({lastThirty.bytes / 1024.0,5:0.0} KiB);   all 60 days: median {Stats.Percentile(all.times, 50),6:0.0} ms, max {all.times[^1],6:0.0} ms"));
            }
            // Index 7 is not a multiple of ten, so this player has session-data records rather
            // than legacy reports.
            var player = await TimeAsync(client, $"{tracker.BaseUrlText}/admin/games/{GameId}/devices/device-7");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"one player",-18} with its records: median {Stats.Percentile(player.times, 50):0.0} ms, max {player.times[^1]:0.0} ms"));
            await TimePagesAsync(tracker, lastSixty);
        }
        finally
        {
            // Pooled connections keep the database file open after they are disposed, and on some
            // systems an open file can't be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The operator console's pages, as a signed-in browser asks for them: the answer drawn as HTML with its plots.</summary>
    static async Task TimePagesAsync(RunningTracker tracker, string lastSixty)
    {
        // The tracker's certificate comes from its own authority, which the machine's trust store
        // need not know, so the chain is checked against that authority's file alone.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(tracker.AuthorityPath)));
        // The cookie container carries the session from the sign-in to the page requests, and
        // redirects are followed so that the sign-in ends on the page a browser would show.
        using var browser = new HttpClient(new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(),
            AllowAutoRedirect = true,
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy },
        });
        string console = tracker.ConsoleUrl!.ToString().TrimEnd('/');
        // The login page is fetched first because the form's token has to be sent back with the
        // post, along with any cookie set by that page.
        string form = await browser.GetStringAsync(console + "/login");
        string formToken = Regex.Match(form, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        using var signedIn = await browser.PostAsync(console + "/login",
            new FormUrlEncodedContent([new("csrf", formToken), new("token", AdminToken)]));
        // A success status is not enough: a refused sign-in can end on the login page with a 200,
        // so the address reached after redirects is checked too. Without this the timings below
        // could be those of the login page.
        if (!signedIn.IsSuccessStatusCode || signedIn.RequestMessage?.RequestUri?.AbsolutePath.EndsWith("/login", StringComparison.Ordinal) == true)
            throw new InvalidOperationException($"the console's sign-in failed: {(int)signedIn.StatusCode}");
        Console.WriteLine("console pages, signed in, each asked the same way; milliseconds to the last byte of the page");
        // These are the console's own page names, which differ in places from the API's, such as
        // versions for client-versions.
        foreach (string page in new[] { "players", "sessions", "funnel", "quality", "impressions", "versions", "delivery" })
        {
            var lastThirty = await TimeAsync(browser, $"{console}/{page}?game={GameId}");
            var all = await TimeAsync(browser, $"{console}/{page}?game={GameId}&{lastSixty}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{page,-18} last 30 days: median {Stats.Percentile(lastThirty.times, 50),6:0.0} ms, max {lastThirty.times[^1],6:0.0} ms ({lastThirty.bytes / 1024.0,5:0.0} KiB);   all 60 days: median {Stats.Percentile(all.times, 50),6:0.0} ms, max {all.times[^1],6:0.0} ms"));
        }
    }

    /// <summary>
    /// Adds the write-ahead log, where committed data can sit before it is moved into the main
    /// file; a log that does not exist counts as nothing.
    /// </summary>
    static double Mebibytes(string path) =>
        new[] { path, path + "-wal" }.Where(File.Exists).Sum(file => new FileInfo(file).Length) / (1024.0 * 1024.0);

    static TrackerConfig Config() => new()
    {
        AdminToken = AdminToken,
        Games =
        [
            new GameConfig
            {
                // The settings match what Population writes: two test groups, as players get group
                // 1 or 2, and model names in the same three-digit form.
                GameId = GameId,
                SecretKey = Secret,
                GameSettings = JsonDocument.Parse("""{"trackProgress":true,"minClientVersion":1.12}""").RootElement,
                AbTest = new AbTestConfig { Id = 1, Groups = 2 },
                QualitySettings = new() { ["Model 000"] = 9, ["Model 001"] = 8 },
            },
        ],
    };

    /// <summary>
    /// Returns the times in ascending order, as Stats.Percentile needs and as callers rely on when
    /// they read the last one as the maximum. The byte count is that of the last answer.
    /// </summary>
    static async Task<(List<double> times, long bytes)> TimeAsync(HttpClient client, string url)
    {
        var times = new List<double>();
        long bytes = 0;
        // Runs from 0 to Runs inclusive, which is ten requests for nine kept times; run 0 is the
        // warm-up.
        for (int run = 0; run <= Runs; run++)
        {
            long start = Stopwatch.GetTimestamp();
            using var response = await client.GetAsync(url);
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Checked after the clock is read, so the check costs no measured time; one failed
            // answer stops the whole benchmark rather than being counted as a fast one.
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
            if (run > 0) times.Add(ms);
            bytes = body.Length;
        }
        times.Sort();
        return (times, bytes);
    }

    /// <summary>Writes the population into a file of schema version 2; answers what it wrote, for the record.</summary>
    static string Build(string path, DateOnly today)
    {
        // Without pooling, disposing the connection really closes the file before the tracker
        // opens it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        var db = new Db(connection);
        // Stops at version 2 so that the tracker still has the later migration to do. The tables
        // must exist before Population is constructed, since its fields prepare statements against
        // them.
        Schema.Migrate(db, 2);
        db.DisposeStatements();
        Execute(connection, "PRAGMA journal_mode=OFF");
        Execute(connection, "PRAGMA synchronous=OFF");
        // A negative size is in KiB, so this allows 512 MiB of page cache.
        Execute(connection, "PRAGMA cache_size=-524288");
        Execute(connection, "BEGIN");
        // The fixed seed repeats the same draws on every run, with dates moving along with today.
        // The day is passed as days since 1 January 1970, so multiplying by DayMs gives Unix
        // milliseconds.
        var counts = new Population(connection, new Random(20240228), today.DayNumber - new DateOnly(1970, 1, 1).DayNumber).Write();
        Execute(connection, "COMMIT");
        return counts;
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Players registered evenly over the 60 days, who come back less and less often; each plays GameStart and
    /// then the levels in order, losing some attempts, until it has sent its share of the progress records.
    /// </summary>
    sealed class Population(SqliteConnection connection, Random random, long today)
    {
        /// <summary>
        /// The only insert that returns something: the new row's id, which the player's other rows
        /// refer to.
        /// </summary>
        readonly Insert _player = new(connection, """
            INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age, lang,
                device_model, device_os, client_version, ref_source, adjust_id, ab_test_id, ab_test_group)
            VALUES (1, $device, $created, $seen, '1.2', 2, 1, $age, 'English', $model, 'Android 14', $version, 'NotIntegrated', 'NotIntegrated', 1, $group)
            RETURNING id
            """, "$device", "$created", "$seen", "$age", "$model", "$version", "$group");
        readonly Insert _progress = new(connection, """
            INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms) VALUES ($player, $step, $count, $duration, $status, $now)
            """, "$player", "$step", "$count", "$duration", "$status", "$now");
        readonly Insert _record = new(connection, """
            INSERT INTO session_data (player_id, game_id, key, duration, impressions, received_ms) VALUES ($player, 1, $key, $duration, $impressions, $now)
            """, "$player", "$key", "$duration", "$impressions", "$now");
        readonly Insert _confirmation = new(connection,
            "INSERT INTO confirmations (game_id, key, confirmed_ms) VALUES (1, $key, $now)", "$key", "$now");
        readonly Insert _legacy = new(connection, """
            INSERT INTO sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
            VALUES ($player, $duration, 0, $interstitial, $banner, $now)
            """, "$player", "$duration", "$interstitial", "$banner", "$now");
        readonly Insert _performance = new(connection, """
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
            VALUES (1, $model, 'Android 14', $quality, $initial, $final, $now)
            """, "$model", "$quality", "$initial", "$final", "$now");
        /// <summary>
        /// Running totals kept by the Write methods, used only for the text that Write returns.
        /// </summary>
        long _records, _impressions, _legacyReports, _reports, _days;

        public string Write()
        {
            int[] shares = ProgressShares();
            for (int i = 0; i < Players; i++) WritePlayer(i, shares[i]);
            return string.Create(CultureInfo.InvariantCulture,
                $"{Players:N0} players active on {_days:N0} player-days, {ProgressRows:N0} progress records, {_records:N0} session-data records with {_impressions:N0} impression items, {_legacyReports:N0} legacy reports, {_reports:N0} performance reports");
        }

        // Each player's number of progress records, 100 on average and exactly ten million in all.
        int[] ProgressShares()
        {
            // Draws 20 to 180 records, 100 on average, so the sum lands near the target but rarely
            // on it.
            var shares = Enumerable.Range(0, Players).Select(_ => 20 + random.Next(161)).ToArray();
            long missing = ProgressRows - shares.Sum(s => (long)s);
            // Closes the gap one record at a time on random players. Lowering passes over players
            // already at 20, so nobody falls below that; raising has no upper limit.
            while (missing != 0)
            {
                int i = random.Next(Players);
                if (missing > 0) { shares[i]++; missing--; }
                else if (shares[i] > 20) { shares[i]--; missing++; }
            }
            return shares;
        }

        void WritePlayer(int index, int progressShare)
        {
            // Integer division spreads registrations evenly: indexes 0 to 1,666 fall on the first
            // day, 59 days ago, and index 99,999 on today.
            long created = today - Days + 1 + index * Days / Players;
            var days = new List<long> { created };
            // Each later day is played with a chance that shrinks the longer ago the player started.
            for (long day = created + 1; day <= today; day++)
                if (random.NextDouble() < 0.4 * Math.Pow(0.9, day - created - 1)) days.Add(day);
            // Multiplying two uniform draws favours low numbers: about a third of the players get
            // one of the first 20 of 200 models.
            int model = (int)(200 * random.NextDouble() * random.NextDouble());
            // The registration day picks a version, and a coin toss may move it one further. A
            // player registered 30 days ago gets 30 * 4 / 60 = 2, so 1.12 or 1.13; one registered
            // today gets 4 or 5, capped to the last index, 3.
            string version = Versions[Math.Min(Versions.Length - 1, (int)((created - today + Days) * Versions.Length / Days + random.Next(2)))];
            long createdMs = created * DayMs + random.Next(86_400_000);
            // A player with a single day is last seen at the moment of registration; a second draw
            // within that day could come out earlier than it.
            long seenMs = days[^1] == created ? createdMs : days[^1] * DayMs + random.Next(86_400_000);
            long player = (long)_player.Run(("$device", $"device-{index}"), ("$created", createdMs), ("$seen", seenMs), ("$age", days[^1] - created),
                ("$model", $"Model {model:000}"), ("$version", version), ("$group", index % 2 + 1))!;
            _days += days.Count;

            WriteProgress(player, days, progressShare);
            // One player in ten reports in the legacy form only, and the others in session data
            // only, so no player has both.
            if (index % 10 == 0) WriteLegacyReports(player, days);
            else WriteSessionData(player, days);
            if (random.NextDouble() < 0.6)
            {
                // Lower model numbers get higher settings, give or take one: model 0 yields 9 or
                // 10 after clamping, model 199 yields 10 - 7, so 2 to 4.
                int quality = Math.Clamp(10 - model / 25 + random.Next(-1, 2), 1, 10);
                int initial = 20 + random.Next(40);
                // The final rate is the initial one plus up to 19, capped at 60, and the report
                // arrives ten minutes after registration.
                _performance.Run(("$model", $"Model {model:000}"), ("$quality", quality), ("$initial", initial),
                    ("$final", Math.Min(60, initial + random.Next(20))), ("$now", createdMs + 600_000));
                _reports++;
            }
        }

        void WriteProgress(long player, List<long> days, int share)
        {
            int level = 0;
            for (int i = 0; i < share; i++)
            {
                // Spreads the records over the played days in order: with 3 days and 100 records,
                // 0 to 33 fall on the first day, 34 to 66 on the second and the rest on the third.
                // The index stays below the count because i is below share.
                long now = days[i * days.Count / share] * DayMs + random.Next(86_400_000);
                if (i == 0)
                {
                    _progress.Run(("$player", player), ("$step", "GameStart"), ("$count", 1), ("$duration", 5 + random.Next(40)), ("$status", 1), ("$now", now));
                    continue;
                }
                // Levels get harder; once past the last one the player replays earlier ones.
                int step = level < Levels ? level + 1 : 1 + random.Next(Levels);
                // The chance of winning falls from 0.73 on level 1 to 0.37 on level 19.
                bool won = random.NextDouble() < 0.75 - 0.02 * step;
                // A win is one run; one loss in ten stands for two runs, and the duration below is
                // multiplied to match.
                int runs = won || random.NextDouble() < 0.9 ? 1 : 2;
                // Log-normal, so a few attempts last much longer than the usual one: the median is
                // 38 s on level 1 and 92 s on level 19, held between 5 s and half an hour.
                int seconds = (int)Math.Clamp(Math.Exp(Math.Log(35 + 3 * step) + 0.45 * Gaussian()), 5, 1800);
                _progress.Run(("$player", player), ("$step", $"L{step:000}"), ("$count", runs), ("$duration", seconds * runs),
                    ("$status", won ? 1 : 0), ("$now", now));
                // Only a win unlocks the next level, so a loss repeats the same one; at 19 the
                // count stops and replays begin.
                if (won && level < Levels) level++;
            }
        }

        void WriteSessionData(long player, List<long> days)
        {
            foreach (long day in days)
            {
                // Starting within the first 80,000,000 ms of the day leaves room for the rest:
                // eight records 31 s apart add only 217 s, so none spills into the next day.
                long now = day * DayMs + random.Next(80_000_000);
                int records = 1 + random.Next(8);
                for (int r = 0; r < records; r++, now += 31_000)
                {
                    double kind = random.NextDouble();
                    // Seven records in ten last exactly 30 s, two are shorter, and one comes from
                    // a long-tailed draw with a median near 55 s, capped at two hours.
                    int seconds = kind < 0.7 ? 30 : kind < 0.9 ? 1 + random.Next(29) : (int)Math.Clamp(Math.Exp(4 + 1.2 * Gaussian()), 1, 7200);
                    // The key holds the time in whole seconds; the 31 s step between a day's
                    // records keeps a player's keys distinct.
                    string key = string.Create(CultureInfo.InvariantCulture, $"{player}_{now / 1000}");
                    var (text, items) = ImpressionText();
                    _record.Run(("$player", player), ("$key", key), ("$duration", seconds), ("$impressions", text), ("$now", now));
                    _impressions += items;
                    // Confirmations arrive two seconds after the record, and about 3 in 100
                    // records are left without one.
                    if (random.NextDouble() < 0.97) _confirmation.Run(("$key", key), ("$now", now + 2_000));
                    _records++;
                }
            }
        }

        void WriteLegacyReports(long player, List<long> days)
        {
            foreach (long day in days)
            {
                _legacy.Run(("$player", player), ("$duration", 30 + random.Next(900)), ("$interstitial", random.Next(3)), ("$banner", random.Next(5)),
                    ("$now", day * DayMs + random.Next(86_400_000)));
                _legacyReports++;
            }
        }

        // Most records carry no ad; a few carry a text a client mangled.
        (string text, int items) ImpressionText()
        {
            // One roll decides: 1% unreadable text, 69% an empty object and 30% a list of ads. The
            // first two count as no items.
            double roll = random.NextDouble();
            if (roll < 0.01) return ("not json", 0);
            if (roll < 0.7) return ("{}", 0);
            // Draws one or two items and keeps the first for a network and format pair, so two
            // draws of the same pair leave a single item; the count returned is taken after that.
            var items = Enumerable.Range(0, 1 + random.Next(2)).Select(_ =>
                (Networks[random.Next(Networks.Length)], Formats[random.Next(Formats.Length)], 1 + random.Next(3), Math.Round(random.NextDouble() * 0.02, 5)))
                .DistinctBy(item => (item.Item1, item.Item2)).ToList();
            string text = JsonSerializer.Serialize(new
            {
                impressionDataList = items.Select(i => new { n = i.Item1, f = i.Item2, c = i.Item3, r = i.Item4 }),
            });
            return (text, items.Count);
        }

        /// <summary>
        /// The Box-Muller transform: two uniform draws give one standard normal value. NextDouble
        /// can return 0 but never 1, so 1 minus it keeps the logarithm away from zero.
        /// </summary>
        double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
    }

    /// <summary>One prepared statement, run again and again with new values.</summary>
    sealed class Insert
    {
        readonly SqliteCommand _command;

        public Insert(SqliteConnection connection, string sql, params string[] names)
        {
            _command = connection.CreateCommand();
            _command.CommandText = sql;
            foreach (string name in names) _command.Parameters.Add(new SqliteParameter { ParameterName = name });
            // Compiled once here, so the millions of runs that follow only bind values and
            // execute.
            _command.Prepare();
        }

        /// <summary>
        /// Values stay bound between runs, so a caller has to pass every parameter each time or the
        /// previous row's value is written again. The result is the first returned column, or null
        /// for a statement without RETURNING.
        /// </summary>
        public object? Run(params (string name, object? value)[] values)
        {
            // A null has to be passed as DBNull, because the provider treats a plain null as a
            // parameter that was never set.
            foreach (var (name, value) in values) _command.Parameters[name].Value = value ?? DBNull.Value;
            return _command.ExecuteScalar();
        }
    }
}
