using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>
/// A small population of players written through the tracker's endpoints over three UTC days (28 February
/// to 1 March 2024, a leap day between), whose every figure is known. Game 4242 has four players:
///
/// | player | version | registered | A/B group | sends |
/// |---|---|---|---|---|
/// | ann | 1.6 | day 0, again day 1 | 3 | progress day 0 and 1, session data day 0 |
/// | bob | 1.12 | day 0 | 1 | progress and a legacy report day 0, session data day 1 |
/// | cat | 1.12 | day 0 | 2 | a push token day 2 |
/// | dan | 2.0 | day 1 | 1 | progress day 1 |
///
/// and game 77 one, otto, on day 0. The tables of the answer tests spell out what the requests add up to.
/// </summary>
public class GamePopulation : IAsyncLifetime
{
    public GamePopulation() : this(new TrackerFixture()) { }

    protected GamePopulation(TrackerFixture tracker) => Tracker = tracker;

    public static readonly DateOnly Day0 = new(2024, 2, 28);
    public const string Ads = """{"impressionDataList":[{"n":"netA","f":"banner","c":2,"r":0.5}]}""";
    const string BobAds = """{"impressionDataList":[{"n":"netB","f":"rewarded","c":1,"r":1.25},{"n":"netA","f":"banner","c":1,"r":0.25}]}""";

    public TrackerFixture Tracker { get; }
    public long Ann { get; private set; }
    public long Bob { get; private set; }
    public long Cat { get; private set; }
    public long Dan { get; private set; }
    public long Otto { get; private set; }
    /// <summary>What each registration answered as the player's A/B test group, in the order ann, bob, cat, dan.</summary>
    public int[] Groups { get; private set; } = [];

    /// <summary>The answer codes of the requests the population sends to be refused, in the order they were sent.</summary>
    public List<int> RefusalCodes { get; } = [];

    public async Task InitializeAsync()
    {
        await Tracker.InitializeAsync();
        // Certificates are made at the real time when the tracker starts; only what it stores from now on is dated here.
        Tracker.Time.Advance(Day0.ToDateTime(new TimeOnly(10, 0), DateTimeKind.Utc) - Tracker.Time.GetUtcNow());

        int annGroup, bobGroup, catGroup, danGroup;
        (Ann, annGroup) = await RegisterAsync("ann", "1.6");
        (Bob, bobGroup) = await RegisterAsync("bob", "1.12");
        (Cat, catGroup) = await RegisterAsync("cat", "1.12");
        Otto = await Tracker.RegisterAsync("otto", TrackerFixture.OtherGameId, TrackerFixture.OtherSecret);
        await ProgressAsync(Ann, ("GameStart", 1, 20, 1), ("L001", 1, 30, 0), ("L001", 1, 40, 1));
        await ProgressAsync(Bob, ("GameStart", 1, 10, 1), ("L001", 2, 100, 0));
        await SessionDataAsync(Ann, ($"{Ann}_1", 30, Ads), ($"{Ann}_2", 5, "{}"));
        await SessionDataAsync(Ann, ($"{Ann}_1", 30, Ads));
        await AcceptedAsync("updateSessionDataSuccess", [new("keys", $"{Ann}_1")]);
        await AcceptedAsync("updateSession", [new("playerId", Bob.ToString()), new("duration", "95"), new("rewardedWatched", "1"),
            new("interstitialWatched", "0"), new("bannerWatched", "2")]);
        foreach (var (model, quality) in new[] { ("Phone X", 3), ("Phone X", 3), ("Phone Y", 7), (TrackerFixture.TunedModel, 5) })
            await PerformanceAsync(model, quality);
        await ProgressAsync(Otto, TrackerFixture.OtherGameId, TrackerFixture.OtherSecret, ("GameStart", 1, 5, 1), ("X1", 1, 8, 0));
        await AcceptedAsync("updateSessionData", SessionData(Otto, ($"{Otto}_1", 12, "{}")), TrackerFixture.OtherGameId, TrackerFixture.OtherSecret);

        await RefusedAsync("updatePlayerProgress", Progress(12, ("L001", 1, 9, 1)));
        await RefusedAsync("updateSessionData", SessionData(Bob, ($"{Ann}_9", 9, "{}")));
        await RefusedAsync("updateSessionData", SessionData(Ann, ($"{Ann}_3", 9, "{}"), ($"{Ann}_1", 31, Ads)));
        await RefusedAsync("updatePlayerProgress", [new("playerId", Ann.ToString()), new("progress", "not json")]);
        await RefusedAsync("updatePlayerProgress", Progress(Ann, ("L001", 1, 9, 1)), secret: "not the secret");

        NextDay();
        (Dan, danGroup) = await RegisterAsync("dan", "2.0");
        await RegisterAsync("ann", "1.6");
        await ProgressAsync(Ann, ("L001", 1, 35, 1), ("L002", 1, 60, 0));
        await ProgressAsync(Dan, ("GameStart", 1, 15, 1), ("L001", 1, 25, 1));
        // bob's second record is confirmed before it arrives, and a key no record holds is confirmed too.
        await AcceptedAsync("updateSessionDataSuccess", [new("keys", $"{Bob}_2,nobody_1")]);
        await SessionDataAsync(Bob, ($"{Bob}_1", 45, "not json"), ($"{Bob}_2", 700, BobAds));
        await AcceptedAsync("updateSessionDataSuccess", [new("keys", $"{Bob}_1")]);
        await PerformanceAsync("Phone X", 4);
        await PerformanceAsync("Phone Y", 6);

        NextDay();
        await AcceptedAsync("updatePlayerPushAttributes", [new("playerId", Cat.ToString()), new("pushToken", "cat-token")]);
        Groups = [annGroup, bobGroup, catGroup, danGroup];
    }

    void NextDay() => Tracker.Time.Advance(TimeSpan.FromDays(1));

    async Task<(long id, int group)> RegisterAsync(string device, string version)
    {
        var fields = TrackerFixture.InitializeFields(device)
            .Select(f => f.Key == "clientVersion" ? new KeyValuePair<string, string>("clientVersion", version) : f);
        var answer = await Tracker.AnswerAsync("initialize", fields);
        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        return ((long)answer["playerId"]!, (int)answer["abTestGroup"]!);
    }

    static KeyValuePair<string, string>[] Progress(long player, params (string step, int count, int seconds, int status)[] records) =>
    [
        new("playerId", player.ToString()),
        new("progress", new JsonArray(records.Select(r => (JsonNode)new JsonObject
        {
            ["stepName"] = r.step, ["stepCount"] = r.count, ["stepDuration"] = r.seconds, ["status"] = r.status,
        }).ToArray()).ToJsonString()),
    ];

    static KeyValuePair<string, string>[] SessionData(long player, params (string key, int seconds, string impressions)[] records) =>
    [
        new("playerId", player.ToString()),
        new("sessionData", new JsonObject
        {
            ["impressionDataList"] = new JsonArray(records
                .Select(r => (JsonNode)new JsonObject { ["k"] = r.key, ["d"] = r.seconds, ["i"] = r.impressions }).ToArray()),
        }.ToJsonString()),
    ];

    Task ProgressAsync(long player, params (string, int, int, int)[] records) => AcceptedAsync("updatePlayerProgress", Progress(player, records));

    Task ProgressAsync(long player, int gameId, string secret, params (string, int, int, int)[] records) =>
        AcceptedAsync("updatePlayerProgress", Progress(player, records), gameId, secret);

    Task SessionDataAsync(long player, params (string, int, string)[] records) => AcceptedAsync("updateSessionData", SessionData(player, records));

    Task PerformanceAsync(string model, int quality) => AcceptedAsync("performance",
        [new("deviceModel", model), new("deviceOs", "Android 14"), new("qualitySetting", quality.ToString()), new("initialFps", "30"), new("finalFps", "55")]);

    async Task AcceptedAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields,
        int gameId = TrackerFixture.GameId, string secret = TrackerFixture.Secret)
    {
        var answer = await Tracker.AnswerAsync(endpoint, fields, gameId, secret);
        Assert.True((int)answer["ServerReturnCode"]! == 0, $"{endpoint}: {answer.ToJsonString()}");
    }

    async Task RefusedAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, string secret = TrackerFixture.Secret) =>
        RefusalCodes.Add((int)(await Tracker.AnswerAsync(endpoint, fields, TrackerFixture.GameId, secret))["ServerReturnCode"]!);

    public Task DisposeAsync() => Tracker.DisposeAsync();
}

/// <summary>The same population, its rows on PostgreSQL.</summary>
public sealed class PostgresGamePopulation() : GamePopulation(new PostgresTrackerFixture());
