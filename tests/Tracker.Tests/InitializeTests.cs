/*
 * Registers devices with a running tracker and checks what comes back: ids and groups that hold
 * across restarts, settings, test assignment, quality tuning and the stored player view. The tests
 * sit in an abstract class, and the two sealed subclasses at the end run the same set, each with
 * its own fixture. Tests within a subclass share one tracker and one clock, so each test uses
 * device names of its own and takes expected times from that clock.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>What a device learns when it registers, and that it learns the same again next time.</summary>
public abstract class InitializeTests(TrackerFixture tracker)
{
    [Fact]
    public async Task A_device_keeps_its_player_id_and_group_across_runs_of_the_tracker()
    {
        var first = await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields("stable-device"));
        // The restart lies between the two calls, so an id or group remembered only in the running
        // tracker's memory would not pass.
        await tracker.RestartAsync();
        var again = await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields("stable-device"));

        Assert.Equal(first["playerId"]!.ToJsonString(), again["playerId"]!.ToJsonString());
        Assert.Equal(first["abTestGroup"]!.ToJsonString(), again["abTestGroup"]!.ToJsonString());
    }

    [Fact]
    public async Task Other_devices_and_the_same_device_in_another_game_get_other_ids()
    {
        long one = await tracker.RegisterAsync("device-one");
        long two = await tracker.RegisterAsync("device-two");
        // This repeats the first device's name under another game, so an id derived from the
        // device alone would equal the first one and leave two distinct values, not three.
        long otherGame = await tracker.RegisterAsync("device-one", TrackerFixture.OtherGameId, TrackerFixture.OtherSecret);

        Assert.Equal(3, new[] { one, two, otherGame }.Distinct().Count());
        // Ids above 32 bits make a client that truncates them fail at once.
        Assert.All(new[] { one, two, otherGame }, id => Assert.True(id > uint.MaxValue));
    }

    [Fact]
    public async Task The_answer_carries_the_games_settings_as_json_text_and_the_server_time_in_milliseconds()
    {
        var answer = await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields("settings-device"));

        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        Assert.Equal(System.Text.Json.JsonValueKind.Number, answer["playerId"]!.GetValueKind());
        // The settings arrive as a string holding JSON, not as a nested object, so the cast to
        // string is part of the check, and key order and spacing must match exactly.
        Assert.Equal("""{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"test.store.id"}""", (string)answer["gameSettings"]!);
        Assert.Equal("""{"idfaAuthorizationInterval":5,"greeting":"hi"}""", (string)answer["settings"]!);
        Assert.Equal(tracker.Time.GetUtcNow().ToUnixTimeMilliseconds(), (long)answer["serverTime"]!);
        Assert.Equal(TrackerFixture.AbTestId, (int)answer["abTestId"]!);
        Assert.InRange((int)answer["abTestGroup"]!, 1, TrackerFixture.AbTestGroups);
        Assert.False(answer.ContainsKey("qualitySetting"));
    }

    [Fact]
    public async Task A_game_without_settings_or_test_answers_empty_records_and_no_assignment()
    {
        var answer = await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields("plain-device"),
            TrackerFixture.OtherGameId, TrackerFixture.OtherSecret);

        Assert.Equal(("{}", "{}"), ((string)answer["gameSettings"]!, (string)answer["settings"]!));
        // Looking for the keys tells an absent field from one sent as null, which the indexer
        // would report alike.
        Assert.False(answer.ContainsKey("abTestId") || answer.ContainsKey("abTestGroup"));
    }

    [Fact]
    public async Task A_tuned_device_model_gets_its_quality_setting()
    {
        var answer = await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields("tuned-device", TrackerFixture.TunedModel));

        Assert.Equal(TrackerFixture.TunedQuality, (int)answer["qualitySetting"]!);
    }

    [Fact]
    public async Task The_groups_of_many_players_cover_every_group()
    {
        var groups = new HashSet<int>();
        // As many devices register as there are groups, so the set reaches full size only when no
        // two share one. With three groups, answers 2, 3, 1 would pass and 2, 3, 2 would not.
        for (int i = 0; i < TrackerFixture.AbTestGroups; i++)
            groups.Add((int)(await tracker.AnswerAsync("initialize", TrackerFixture.InitializeFields($"group-device-{i}")))["abTestGroup"]!);

        Assert.Equal(TrackerFixture.AbTestGroups, groups.Count);
    }

    [Fact]
    public async Task A_later_start_records_what_the_device_reports_now()
    {
        long player = await tracker.RegisterAsync("aging-device");
        tracker.Time.Advance(TimeSpan.FromDays(2));
        // The age is replaced in place, not appended, because a form that names a field twice is
        // refused.
        var fields = TrackerFixture.InitializeFields("aging-device")
            .Select(f => f.Key == "userAge" ? new KeyValuePair<string, string>("userAge", "2") : f)
            .Append(new("advertiserId", "ad-id-1"));
        await tracker.AnswerAsync("initialize", fields);

        var view = (await tracker.AdminAsync($"players/{player}"))!;
        Assert.Equal((2, "ad-id-1", tracker.Time.GetUtcNow().ToUnixTimeMilliseconds()),
            ((int)view["userAge"]!, (string?)view["advertiserId"], (long)view["lastSeenMs"]!));
        // Holds because the clock moved two days after registration; it also shows that the second
        // start kept the first creation time.
        Assert.True((long)view["createdMs"]! < (long)view["lastSeenMs"]!);
    }
}

public sealed class InitializeOnSqliteTests(TrackerFixture tracker) : InitializeTests(tracker), IClassFixture<TrackerFixture>;

[Collection(PostgresCollection.Name)]
public sealed class InitializeOnPostgresTests(PostgresTrackerFixture tracker) : InitializeTests(tracker), IClassFixture<PostgresTrackerFixture>;
