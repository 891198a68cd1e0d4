/*
 * Sends requests to each client endpoint and reads the result back through the admin API, so a
 * value counts as stored only when it can be seen there. The tests live in an abstract class that
 * takes a running tracker, and two small subclasses run them all against SQLite and against
 * PostgreSQL. The tests of one subclass share a tracker and its database, so each registers a
 * device name of its own and looks only at that player's data.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>Each endpoint accepts what the client sends and keeps it where the admin API shows it, tied to the player.</summary>
public abstract class EndpointStorageTests(TrackerFixture tracker)
{
    /// <summary>
    /// The third value names a member of the admin view of a player, and the fourth is that
    /// member's exact JSON. {player} is filled in both in the fields and in the expected text,
    /// because the id is known only after registration.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // endpoint, fields after the common ones ({player} is filled in), where the admin view shows it, what it shows
        { "updatePlayerProgress", """playerId={player}&progress=[{"stepName":"GameStart","stepCount":1,"stepDuration":41,"status":1},{"stepName":"L0031","stepCount":2,"stepDuration":7,"status":0}]""",
            "progress", """[{"stepName":"GameStart","stepCount":1,"stepDuration":41,"status":1,"recordId":null},{"stepName":"L0031","stepCount":2,"stepDuration":7,"status":0,"recordId":null}]""" },
        { "updateSession", "playerId={player}&duration=95&rewardedWatched=1&interstitialWatched=2&bannerWatched=3",
            "sessions", """[{"duration":95,"rewardedWatched":1,"interstitialWatched":2,"bannerWatched":3}]""" },
        { "updateSessionData", """playerId={player}&sessionData={"impressionDataList":[{"k":"{player}_1700000000","d":95,"i":"{}"}]}""",
            "sessionData", """[{"key":"{player}_1700000000","duration":95,"impressions":"{}","confirmedMs":null}]""" },
        { "updatePlayerPushAttributes", "playerId={player}&pushToken=token+with spaces", "pushToken", "\"token with spaces\"" },
        { "updatePlayerAbTestAttributes", "playerId={player}&abTestId=12&abTestGroup=-3", "reportedAbTestGroup", "-3" },
        { "updatePlayerAdvertiserId", "playerId={player}&advertiserId=38400000-8cf0-11bd-b23e-10b96e40000d", "advertiserId", "\"38400000-8cf0-11bd-b23e-10b96e40000d\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_accepted_request_is_stored_for_its_player(string endpoint, string fields, string member, string shown)
    {
        long player = await tracker.RegisterAsync($"storage-{endpoint}");
        // Turns the readable text into form pairs. It splits at every &, so no value may contain
        // one, but only at the first = of a pair, so a value may. A + becomes a space as in form
        // encoding: "token+with spaces" is sent as "token with spaces".
        var pairs = fields.Replace("{player}", player.ToString()).Split('&')
            .Select(pair => pair.Split('=', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1].Replace('+', ' ')));

        var answer = await tracker.AnswerAsync(endpoint, pairs);

        Assert.Equal("""{"ServerReturnCode":0}""", answer.ToJsonString());
        var view = (await tracker.AdminAsync($"players/{player}"))![member]!;
        // The time of receipt differs from run to run, so it is taken out of each row before the
        // texts are compared. Members such as pushToken are single values, not arrays, and skip
        // this.
        if (view is JsonArray rows) foreach (var row in rows) row!.AsObject().Remove("receivedMs");
        Assert.Equal(shown.Replace("{player}", player.ToString()), view.ToJsonString());
    }

    /// <summary>
    /// Two reports are sent so that the sums have to run across requests. For L001 the step counts
    /// add up to 2 + 1 + 1 = 4 starts, of which 1 has status 1 (a win) and 2 + 1 = 3 have status 0
    /// (losses), and the durations to 30 + 12 + 4 = 46 seconds.
    /// </summary>
    [Fact]
    public async Task The_level_funnel_sums_each_steps_starts_wins_losses_and_seconds_over_its_records()
    {
        long player = await tracker.RegisterAsync("funnel");
        await tracker.AnswerAsync("updatePlayerProgress", [new("playerId", player.ToString()), new("progress",
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":9,"status":1},{"stepName":"L001","stepCount":2,"stepDuration":30,"status":0},{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1}]""")]);
        await tracker.AnswerAsync("updatePlayerProgress", [new("playerId", player.ToString()), new("progress",
            """[{"stepName":"L002","stepCount":1,"stepDuration":20,"status":0},{"stepName":"L001","stepCount":1,"stepDuration":4,"status":0}]""")]);

        var funnel = (await tracker.AdminAsync($"players/{player}/funnel"))!.ToJsonString();

        Assert.Equal("""[{"stepName":"GameStart","starts":1,"wins":1,"losses":0,"seconds":9},{"stepName":"L001","starts":4,"wins":1,"losses":3,"seconds":46},{"stepName":"L002","starts":1,"wins":0,"losses":1,"seconds":20}]""", funnel);
        // A player id without records gives an empty array, not an error.
        Assert.Equal("[]", (await tracker.AdminAsync("players/12/funnel"))!.ToJsonString());
    }

    [Fact]
    public async Task A_performance_report_is_kept_by_device_model()
    {
        // An initial rate of -1 has to be kept as it is sent, which the comparison below checks.
        var answer = await tracker.AnswerAsync("performance",
            [new("deviceModel", "Phone X"), new("deviceOs", "Android 14"), new("qualitySetting", "3"), new("initialFps", "-1"), new("finalFps", "58")]);
        await tracker.AnswerAsync("performance",
            [new("deviceModel", "Phone Y"), new("deviceOs", "Android 13"), new("qualitySetting", "9"), new("initialFps", "40"), new("finalFps", "44")]);

        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        // The space in the model's name is written as %20 in the query. Single also proves that
        // the filter leaves out Phone Y.
        var report = Assert.Single((await tracker.AdminAsync($"games/{TrackerFixture.GameId}/performance?deviceModel=Phone%20X"))!.AsArray())!;
        Assert.Equal(("Phone X", 3, -1, 58), ((string)report["deviceModel"]!, (int)report["qualitySetting"]!, (int)report["initialFps"]!, (int)report["finalFps"]!));
        // Without a filter the reports of the whole game come back, so this exact list holds only
        // while no other test of the class sends a performance report.
        var all = (await tracker.AdminAsync($"games/{TrackerFixture.GameId}/performance"))!.AsArray();
        Assert.Equal(["Phone X", "Phone Y"], all.Select(row => (string)row!["deviceModel"]!));
        Assert.Empty((await tracker.AdminAsync($"games/{TrackerFixture.GameId}/performance?deviceModel=Phone%20Z"))!.AsArray());
    }

    /// <summary>
    /// Both a request without a token and one with a single character too many must get 401, so a
    /// token that merely starts with the right one is not enough.
    /// </summary>
    [Fact]
    public async Task The_admin_api_wants_its_token()
    {
        using var anonymous = await tracker.Client.GetAsync(tracker.Url("admin/counts"));
        using var request = new HttpRequestMessage(HttpMethod.Get, tracker.Url("admin/counts"));
        request.Headers.Authorization = new("Bearer", TrackerFixture.AdminToken + "x");
        using var wrong = await tracker.Client.SendAsync(request);

        Assert.Equal([401, 401], new[] { (int)anonymous.StatusCode, (int)wrong.StatusCode });
    }
}

/// <summary>
/// The class fixture starts one tracker for the whole class and hands it to the base class through
/// the constructor.
/// </summary>
public sealed class EndpointStorageOnSqliteTests(TrackerFixture tracker) : EndpointStorageTests(tracker), IClassFixture<TrackerFixture>;

/// <summary>
/// Joining the PostgreSQL collection keeps these tests from running in parallel with other classes
/// of that collection.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class EndpointStorageOnPostgresTests(PostgresTrackerFixture tracker) : EndpointStorageTests(tracker), IClassFixture<PostgresTrackerFixture>;
