using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using TestSupport.Postgres;

namespace Bench;

/// <summary>
/// Mixed traffic from many devices, each a keep-alive TLS connection that sends its next request as soon as the
/// last is answered, spread over 1, 2 and 4 tracker processes on one PostgreSQL server, and against one
/// tracker process on its SQLite file, in the same run: requests per second, latency, and the processor time
/// the trackers and the database server spent per request. A device's requests go as the game's client sends
/// them: in ten, five progress reports (with record ids), two session-data uploads, two confirmations of the
/// keys uploaded and one new start (initialize). A 503 is sent again, as the client does, and counted.
/// Last, the same at 128 devices on databases that already hold 100,000 players and 10 million progress records.
/// </summary>
public static class TrackerLoadBenchmark
{
    const int GameId = 1;
    const string Secret = "bench-secret";
    const string AbTest = ""","abTest":{"id":1,"groups":2}""";
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    static readonly TimeSpan Measured = TimeSpan.FromSeconds(5);
    static readonly int[] ClientCounts = [32, 128, 256];
    const int GrownPlayers = 100_000, GrownRecords = 10_000_000;

    /// <summary>
    /// The runtime settings compared for the processor time per request: as shipped (the tracker turns the thread
    /// pool's spinning off), and with the runtime's own spinning (70) back on.
    /// </summary>
    static readonly (string name, Dictionary<string, string> environment)[] Settings =
    [
        ("as shipped, spinning off", new()),
        ("spinning on", new() { ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "70" }),
    ];

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    /// <summary>Only what the floor compares: the SQLite tracker and 4 trackers on PostgreSQL, runtime as shipped, empty databases.</summary>
    public static void Floor() => FloorAsync().GetAwaiter().GetResult();

    static async Task FloorAsync()
    {
        using var server = new PostgresServer();
        Console.WriteLine($"PostgreSQL: {server.Bin}, loopback TCP, synchronous_commit on; {Environment.ProcessorCount} processors for the clients, trackers and server together");
        await MeasureAsync(server, "SQLite, 1 tracker", instances: 1, postgres: false, Settings[0].environment);
        await MeasureAsync(server, "PostgreSQL, 4 trackers", instances: 4, postgres: true, Settings[0].environment);
    }

    static async Task RunAsync()
    {
        using var server = new PostgresServer();
        Console.WriteLine($"PostgreSQL: {server.Bin}, loopback TCP, synchronous_commit on; {Environment.ProcessorCount} processors for the clients, trackers and server together");
        foreach (var (setting, environment) in Settings)
        {
            Console.WriteLine($"-- runtime: {setting}");
            await MeasureAsync(server, "SQLite, 1 tracker", instances: 1, postgres: false, environment);
            foreach (int instances in new[] { 1, 2, 4 })
                await MeasureAsync(server, $"PostgreSQL, {instances} tracker{(instances > 1 ? "s" : "")}", instances, postgres: true, environment);
        }
        var shipped = Settings[0].environment;
        Console.WriteLine($"-- databases grown to {GrownPlayers:N0} players and {GrownRecords:N0} progress records beforehand; runtime: {Settings[0].name}");
        await MeasureAsync(server, "SQLite, 1 tracker", instances: 1, postgres: false, shipped, grown: true);
        await MeasureAsync(server, "PostgreSQL, 4 trackers", instances: 4, postgres: true, shipped, grown: true);
    }

    static async Task MeasureAsync(PostgresServer server, string name, int instances, bool postgres, Dictionary<string, string> environment,
        bool grown = false)
    {
        string folder = Directory.CreateTempSubdirectory("tracker-load-").FullName;
        string? database = postgres ? server.CreateDatabase() : null;
        var trackers = new List<TrackerProcess>();
        try
        {
            if (grown && !postgres) GrowSqlite(Path.Combine(folder, "data"));
            // The first makes the certificates; the others share its folder, and so its authority.
            for (int i = 0; i < instances; i++) trackers.Add(TrackerProcess.Start(folder, GameId, Secret, database, environment, AbTest));
            if (grown && postgres) GrowPostgres(database!);
            // New processes compile their hot code while the first load runs; that load is not the one measured.
            await LoadAsync(name, trackers, 64, postgres ? server : null, report: false);
            foreach (int clients in grown ? [128] : ClientCounts) await LoadAsync(name, trackers, clients, postgres ? server : null);
        }
        finally
        {
            foreach (var tracker in trackers) tracker.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed class Device(HttpClient client, string baseUrl, string id)
    {
        public long Player;
        public int Sent;
        long _key = 1_700_000_000;
        readonly List<string> _unconfirmed = [];

        public FormUrlEncodedContent Next(out string url)
        {
            int slot = Sent % 10;
            if (slot == 9 || Player == 0)
            {
                url = baseUrl + "/initialize";
                return Form(Initialize(id));
            }
            if (slot is 2 or 6)
            {
                string key = $"{Player}_{_key++}";
                _unconfirmed.Add(key);
                url = baseUrl + "/updateSessionData";
                return Form([new("playerId", Text(Player)), new("sessionData",
                    $$"""{"impressionDataList":[{"k":"{{key}}","d":{{30 + Sent % 60}},"i":"{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"banner\",\"c\":1,\"r\":0.01}]}"}]}""")]);
            }
            if (slot is 4 or 8 && _unconfirmed.Count > 0)
            {
                url = baseUrl + "/updateSessionDataSuccess";
                var keys = string.Join(',', _unconfirmed);
                _unconfirmed.Clear();
                return Form([new("keys", keys)]);
            }
            url = baseUrl + "/updatePlayerProgress";
            return Form([new("playerId", Text(Player)),
                new("progress", $$"""[{"stepName":"L{{Sent % 20:000}}1","stepCount":1,"stepDuration":{{Sent % 90}},"status":{{(Sent % 3 == 0 ? 0 : 1)}}}]"""),
                new("progressIds", $"""["{id}-{Sent}"]""")]);
        }

        public HttpClient Client => client;
    }

    static async Task LoadAsync(string name, List<TrackerProcess> trackers, int clients, PostgresServer? server, bool report = true)
    {
        var devices = Enumerable.Range(0, clients).Select(i => new Device(TrackerBenchmark.Client(trackers[0].AuthorityPath),
            trackers[i % trackers.Count].BaseUrl, $"load-{clients}-{i}-{Guid.NewGuid():N}")).ToArray();
        var latencies = new List<double>[clients];
        long retried = 0;
        var start = Stopwatch.GetTimestamp();
        long measureFrom = start + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
        long end = measureFrom + (long)(Measured.TotalSeconds * Stopwatch.Frequency);
        TimeSpan trackerCpu = TimeSpan.Zero, serverCpu = TimeSpan.Zero;
        var measuring = Task.Run(async () =>
        {
            await Task.Delay(Stopwatch.GetElapsedTime(start, measureFrom));
            var trackersBefore = trackers.Select(t => t.ProcessorTime()).ToArray();
            var serverBefore = server is null ? TimeSpan.Zero : ServerProcessorTime(server);
            await Task.Delay(Measured);
            trackerCpu = trackers.Select((t, i) => t.ProcessorTime() - trackersBefore[i]).Aggregate(TimeSpan.Zero, (a, b) => a + b);
            serverCpu = server is null ? TimeSpan.Zero : ServerProcessorTime(server) - serverBefore;
        });
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var device = devices[i];
            latencies[i] = new List<double>(50_000);
            while (true)
            {
                long sent = Stopwatch.GetTimestamp();
                if (sent >= end) break;
                using var response = await device.Client.PostAsync(Url(device, out var form), form);
                string body = await response.Content.ReadAsStringAsync();
                if ((int)response.StatusCode == 503)
                {
                    Interlocked.Increment(ref retried);
                    continue;
                }
                if ((int)response.StatusCode != 200 || JsonNode.Parse(body)!["ServerReturnCode"]!.GetValue<int>() != 0)
                    throw new InvalidOperationException($"the tracker answered {(int)response.StatusCode}: {body}");
                if (device.Player == 0) device.Player = (long)JsonNode.Parse(body)!["playerId"]!;
                long answered = Stopwatch.GetTimestamp();
                device.Sent++;
                if (sent >= measureFrom) latencies[i].Add((answered - sent) * 1000.0 / Stopwatch.Frequency);
            }
        })));
        await measuring;
        foreach (var device in devices) device.Client.Dispose();

        if (!report) return;
        var all = latencies.SelectMany(l => l).OrderBy(l => l).ToList();
        double perSecond = all.Count / Measured.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-26} {clients,3} clients: {perSecond,7:0} req/s, p50 {Stats.Percentile(all, 50),6:0.00} ms, p99 {Stats.Percentile(all, 99),6:0.00} ms; processor per request: trackers {trackerCpu.TotalMicroseconds / all.Count,4:0} µs{(server is null ? "" : string.Create(CultureInfo.InvariantCulture, $", database {serverCpu.TotalMicroseconds / all.Count,4:0} µs"))}; 503s sent again: {retried}"));

        static string Url(Device device, out FormUrlEncodedContent form)
        {
            form = device.Next(out string url);
            return url;
        }
    }

    /// <summary>
    /// What the benchmark's server has used: its postmaster and the processes it started (backends, WAL writer,
    /// checkpointer). Other servers on the machine, such as those of tests that run meanwhile, are not counted.
    /// </summary>
    static TimeSpan ServerProcessorTime(PostgresServer server)
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(server.DataFolder, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        long ticks = 0;
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (pid != postmaster && fields[1] != postmaster.ToString(CultureInfo.InvariantCulture)) continue;
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    // Rows as older clients sent them (no record ids), over the last 60 days; the daily figures are left out, as
    // the load's answers do not read them.
    static readonly string GrownProgress = $$"""
        INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms)
        SELECT 4294967297 + i % {{GrownPlayers}}, 'L' || (i % 20), 1, i % 90, i % 2, {0} - CAST(i % 60 AS bigint) * 86400000
        """;

    static void GrowSqlite(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, GreenWave.Tracker.TrackerServer.DatabaseFileName);
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        var db = new GreenWave.Tracker.Storage.Db(connection);
        GreenWave.Tracker.Storage.Schema.Migrate(db);
        var triggers = db.Query("SELECT name, sql FROM sqlite_master WHERE type = 'trigger'", r => (name: r.GetString(0), sql: r.GetString(1)));
        db.Raw("BEGIN");
        foreach (var (trigger, _) in triggers) db.Raw($"DROP TRIGGER {trigger}");
        db.Raw($"""
            INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age, lang,
                device_model, device_os, client_version, ref_source, adjust_id)
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {GrownPlayers})
            SELECT {GameId}, 'grown-' || i, {Now()}, {Now()}, '1.2', 0, 1, 0, 'English', 'bench', 'Linux', '1.0', 'NotIntegrated', 'NotIntegrated' FROM n
            """);
        db.Raw(string.Format(CultureInfo.InvariantCulture, GrownProgress, Now()).Replace("SELECT 4294967297",
            $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {GrownRecords}) SELECT 4294967297") + " FROM n");
        foreach (var (_, sql) in triggers) db.Raw(sql);
        db.Raw("COMMIT");
        db.Close();
    }

    static void GrowPostgres(string database)
    {
        // Ten million rows take longer than a statement's default time-out.
        using var connection = new Npgsql.NpgsqlConnection(database + ";Command Timeout=0");
        connection.Open();
        var db = new GreenWave.Tracker.Storage.Db(connection, GreenWave.Tracker.Storage.Dialect.Postgres);
        // The server's superuser may leave the triggers out for a bulk load.
        db.Raw("SET session_replication_role = replica");
        db.Raw($"""
            INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age, lang,
                device_model, device_os, client_version, ref_source, adjust_id)
            SELECT {GameId}, 'grown-' || i, {Now()}, {Now()}, '1.2', 0, 1, 0, 'English', 'bench', 'Linux', '1.0', 'NotIntegrated', 'NotIntegrated'
            FROM generate_series(0, {GrownPlayers - 1}) i
            """);
        db.Raw(string.Format(CultureInfo.InvariantCulture, GrownProgress, Now()) + $" FROM generate_series(0, {GrownRecords - 1}) i");
        db.Raw("VACUUM ANALYZE progress");
        db.Raw("VACUUM ANALYZE players");
        db.Close();
    }

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static KeyValuePair<string, string>[] Initialize(string device) =>
    [
        new("platform", "0"), new("environment", "1"), new("deviceId", device), new("userAge", "0"), new("lang", "English"),
        new("deviceModel", "bench"), new("deviceOs", "Linux"), new("clientVersion", "1.0"), new("refSource", "NotIntegrated"),
        new("adjustId", "NotIntegrated"),
    ];

    static FormUrlEncodedContent Form(IEnumerable<KeyValuePair<string, string>> fields) =>
        new([new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", Text(GameId)), .. fields]);

    static string Text(long number) => number.ToString(CultureInfo.InvariantCulture);
}
