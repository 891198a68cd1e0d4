using System.Globalization;

namespace Console.Tests;

/// <summary>
/// Four installations over three days, sent through the tracker's own endpoints while the clock moves a
/// day at a time: registrations and returns, level runs won and lost, session records of both kinds with
/// ad impressions, performance reports and a refused request, so that every page has figures to show.
/// </summary>
sealed class Population
{
    public const int Days = 3;

    public required DateOnly FirstDay { get; init; }
    public required IReadOnlyList<long> PlayerIds { get; init; }

    public static async Task<Population> WriteAsync(ConsoleFixture tracker)
    {
        var firstDay = DateOnly.FromDateTime(tracker.Time.GetUtcNow().UtcDateTime);

        // Day one: three new players; two models, one client older than the minimum version 1.1.
        long one = await Register(tracker, "device-one", "Pixel 7", "1.12");
        long two = await Register(tracker, "device-two", "Pixel 7", "1.12");
        long three = await Register(tracker, "device-three", "Galaxy S9", "1.0");
        await Progress(tracker, one, ("Level 1", 30, 1));
        await Progress(tracker, two, ("Level 1", 45, 0), ("Level 1", 50, 1));
        await Progress(tracker, three, ("Level 1", 20, 0));
        await SessionData(tracker, one, "1", 125, """{"impressionDataList":[{"n":"admob","f":"banner","c":3,"r":0.01}]}""");
        await tracker.SendAsync("updateSession", ("playerId", Text(two)), ("duration", "40"), ("rewardedWatched", "1"),
            ("interstitialWatched", "0"), ("bannerWatched", "2"));

        // Day two: a new player, and the first one back.
        tracker.Time.Advance(TimeSpan.FromDays(1));
        long four = await Register(tracker, "device-four", "Pixel 7", "1.2");
        await Register(tracker, "device-one", "Pixel 7", "1.12");
        await Progress(tracker, one, ("Level 2", 90, 0));
        await Progress(tracker, four, ("Level 1", 33, 1));
        await Performance(tracker, "Pixel 7", 5);
        await Performance(tracker, "Galaxy S9", 3);
        await Performance(tracker, "Pixel 7", 5);
        await SessionData(tracker, four, "1", 700,
            """{"impressionDataList":[{"n":"admob","f":"rewarded","c":1,"r":0.5},{"n":"unity","f":"interstitial","c":2,"r":0.2}]}""");
        await tracker.SendAsync("updateSessionDataSuccess", ("keys", $"{one}_1"));

        // Day three, today: the second player back, and a progress report for a player the game does not have.
        tracker.Time.Advance(TimeSpan.FromDays(1));
        await Register(tracker, "device-two", "Pixel 7", "1.12");
        var refused = await tracker.SendAsync("updatePlayerProgress", ("playerId", "12345"),
            ("progress", """[{"stepName":"Level 1","stepCount":1,"stepDuration":5,"status":1}]"""));
        Assert.NotEqual(0, (int)refused["ServerReturnCode"]!);

        return new Population { FirstDay = firstDay, PlayerIds = [one, two, three, four] };
    }

    static async Task<long> Register(ConsoleFixture tracker, string device, string model, string version)
    {
        var answer = await tracker.InitializeAsync(device, model, version);
        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        return (long)answer["playerId"]!;
    }

    static async Task Progress(ConsoleFixture tracker, long player, params (string step, int seconds, int status)[] runs)
    {
        string records = "[" + string.Join(",", runs.Select(run =>
            $$"""{"stepName":"{{run.step}}","stepCount":1,"stepDuration":{{run.seconds}},"status":{{run.status}}}""")) + "]";
        Accepted(await tracker.SendAsync("updatePlayerProgress", ("playerId", Text(player)), ("progress", records)));
    }

    static async Task SessionData(ConsoleFixture tracker, long player, string key, int seconds, string impressions)
    {
        string record = System.Text.Json.JsonSerializer.Serialize(new { impressionDataList = new[] { new { k = $"{player}_{key}", d = seconds, i = impressions } } });
        Accepted(await tracker.SendAsync("updateSessionData", ("playerId", Text(player)), ("sessionData", record)));
    }

    static async Task Performance(ConsoleFixture tracker, string model, int quality) =>
        Accepted(await tracker.SendAsync("performance", ("deviceModel", model), ("deviceOs", "Linux"),
            ("qualitySetting", Text(quality)), ("initialFps", "40"), ("finalFps", "58")));

    static void Accepted(System.Text.Json.Nodes.JsonObject answer) => Assert.Equal(0, (int)answer["ServerReturnCode"]!);

    static string Text(long number) => number.ToString(CultureInfo.InvariantCulture);
}
