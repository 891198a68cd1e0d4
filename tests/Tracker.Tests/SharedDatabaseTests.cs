/*
 * Runs two trackers on one PostgreSQL database and sends them the same devices and requests at
 * once, to check that the database alone keeps them consistent. xUnit creates the class anew for
 * each test, so the constructor builds a pair, InitializeAsync starts both, and DisposeAsync stops
 * them afterwards. Requests go to both instances concurrently, and results are often read from the
 * instance that did not take the first request.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>
/// Two trackers that share nothing but their PostgreSQL database, as instances behind a load balancer do: a
/// device that reaches both at once is one player with one A/B group, and a request replayed to the other
/// instance is stored once.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    readonly TrackerFixture _one, _two;

    public SharedDatabaseTests()
    {
        // One config object serves both fixtures; calling OnPostgres for each could not be relied
        // on to name the same database.
        var config = PostgresTrackerFixture.OnPostgres(TrackerFixture.Config());
        (_one, _two) = (new TrackerFixture(config), new TrackerFixture(config));
    }

    public Task InitializeAsync() => Task.WhenAll(_one.StartAsync(), _two.StartAsync());

    [Fact]
    public async Task Devices_registering_on_both_instances_at_once_each_get_one_player_and_one_group()
    {
        const int devices = 40;
        // Starts 80 requests, two per device and one to each instance, without waiting between
        // them, so that both may try to create the same player.
        var answers = await Task.WhenAll(Enumerable.Range(0, devices).SelectMany(i => new[] { _one, _two }.Select(async tracker =>
            (device: i, answer: await tracker.SentAsync("initialize", TrackerFixture.InitializeFields($"both-{i}"))))));

        // Distinct folds equal pairs of id and group, so a device keeps one entry just when both
        // instances gave the same answer.
        var byDevice = answers.GroupBy(a => a.device).Select(g => g.Select(a => ((long)a.answer["playerId"]!, (int)a.answer["abTestGroup"]!)).Distinct().ToList()).ToList();
        Assert.All(byDevice, seen => Assert.Single(seen));
        var players = byDevice.Select(seen => seen[0]).ToList();
        Assert.Equal(devices, players.Select(p => p.Item1).Distinct().Count());
        // The lower bound is 2^32 + 1, so an id does not fit in 32 bits and must be read as long.
        Assert.All(players, p => Assert.InRange(p.Item1, 4_294_967_297, long.MaxValue));
        foreach (var (id, group) in players)
            Assert.Equal(group, (int)(await _two.AdminAsync($"players/{id}"))!["abTestGroup"]!);
        // The comma ends the number, so a count such as 400 can't pass for 40.
        Assert.Contains($"\"players\":{devices},", await _one.CountsAsync());
    }

    [Fact]
    public async Task A_request_replayed_to_the_other_instance_is_stored_once()
    {
        long player = await _one.RegisterAsync("replayed");
        KeyValuePair<string, string>[] progress = [new("playerId", player.ToString()),
            new("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1},{"stepName":"L002","stepCount":1,"stepDuration":30,"status":0}]"""),
            new("progressIds", """["r-1","r-2"]""")];
        KeyValuePair<string, string>[] sessionData = [new("playerId", player.ToString()),
            new("sessionData", $$"""{"impressionDataList":[{"k":"{{player}}_1","d":95,"i":"{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"banner\",\"c\":2,\"r\":0.5}]}"}]}""")];

        // Nine requests at once, each kind sent three times and twice to the same instance. Their
        // order is open, so a confirmation may arrive before the record it confirms, and all must
        // still be accepted.
        var sent = await Task.WhenAll(new[] { _one, _two, _two }.SelectMany(tracker => new[]
        {
            tracker.SentAsync("updatePlayerProgress", progress),
            tracker.SentAsync("updateSessionData", sessionData),
            tracker.SentAsync("updateSessionDataSuccess", [new("keys", $"{player}_1")]),
        }));

        Assert.All(sent, answer => Assert.Equal(0, (int)answer["ServerReturnCode"]!));
        var stored = (await _two.AdminAsync($"players/{player}"))!;
        Assert.Equal(["L001", "L002"], stored["progress"]!.AsArray().Select(r => (string)r!["stepName"]!).Order());
        Assert.Single(stored["sessionData"]!.AsArray());
        // The day comes from the tracker's own clock, which dates the records, not from the
        // system's.
        string today = DateOnly.FromDateTime(_one.Time.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd");
        var funnel = (await _one.AdminAsync($"games/{TrackerFixture.GameId}/funnel?from={today}&to={today}"))!["steps"]!.AsArray();
        // Status 1 counts as a win and status 0 as a loss; with the replays counted, the sums
        // would be 3 instead of 1.
        Assert.Equal([("L001", 1L, 1L, 0L), ("L002", 1, 0, 1)], funnel
            .Select(s => ((string)s!["stepName"]!, (long)s["all"]!["players"]!, (long)s["all"]!["wins"]!, (long)s["all"]!["losses"]!)).OrderBy(s => s.Item1));
        var delivery = (await _two.AdminAsync($"games/{TrackerFixture.GameId}/delivery?from={today}&to={today}"))!;
        Assert.Equal((2L, 1L, 0L), ((long)delivery["received"]!["progressRecords"]!, (long)delivery["received"]!["sessionDataRecords"]!,
            (long)delivery["unconfirmedSessionDataRecords"]!));
        var impressions = (await _one.AdminAsync($"games/{TrackerFixture.GameId}/impressions?from={today}&to={today}"))!["impressions"]!.AsArray();
        // The record holds a count of 2, so adding it up for each replay would give 6.
        Assert.Equal(2L, (long)Assert.Single(impressions)!["impressions"]!);
    }

    public async Task DisposeAsync()
    {
        await _one.DisposeAsync();
        await _two.DisposeAsync();
    }
}
