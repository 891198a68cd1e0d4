/*
 * Sends progress records to a running tracker and reads them back through its admin interface, to
 * check that an id already stored for a player keeps a repeat from being stored. The abstract
 * class holds the tests and gets its tracker from a subclass, one for SQLite and one for
 * PostgreSQL, since xUnit runs inherited tests on concrete classes. The tests of a subclass share
 * one tracker and its database, so each registers players under device names of its own.
 */
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>A progress record sent with an id is stored once per player, however often it is sent again.</summary>
public abstract class ProgressIdTests(TrackerFixture tracker)
{
    static KeyValuePair<string, string>[] Progress(long player, string[]? ids, params (string step, int seconds)[] records)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("playerId", player.ToString()),
            new("progress", new JsonArray(records.Select(r => (JsonNode)new JsonObject
            {
                ["stepName"] = r.step, ["stepCount"] = 1, ["stepDuration"] = r.seconds, ["status"] = 1,
            }).ToArray()).ToJsonString()),
        };
        // Null ids leave the field out altogether, while an empty array would still send []. Ids
        // belong to the records by position, the first id to the first record.
        if (ids is not null) fields.Add(new("progressIds", new JsonArray(ids.Select(id => (JsonNode)id).ToArray()).ToJsonString()));
        return [.. fields];
    }

    async Task<int> SendAsync(long player, string[]? ids, params (string step, int seconds)[] records) =>
        (int)(await tracker.AnswerAsync("updatePlayerProgress", Progress(player, ids, records)))["ServerReturnCode"]!;

    async Task<(string, int, string?)[]> StoredAsync(long player) => (await tracker.AdminAsync($"players/{player}"))!["progress"]!.AsArray()
        .Select(r => ((string)r!["stepName"]!, (int)r["stepDuration"]!, (string?)r["recordId"])).ToArray();

    [Fact]
    public async Task A_record_whose_id_the_player_has_stored_is_skipped_and_the_others_are_stored()
    {
        long player = await tracker.RegisterAsync("ids-player");
        long other = await tracker.RegisterAsync("ids-other-player");

        int[] codes =
        [
            await SendAsync(player, ["r1"], ("L001", 10)),
            await SendAsync(player, ["r1"], ("L001", 10)),
            await SendAsync(player, ["r1", "r2"], ("L001", 10), ("L002", 20)),
            await SendAsync(other, ["r1"], ("L001", 5)),
        ];

        Assert.Equal([0, 0, 0, 0], codes);
        // The player sent four records in three uploads, r1 in all three, and two rows remain. The
        // other player's r1 is stored as well, because an id counts per player.
        Assert.Equal([("L001", 10, "r1"), ("L002", 20, "r2")], await StoredAsync(player));
        Assert.Equal([("L001", 5, "r1")], await StoredAsync(other));
    }

    [Fact]
    public async Task Without_ids_every_record_is_stored_as_before()
    {
        long player = await tracker.RegisterAsync("ids-none");

        int[] codes = [await SendAsync(player, null, ("L001", 10)), await SendAsync(player, null, ("L001", 10))];

        Assert.Equal([0, 0], codes);
        Assert.Equal([("L001", 10, null), ("L001", 10, (string?)null)], await StoredAsync(player));
    }

    [Fact]
    public async Task Every_printable_ascii_character_and_an_id_of_64_characters_are_taken_as_sent()
    {
        long player = await tracker.RegisterAsync("ids-printable");
        // Runs from ! (33) to the backtick (96), which makes 64 characters; rest goes on from a
        // (97) to ~ (126), so the two together hold the 94 printable characters other than the
        // space.
        const string sixtyFour = "!\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`";
        const string rest = "abcdefghijklmnopqrstuvwxyz{|}~";

        Assert.Equal(0, await SendAsync(player, [sixtyFour, rest, "x"], ("L001", 1), ("L002", 2), ("L003", 3)));

        Assert.Equal([sixtyFour, rest, "x"], (await StoredAsync(player)).Select(r => r.Item3));
    }
}

public sealed class ProgressIdOnSqliteTests(TrackerFixture tracker) : ProgressIdTests(tracker), IClassFixture<TrackerFixture>;

[Collection(PostgresCollection.Name)]
public sealed class ProgressIdOnPostgresTests(PostgresTrackerFixture tracker) : ProgressIdTests(tracker), IClassFixture<PostgresTrackerFixture>;
