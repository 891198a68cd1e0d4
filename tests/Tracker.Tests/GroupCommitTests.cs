using System.Text.Json.Nodes;
using GreenWave.Tracker.Storage;

namespace Tracker.Tests;

/// <summary>
/// Requests that go in one group on PostgreSQL, where the rows of a table go as one statement and the figures are
/// added once a statement: each request still gets its own answer, and what is stored is what a tracker on its
/// SQLite file stores for the same requests sent one at a time. The writer's connections are held busy while the
/// requests queue, so the test knows they share a group.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class GroupCommitTests : IAsyncLifetime
{
    readonly PostgresTrackerFixture _grouped = new();
    readonly TrackerFixture _oneByOne = new();

    public async Task InitializeAsync()
    {
        await Task.WhenAll(_grouped.StartAsync(), _oneByOne.StartAsync());
        // Both answer with the same times, so their answers can be compared whole.
        _oneByOne.Time.Advance(_grouped.Time.GetUtcNow() - _oneByOne.Time.GetUtcNow());
    }

    /// <summary>
    /// Holds every writer connection in a work of its own until the returned gates open, so that what is queued
    /// meanwhile waits. The first gate opened lets one connection take the whole queue as its next group.
    /// </summary>
    static async Task<List<(ManualResetEventSlim open, Task done)>> HoldAsync(StorageWriter writer, int connections)
    {
        var gates = new List<(ManualResetEventSlim, Task)>();
        for (int i = 0; i < connections; i++)
        {
            var started = new SemaphoreSlim(0);
            var open = new ManualResetEventSlim();
            // Queued only once the one before holds its connection, so each holds another.
            var done = writer.RunAsync(_ => { started.Release(); open.Wait(); return 0; });
            await started.WaitAsync();
            gates.Add((open, done));
        }
        return gates;
    }

    static async Task UntilQueued(StorageWriter writer, int count)
    {
        while (writer.Queued < count) await Task.Yield();
    }

    static async Task UntilTaken(StorageWriter writer)
    {
        while (writer.Queued > 0) await Task.Yield();
    }

    static KeyValuePair<string, string>[] Progress(long player, string records, string ids) =>
        [new("playerId", player.ToString()), new("progress", records), new("progressIds", ids)];

    static KeyValuePair<string, string>[] SessionData(long player, string key, int seconds, string impressions) =>
        [new("playerId", player.ToString()), new("sessionData",
            new JsonObject { ["impressionDataList"] = new JsonArray(new JsonObject { ["k"] = key, ["d"] = seconds, ["i"] = impressions }) }.ToJsonString())];

    const string Banner = """{"impressionDataList":[{"n":"net","f":"banner","c":2,"r":0.25}]}""";

    /// <summary>What both trackers hold before the group: two players, a record of one of them, and a session-data record.</summary>
    static async Task<(long a, long b)> Before(TrackerFixture tracker)
    {
        long a = await tracker.RegisterAsync("device-a"), b = await tracker.RegisterAsync("device-b");
        Assert.Equal(0, (int)(await tracker.AnswerAsync("updatePlayerProgress",
            Progress(a, """[{"stepName":"L001","stepCount":1,"stepDuration":40,"status":0}]""", """["r0"]""")))["ServerReturnCode"]!);
        Assert.Equal(0, (int)(await tracker.AnswerAsync("updateSessionData", SessionData(a, $"{a}_0", 10, "{}")))["ServerReturnCode"]!);
        return (a, b);
    }

    /// <summary>
    /// The group: new records, records replayed within it and from before it, and refused ones, each with whether
    /// it is refused. A record of an unknown player is refused before its work wrote anything, so the group goes on;
    /// a key held with another record, from before the group or within it, is found only by the group's statement,
    /// so the group goes again request by request; a record sent twice within the group is stored once without
    /// that. A new device is registered only in the first: a group that goes again draws its id anew, and the
    /// sequence leaves the first unused.
    /// </summary>
    static (string endpoint, KeyValuePair<string, string>[] fields, bool refused)[] Group(long a, long b, bool goesAgain) =>
    [
        ("updatePlayerProgress", Progress(a, """[{"stepName":"L002","stepCount":1,"stepDuration":12,"status":1},{"stepName":"L001","stepCount":2,"stepDuration":50,"status":1}]""", """["r9","r10"]"""), false),
        ("updatePlayerProgress", Progress(a, """[{"stepName":"L002","stepCount":1,"stepDuration":12,"status":1}]""", """["r9"]"""), false),
        ("updatePlayerProgress", Progress(a, """[{"stepName":"L001","stepCount":1,"stepDuration":40,"status":0}]""", """["r0"]"""), false),
        ("updatePlayerProgress", Progress(b, """[{"stepName":"L001","stepCount":1,"stepDuration":700,"status":1},{"stepName":"L001","stepCount":1,"stepDuration":9,"status":0}]""", """["b1","b2"]"""), false),
        ("updatePlayerProgress", Progress(a + 1000, """[{"stepName":"L001","stepCount":1,"stepDuration":5,"status":1}]""", """["x1"]"""), true),
        ("updateSessionData", SessionData(a, $"{a}_1", 30, Banner), false),
        goesAgain ? ("updateSessionData", SessionData(a, $"{a}_0", 99, "{}"), true) : ("initialize", TrackerFixture.InitializeFields("device-c"), false),
        ("updateSessionData", SessionData(b, $"{b}_2", 5, "{}"), false),
        goesAgain ? ("updateSessionData", SessionData(b, $"{b}_2", 6, "{}"), true) : ("updateSessionData", SessionData(a, $"{a}_1", 30, Banner), false),
        ("updateSessionData", SessionData(b, $"{b}_1", 700, "no impression list"), false),
        ("updateSessionDataSuccess", [new("keys", $"{a}_1,{b}_1,{b}_404")], false),
        ("updateSessionDataSuccess", [new("keys", "no-player-key")], false),
        ("initialize", [.. TrackerFixture.InitializeFields("device-a").Where(f => f.Key != "clientVersion"), new("clientVersion", "1.13")], false),
        ("updateSession", [new("playerId", b.ToString()), new("duration", "65"), new("rewardedWatched", "1"), new("interstitialWatched", "0"), new("bannerWatched", "2")], false),
        ("performance", [new("deviceModel", "Phone X"), new("deviceOs", "Android 14"), new("qualitySetting", "2"), new("initialFps", "40"), new("finalFps", "58")], false),
    ];

    /// <summary>Everything the admin API answers of the game and of its players, as text to compare.</summary>
    static async Task<string> Everything(TrackerFixture tracker, IEnumerable<long> players)
    {
        string today = DateOnly.FromDateTime(tracker.Time.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd");
        var answers = new List<string> { await tracker.CountsAsync() };
        foreach (string figure in new[] { "players", "sessions", "funnel", "impressions", "quality", "client-versions", "delivery" })
            answers.Add($"{figure}: {(await tracker.AdminAsync($"games/{TrackerFixture.GameId}/{figure}?from={today}&to={today}"))!.ToJsonString()}");
        answers.Add((await tracker.AdminAsync($"games/{TrackerFixture.GameId}/confirmations"))!.ToJsonString());
        foreach (long player in players)
            answers.Add($"player {player}: {(await tracker.AdminAsync($"players/{player}"))!.ToJsonString()} {(await tracker.AdminAsync($"players/{player}/funnel"))!.ToJsonString()}");
        return string.Join('\n', answers);
    }

    static int Code(JsonObject answer) => (int)answer["ServerReturnCode"]!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_group_mixing_new_replayed_and_refused_requests_answers_each_and_stores_what_one_by_one_requests_store(bool goesAgain)
    {
        var (a, b) = await Before(_grouped);
        Assert.Equal((a, b), await Before(_oneByOne));
        var group = Group(a, b, goesAgain);

        var writer = _grouped.Tracker.Writer;
        var gates = await HoldAsync(writer, 4);
        // Queued one after the other, in the order they are sent one by one below: two records of one key are then
        // told apart in the same order.
        var sent = new List<Task<JsonObject>>();
        foreach (var (endpoint, fields, _) in group)
        {
            sent.Add(_grouped.AnswerAsync(endpoint, fields));
            await UntilQueued(writer, sent.Count);
        }
        gates[0].open.Set();
        // The connection let go has taken the whole queue as one group before the others are.
        await UntilTaken(writer);
        foreach (var (open, _) in gates) open.Set();
        var grouped = await Task.WhenAll(sent);
        await Task.WhenAll(gates.Select(g => g.done));

        var oneByOne = new List<JsonObject>();
        foreach (var (endpoint, fields, _) in group) oneByOne.Add(await _oneByOne.AnswerAsync(endpoint, fields));

        Assert.Equal(group.Select(r => r.refused), grouped.Select(answer => Code(answer) != 0));
        Assert.Equal(oneByOne.Select(Code), grouped.Select(Code));
        var players = grouped.Select(answer => (long?)answer["playerId"]).OfType<long>().Append(a).Append(b).Distinct().Order().ToList();
        Assert.Equal(oneByOne.Select(answer => (long?)answer["playerId"]).OfType<long>().Append(a).Append(b).Distinct().Order(), players);
        Assert.Equal(await Everything(_oneByOne, players), await Everything(_grouped, players));
        var stored = (await _grouped.AdminAsync($"players/{a}"))!["progress"]!.AsArray();
        Assert.Equal(["r0", "r9", "r10"], stored.Select(r => (string)r!["recordId"]!));
    }

    [Fact]
    public async Task Two_instances_storing_the_same_records_in_groups_at_once_store_each_once()
    {
        var config = PostgresTrackerFixture.OnPostgres(TrackerFixture.Config());
        TrackerFixture one = new(config), other = new(config);
        await Task.WhenAll(one.StartAsync(), other.StartAsync());
        try
        {
            var players = new List<long>();
            for (int i = 0; i < 8; i++) players.Add(await one.RegisterAsync($"shared-{i}"));
            // Each instance has every request, in the opposite order of the other's.
            var requests = players.SelectMany(p => new (string endpoint, KeyValuePair<string, string>[] fields)[]
            {
                ("updatePlayerProgress", Progress(p, """[{"stepName":"L001","stepCount":1,"stepDuration":20,"status":1},{"stepName":"L002","stepCount":1,"stepDuration":30,"status":0}]""", $"""["{p}-1","{p}-2"]""")),
                ("updateSessionData", SessionData(p, $"{p}_1", 60, Banner)),
                ("updateSessionDataSuccess", [new("keys", $"{p}_1")]),
            }).ToArray();
            var holds = await Task.WhenAll(HoldAsync(one.Tracker.Writer, 4), HoldAsync(other.Tracker.Writer, 4));
            var sent = requests.Select(r => one.SentAsync(r.endpoint, r.fields))
                .Concat(requests.Reverse().Select(r => other.SentAsync(r.endpoint, r.fields))).ToArray();
            await Task.WhenAll(UntilQueued(one.Tracker.Writer, requests.Length), UntilQueued(other.Tracker.Writer, requests.Length));
            foreach (var gates in holds) gates[0].open.Set();
            foreach (var (open, _) in holds.SelectMany(g => g)) open.Set();

            Assert.All(await Task.WhenAll(sent), answer => Assert.Equal(0, Code(answer)));
            string today = DateOnly.FromDateTime(one.Time.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd");
            var funnel = (await other.AdminAsync($"games/{TrackerFixture.GameId}/funnel?from={today}&to={today}"))!["steps"]!.AsArray();
            Assert.Equal([("L001", 8L, 8L, 0L), ("L002", 8, 0, 8)], funnel.Select(s => ((string)s!["stepName"]!, (long)s["all"]!["players"]!,
                (long)s["all"]!["wins"]!, (long)s["all"]!["losses"]!)).OrderBy(s => s.Item1));
            var delivery = (await one.AdminAsync($"games/{TrackerFixture.GameId}/delivery?from={today}&to={today}"))!;
            Assert.Equal((16L, 8L, 0L), ((long)delivery["received"]!["progressRecords"]!, (long)delivery["received"]!["sessionDataRecords"]!,
                (long)delivery["unconfirmedSessionDataRecords"]!));
            var impressions = (await other.AdminAsync($"games/{TrackerFixture.GameId}/impressions?from={today}&to={today}"))!["impressions"]!.AsArray();
            Assert.Equal(16L, (long)Assert.Single(impressions)!["impressions"]!);
            foreach (long player in players)
                Assert.Equal(2, (await other.AdminAsync($"players/{player}"))!["progress"]!.AsArray().Count);
        }
        finally
        {
            await one.DisposeAsync();
            await other.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_whose_figures_row_triggers_kept_goes_on_with_them_after_the_upgrade()
    {
        var config = PostgresTrackerFixture.OnPostgres(TrackerFixture.Config());
        var tracker = new TrackerFixture(config);
        long now = tracker.Time.GetUtcNow().ToUnixTimeMilliseconds();
        await using (var connection = new Npgsql.NpgsqlConnection(config.Postgres))
        {
            await connection.OpenAsync();
            var db = new Db(connection, Dialect.Postgres);
            PostgresSchema.Migrate(db, version: 1);
            // A player and a record as a tracker of the first version stored them, its row triggers adding the figures.
            db.Raw($"""
                INSERT INTO players (game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age, lang,
                    device_model, device_os, client_version, ref_source, adjust_id)
                VALUES ({TrackerFixture.GameId}, 'device-old', {now}, {now}, '1.2', 0, 1, 0, 'English', 'Desktop PC', 'Linux', '1.12', 'NotIntegrated', 'NotIntegrated');
                INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms, record_id)
                SELECT id, 'L001', 1, 30, 1, {now}, 'old-1' FROM players;
                INSERT INTO player_days (game_id, day, player_id, created_day) SELECT game_id, {now / 86_400_000}, id, {now / 86_400_000} FROM players;
                """);
        }
        await tracker.StartAsync();
        try
        {
            long player = await tracker.RegisterAsync("device-old");
            var answer = await tracker.AnswerAsync("updatePlayerProgress", Progress(player,
                """[{"stepName":"L001","stepCount":1,"stepDuration":20,"status":1},{"stepName":"L002","stepCount":1,"stepDuration":50,"status":0}]""",
                """["new-1","new-2"]"""));
            Assert.Equal(0, Code(answer));

            string today = DateOnly.FromDateTime(tracker.Time.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd");
            var funnel = (await tracker.AdminAsync($"games/{TrackerFixture.GameId}/funnel?from={today}&to={today}"))!["steps"]!.AsArray();
            // L001 was reached before the upgrade and is not reached again.
            Assert.Equal([("L001", 1L, 2L, 0L), ("L002", 1, 0, 1)], funnel.Select(s => ((string)s!["stepName"]!, (long)s["all"]!["players"]!,
                (long)s["all"]!["wins"]!, (long)s["all"]!["losses"]!)).OrderBy(s => s.Item1));
            var days = (await tracker.AdminAsync($"games/{TrackerFixture.GameId}/players?from={today}&to={today}"))!.ToJsonString();
            // Seen that day before the upgrade, and not counted again after it.
            Assert.Contains("\"new\":1,\"returning\":0,\"active\":1", days);
            await using var check = new Npgsql.NpgsqlConnection(config.Postgres);
            await check.OpenAsync();
            await using var version = new Npgsql.NpgsqlCommand("SELECT max(version) FROM schema_version", check);
            Assert.Equal(PostgresSchema.Version, (int)(await version.ExecuteScalarAsync())!);
        }
        finally
        {
            await tracker.DisposeAsync();
        }
    }

    public async Task DisposeAsync()
    {
        await _grouped.DisposeAsync();
        await _oneByOne.DisposeAsync();
    }
}
