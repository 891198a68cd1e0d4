/*
 * Uploads session data as a client would and reads it back through the admin interface, to check
 * replays, refusals, confirmations and the per-player sums. Tests build requests with the Upload
 * helpers, send them through the shared tracker and compare the stored rows. A subclass supplies
 * the tracker, so the same tests run on SQLite and on PostgreSQL. The tests of a subclass share
 * that tracker, its clock and its fault settings, so they use their own devices and must undo any
 * fault they set.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>
/// The client sends session data again until it hears it was taken; a repeat must change nothing, and a
/// key is only ever its own player's, holding one record.
/// </summary>
public abstract class SessionDataTests(TrackerFixture tracker)
{
    /// <summary>
    /// Differs from the {} used elsewhere, so that a changed or lost impressions text shows up in a
    /// comparison.
    /// </summary>
    const string Ads = """{"impressionDataList":[{"n":"net","f":"banner","c":1,"r":0.5}]}""";

    /// <summary>
    /// Shorthand for records without impressions; it fills in {} and passes on to the overload
    /// below.
    /// </summary>
    static KeyValuePair<string, string>[] Upload(long player, params (string key, int duration)[] records) =>
        Upload(player, records.Select(r => (r.key, (long)r.duration, "{}")).ToArray());

    /// <summary>
    /// The impressions go in as a string, so ToJsonString escapes their quotes and the tracker
    /// receives JSON text inside JSON. The duration is a long so that values beyond int can be
    /// sent.
    /// </summary>
    static KeyValuePair<string, string>[] Upload(long player, (string key, long duration, string impressions)[] records) =>
    [
        new("playerId", player.ToString()),
        new("sessionData", new JsonObject
        {
            ["impressionDataList"] = new JsonArray(records
                .Select(r => (JsonNode)new JsonObject { ["k"] = r.key, ["d"] = r.duration, ["i"] = r.impressions }).ToArray()),
        }.ToJsonString()),
    ];

    async Task<JsonArray> StoredAsync(long player) => (await tracker.AdminAsync($"players/{player}"))!["sessionData"]!.AsArray();

    static (string, int, string)[] Rows(JsonArray stored) =>
        stored.Select(r => ((string)r!["key"]!, (int)r["duration"]!, (string)r["impressions"]!)).ToArray();

    [Fact]
    public async Task A_replay_is_stored_once_and_accepted()
    {
        long player = await tracker.RegisterAsync("session-replay");
        await tracker.AnswerAsync("updateSessionData", Upload(player, [($"{player}_100", 30, Ads)]));
        // Moves the clock on, so that the replay arrives later than the first upload instead of at
        // the same instant.
        tracker.Time.Advance(TimeSpan.FromSeconds(30));

        // The replay travels with a new record, which shows that a repeat neither fails the upload
        // nor holds back its neighbour.
        var again = await tracker.AnswerAsync("updateSessionData", Upload(player, [($"{player}_100", 30, Ads), ($"{player}_130", 30, "{}")]));

        Assert.Equal(0, (int)again["ServerReturnCode"]!);
        Assert.Equal([($"{player}_100", 30, Ads), ($"{player}_130", 30, "{}")], Rows(await StoredAsync(player)));
    }

    /// <summary>
    /// Player ids are unknown when xUnit reads this data, so {player} and {other} are placeholders
    /// that the test fills in. The key cases guard the underscore: for player 57 the own prefix is
    /// 57_, so 570_100 and 57100 are both refused although they start with 57. The durations lie
    /// just outside 0 to 2147483647 or far beyond it.
    /// </summary>
    public static TheoryData<string, long, string, string> BadRecords => new()
    {
        // the second record of an upload whose first ({player}_130, 5 s) is new, and the reason; {player}_100 holds 30 s, "{}"
        { "{player}_100", 31, "{}", "sessionData key {player}_100 is already held with another record" },
        { "{player}_100", 30, Ads, "sessionData key {player}_100 is already held with another record" },
        { "{player}_130", 6, "{}", "sessionData key {player}_130 is already held with another record" },
        { "{other}_100", 30, "{}", "sessionData key {other}_100 is not the player's own: it must start with {player}_" },
        { "{player}0_100", 30, "{}", "sessionData key {player}0_100 is not the player's own: it must start with {player}_" },
        { "{player}100", 30, "{}", "sessionData key {player}100 is not the player's own: it must start with {player}_" },
        { "{player}_131", -100, "{}", "sessionData key {player}_131: d must be a whole number of seconds from 0 to 2147483647" },
        { "{player}_131", 2147483648, "{}", "sessionData key {player}_131: d must be a whole number of seconds from 0 to 2147483647" },
        { "{player}_131", long.MaxValue, "{}", "sessionData key {player}_131: d must be a whole number of seconds from 0 to 2147483647" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task One_bad_record_refuses_the_whole_upload(string key, long duration, string impressions, string reason)
    {
        // A new device per case gives each one a player without earlier records; the other player
        // may be the same in all cases, since it stores nothing.
        long player = await tracker.RegisterAsync($"session-bad-{Guid.NewGuid()}");
        long other = await tracker.RegisterAsync("session-bad-other");
        string Fill(string text) => text.Replace("{player}", player.ToString()).Replace("{other}", other.ToString());
        await tracker.AnswerAsync("updateSessionData", Upload(player, ($"{player}_100", 30)));

        // The good record comes first, so a tracker that stored records one by one would leave
        // {player}_130 behind. In the case of {player}_130 with 6 s, the clash is with the 5 s
        // record of this same upload.
        var answer = await tracker.AnswerAsync("updateSessionData", Upload(player, [($"{player}_130", 5, "{}"), (Fill(key), duration, impressions)]));

        Assert.Equal((-1, Fill(reason)), ((int)answer["ServerReturnCode"]!, (string?)answer["reason"]));
        Assert.Equal([($"{player}_100", 30, "{}")], Rows(await StoredAsync(player)));
    }

    [Fact]
    public async Task A_record_under_another_players_key_is_refused_and_that_player_still_stores_its_own()
    {
        long victim = await tracker.RegisterAsync("session-victim");
        long sender = await tracker.RegisterAsync("session-foreign-sender");

        // The foreign upload must come first: had it been stored, the victim's own record of 42 s
        // would find its key taken.
        var foreign = await tracker.AnswerAsync("updateSessionData", Upload(sender, ($"{victim}_500", 1)));
        var own = await tracker.AnswerAsync("updateSessionData", Upload(victim, ($"{victim}_500", 42)));

        Assert.Equal((-1, 0), ((int)foreign["ServerReturnCode"]!, (int)own["ServerReturnCode"]!));
        Assert.Contains($"{victim}_500", (string?)foreign["reason"]);
        Assert.Equal([($"{victim}_500", 42, "{}")], Rows(await StoredAsync(victim)));
        Assert.Empty(await StoredAsync(sender));
    }

    [Fact]
    public async Task Confirmed_keys_are_recorded_once_and_shown_with_their_records()
    {
        long player = await tracker.RegisterAsync("session-confirm");
        await tracker.AnswerAsync("updateSessionData", Upload(player, ($"{player}_1", 10), ($"{player}_2", 20)));
        // Taken before the first confirmation. The clock moves 10 s before {player}_2 is confirmed
        // again, so an overwritten time would be 10000 ms too late and fail the comparison.
        long confirmedAt = tracker.Time.GetUtcNow().ToUnixTimeMilliseconds();

        await tracker.AnswerAsync("updateSessionDataSuccess", [new("keys", $"{player}_1,{player}_2")]);
        tracker.Time.Advance(TimeSpan.FromSeconds(10));
        await tracker.AnswerAsync("updateSessionDataSuccess", [new("keys", $"{player}_2")]);

        Assert.All(await StoredAsync(player), record => Assert.Equal(confirmedAt, (long?)record!["confirmedMs"]));
        var confirmations = (await tracker.AdminAsync($"games/{TrackerFixture.GameId}/confirmations"))!.AsArray();
        // Other tests of the class confirm keys of their own players in the same game.
        Assert.Equal([$"{player}_1", $"{player}_2"], confirmations.Select(c => (string)c!["key"]!).Where(key => key.StartsWith($"{player}_")).ToArray());
    }

    [Fact]
    public async Task An_upload_whose_answer_was_lost_is_kept_and_its_resend_adds_nothing()
    {
        long player = await tracker.RegisterAsync("session-lost-answer");
        await tracker.SetFaultsAsync("""{"dropConnection":true}""");
        try
        {
            // The request reaches the tracker but its connection is dropped, so the client sees an
            // exception and can't tell whether the record was stored.
            await Assert.ThrowsAsync<HttpRequestException>(() => tracker.PostAsync("updateSessionData", Upload(player, ($"{player}_7", 7))));
        }
        finally
        {
            // The tracker is shared with the other tests of the class, so the fault is cleared
            // even when the assertion fails.
            await tracker.SetFaultsAsync("{}");
        }
        // Checked before the resend, which proves that the first request stored the record and not
        // the second.
        Assert.Single(await StoredAsync(player));

        var resent = await tracker.AnswerAsync("updateSessionData", Upload(player, ($"{player}_7", 7)));

        Assert.Equal(0, (int)resent["ServerReturnCode"]!);
        Assert.Single(await StoredAsync(player));
    }

    [Fact]
    public async Task The_playing_time_query_sums_seconds_impressions_and_confirmations_of_one_player()
    {
        long player = await tracker.RegisterAsync("session-summary");
        long other = await tracker.RegisterAsync("session-summary-other");
        // Used by two of the four records, so its counts and revenues double in the sums: 2 x 3 =
        // 6 for NaN, and 2 x 1 = 2 with 2 x 0.5 = 1.0 for net.
        const string ads = """{"impressionDataList":[{"n":"NaN","f":"","c":3,"r":0},{"n":"net","f":"banner","c":1,"r":0.5}]}""";
        await tracker.AnswerAsync("updateSessionData", [
            new("playerId", player.ToString()),
            new("sessionData", new JsonObject
            {
                ["impressionDataList"] = new JsonArray(
                    new JsonObject { ["k"] = $"{player}_1", ["d"] = 30, ["i"] = ads },
                    new JsonObject { ["k"] = $"{player}_2", ["d"] = 12, ["i"] = "{}" },
                    new JsonObject { ["k"] = $"{player}_3", ["d"] = 5, ["i"] = ads },
                    new JsonObject { ["k"] = $"{player}_4", ["d"] = 1, ["i"] = "not json" }),
            }.ToJsonString()),
        ]);
        // The other player's 99 s would show in the sum below if the query failed to keep players
        // apart.
        await tracker.AnswerAsync("updateSessionData", Upload(other, ($"{other}_1", 99)));
        await tracker.AnswerAsync("updateSessionDataSuccess", [new("keys", $"{player}_1,{player}_3")]);
        await tracker.AnswerAsync("updateSession", [new("playerId", player.ToString()), new("duration", "40"), new("rewardedWatched", "1"),
            new("interstitialWatched", "0"), new("bannerWatched", "2")]);

        var summary = (await tracker.AdminAsync($"players/{player}/playing-time"))!;

        // 30 + 12 + 5 + 1 = 48: the record whose impressions can't be parsed still counts its
        // second, and is reported in unreadableImpressionTexts. The 40 s sent through
        // updateSession stay out of this sum and appear under legacy.
        Assert.Equal(48, (long)summary["sessionDataSeconds"]!);
        Assert.Equal([$"{player}_1", $"{player}_3"], summary["confirmedKeys"]!.AsArray().Select(k => (string)k!).ToArray());
        Assert.Equal([("NaN", "", 6L, 0.0), ("net", "banner", 2L, 1.0)], summary["impressions"]!.AsArray()
            .Select(i => ((string)i!["network"]!, (string)i["format"]!, (long)i["count"]!, (double)i["revenue"]!)).ToArray());
        Assert.Equal(1, (long)summary["unreadableImpressionTexts"]!);
        Assert.Equal((1L, 40L, 2L, 1L), ((long)summary["legacy"]!["reports"]!, (long)summary["legacy"]!["seconds"]!,
            (long)summary["legacy"]!["banner"]!, (long)summary["legacy"]!["rewardedVideo"]!));
        // For an id that no player holds, the query gives null instead of a summary of zeros.
        Assert.Null(await tracker.AdminAsync("players/1/playing-time"));
    }
}

public sealed class SessionDataOnSqliteTests(TrackerFixture tracker) : SessionDataTests(tracker), IClassFixture<TrackerFixture>;

[Collection(PostgresCollection.Name)]
public sealed class SessionDataOnPostgresTests(PostgresTrackerFixture tracker) : SessionDataTests(tracker), IClassFixture<PostgresTrackerFixture>;
