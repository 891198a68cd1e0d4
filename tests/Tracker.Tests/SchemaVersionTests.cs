/*
 * Checks what the tracker does with a SQLite file that is already there: an old one is upgraded
 * with its rows kept, a missing one is created at the current version, and one from a later
 * version is refused. Two tests write the first version's tables and rows with plain SQL, start a
 * tracker on that file and compare its answers with the rows. The other two need no server and
 * open the file through StorageWriter alone. The version itself is read from the file's
 * user_version, over a connection separate from the tracker's.
 */
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Storage;
using Microsoft.Data.Sqlite;

namespace Tracker.Tests;

/// <summary>A database file keeps working across tracker versions: its rows stay and it takes what a later version adds.</summary>
public sealed class SchemaVersionTests
{
    // The tables as the tracker wrote them before the file kept a schema version (user_version stays 0).
    const string FirstVersionTables = """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT, game_id INTEGER NOT NULL, device_id TEXT NOT NULL, created_ms INTEGER NOT NULL,
            last_seen_ms INTEGER NOT NULL, client_api_version TEXT NOT NULL, platform INTEGER NOT NULL, environment INTEGER NOT NULL,
            user_age INTEGER NOT NULL, lang TEXT NOT NULL, device_model TEXT NOT NULL, device_os TEXT NOT NULL,
            client_version TEXT NOT NULL, ref_source TEXT NOT NULL, adjust_id TEXT NOT NULL, advertiser_id TEXT, push_token TEXT,
            ab_test_id INTEGER, ab_test_group INTEGER, reported_ab_test_id INTEGER, reported_ab_test_group INTEGER,
            UNIQUE (game_id, device_id));
        CREATE TABLE progress (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), step_name TEXT NOT NULL,
            step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL, received_ms INTEGER NOT NULL);
        CREATE INDEX progress_by_player ON progress (player_id);
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), duration INTEGER NOT NULL,
            rewarded_watched INTEGER NOT NULL, interstitial_watched INTEGER NOT NULL, banner_watched INTEGER NOT NULL,
            received_ms INTEGER NOT NULL);
        CREATE INDEX sessions_by_player ON sessions (player_id);
        CREATE TABLE session_data (
            game_id INTEGER NOT NULL, key TEXT NOT NULL, player_id INTEGER NOT NULL REFERENCES players(id),
            duration INTEGER NOT NULL, impressions TEXT NOT NULL, received_ms INTEGER NOT NULL, PRIMARY KEY (game_id, key));
        CREATE INDEX session_data_by_player ON session_data (player_id);
        CREATE TABLE confirmations (game_id INTEGER NOT NULL, key TEXT NOT NULL, confirmed_ms INTEGER NOT NULL, PRIMARY KEY (game_id, key));
        CREATE TABLE performance (
            id INTEGER PRIMARY KEY, game_id INTEGER NOT NULL, device_model TEXT NOT NULL, device_os TEXT NOT NULL,
            quality_setting INTEGER NOT NULL, initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL, received_ms INTEGER NOT NULL);
        """;

    /// <summary>
    /// The rows below insert these ids explicitly, because the session data keys must begin with
    /// the id of a player. Sender holds the key {Victim}_200, which is what makes the upgrade to
    /// keys per player testable.
    /// </summary>
    const long Victim = Schema.FirstPlayerId, Sender = Schema.FirstPlayerId + 1;

    // Two players; the second once stored a record under the first one's key, as the first version let it.
    static readonly string FirstVersionRows = $"""
        INSERT INTO players (id, game_id, device_id, created_ms, last_seen_ms, client_api_version, platform, environment, user_age,
            lang, device_model, device_os, client_version, ref_source, adjust_id)
        VALUES ({Victim}, {TrackerFixture.GameId}, 'old-device', 1, 1, '1.2', 0, 1, 0, 'English', 'PC', 'Linux', '1.12', 'NotIntegrated', 'NotIntegrated'),
               ({Sender}, {TrackerFixture.GameId}, 'old-sender', 1, 1, '1.2', 0, 1, 0, 'English', 'PC', 'Linux', '1.12', 'NotIntegrated', 'NotIntegrated');
        INSERT INTO progress (player_id, step_name, step_count, step_duration, status, received_ms) VALUES ({Victim}, 'GameStart', 1, 41, 1, 1);
        INSERT INTO session_data (game_id, key, player_id, duration, impressions, received_ms)
        VALUES ({TrackerFixture.GameId}, '{Victim}_100', {Victim}, 30, '{"{}"}', 1),
               ({TrackerFixture.GameId}, '{Victim}_200', {Sender}, 1, '{"{}"}', 1);
        INSERT INTO confirmations (game_id, key, confirmed_ms) VALUES ({TrackerFixture.GameId}, '{Victim}_100', 2);
        """;

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled one would
    /// keep it open while a tracker starts on it or the folder is deleted. The default mode creates
    /// a missing file.
    /// </summary>
    static SqliteConnection Open(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    static void Run(string path, string sql)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static long UserVersion(string path)
    {
        // Read-only, so that looking at the version can neither change the file nor create a
        // missing one, which would then read as version 0.
        using var connection = Open(path, SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        // SQLite integers come back as long, so the unboxing must be to long even though the
        // version is a small number.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// With $$ a single brace is literal text and {{ }} is a hole. The impressions in i are a JSON
    /// string whose text is {}, not a nested object.
    /// </summary>
    static KeyValuePair<string, string>[] SessionData(long player, string key, int duration) =>
    [
        new("playerId", player.ToString()),
        new("sessionData", $$"""{"impressionDataList":[{"k":"{{key}}","d":{{duration}},"i":"{}"}]}"""),
    ];

    [Fact]
    public async Task A_file_of_the_first_version_keeps_its_rows_and_then_takes_record_ids_and_keys_per_player()
    {
        var tracker = new TrackerFixture();
        string path = Path.Combine(tracker.DataDirectory, TrackerServer.DatabaseFileName);
        // Has to come between the constructor, which settles the data directory, and
        // InitializeAsync, so that the tracker finds the old file when it starts.
        Run(path, FirstVersionTables + FirstVersionRows);
        await tracker.InitializeAsync();
        try
        {
            // Read before anything is uploaded, so it shows just what the upgrade made of the old
            // rows.
            var kept = (await tracker.AdminAsync($"players/{Victim}"))!;
            Assert.Equal(Schema.Version, UserVersion(path));
            // The old device registers again and gets its old id, so the upgrade keeps a known
            // device from becoming a second player.
            Assert.Equal(Victim, await tracker.RegisterAsync("old-device"));
            Assert.Equal("""[{"stepName":"GameStart","stepCount":1,"stepDuration":41,"status":1,"receivedMs":1,"recordId":null}]""",
                kept["progress"]!.ToJsonString());
            // The key {Victim}_200 is absent because its row belongs to Sender: a record is listed
            // under the player who stored it, not the one its key names. The confirmedMs of 2
            // comes from the confirmations row with the same key.
            Assert.Equal($$"""[{"key":"{{Victim}}_100","duration":30,"impressions":"{}","receivedMs":1,"confirmedMs":2}]""",
                kept["sessionData"]!.ToJsonString());

            var progress = new KeyValuePair<string, string>[]
            {
                new("playerId", Victim.ToString()), new("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":9,"status":1}]"""),
                new("progressIds", """["r1"]"""),
            };
            // In order: a record with a new id, its repeat, a repeat of the old {Victim}_100 with
            // the same 30 s, and {Victim}_200 with 60 s. The last one would clash with Sender's
            // row under the old primary key of game and key; it is accepted because keys are now
            // held per player.
            int[] codes =
            [
                (int)(await tracker.AnswerAsync("updatePlayerProgress", progress))["ServerReturnCode"]!,
                (int)(await tracker.AnswerAsync("updatePlayerProgress", progress))["ServerReturnCode"]!,
                (int)(await tracker.AnswerAsync("updateSessionData", SessionData(Victim, $"{Victim}_100", 30)))["ServerReturnCode"]!,
                (int)(await tracker.AnswerAsync("updateSessionData", SessionData(Victim, $"{Victim}_200", 60)))["ServerReturnCode"]!,
            ];

            Assert.Equal([0, 0, 0, 0], codes);
            var now = (await tracker.AdminAsync($"players/{Victim}"))!;
            // The old row has no record id and stays null, while L001 appears once although it was
            // sent twice.
            Assert.Equal([("GameStart", null), ("L001", "r1")],
                now["progress"]!.AsArray().Select(r => ((string)r!["stepName"]!, (string?)r["recordId"])));
            Assert.Equal([($"{Victim}_100", 30), ($"{Victim}_200", 60)],
                now["sessionData"]!.AsArray().Select(r => ((string)r!["key"]!, (int)r["duration"]!)));
            // Sender's row keeps its 1 s, so Victim's 60 s under the same key did not overwrite
            // it.
            Assert.Equal([($"{Victim}_200", 1)],
                (await tracker.AdminAsync($"players/{Sender}"))!["sessionData"]!.AsArray().Select(r => ((string)r!["key"]!, (int)r["duration"]!)));
        }
        finally
        {
            await tracker.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_file_of_the_first_version_gets_the_daily_figures_of_the_rows_it_holds()
    {
        var tracker = new TrackerFixture();
        string path = Path.Combine(tracker.DataDirectory, TrackerServer.DatabaseFileName);
        // Adds a session data row with impressions and a performance row, so that the impressions
        // and quality figures have something to show. The received_ms of 1 puts the rows on
        // 1970-01-01, the day asked for below.
        Run(path, FirstVersionTables + FirstVersionRows + $"""
            INSERT INTO session_data (game_id, key, player_id, duration, impressions, received_ms)
            VALUES ({TrackerFixture.GameId}, '{Victim}_300', {Victim}, 20, '{GamePopulation.Ads}', 1);
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
            VALUES ({TrackerFixture.GameId}, 'Old Phone', 'Android 9', 6, 20, 40, 1);
            """);
        await tracker.InitializeAsync();
        try
        {
            async Task<JsonNode> Answer(string name) => (await tracker.AdminAsync($"games/{TrackerFixture.GameId}/{name}?from=1970-01-01&to=1970-01-01"))!;

            var day = (await Answer("players"))["days"]![0]!;
            // Both players have created_ms and last_seen_ms of 1, so both are new and active that
            // day and neither is returning.
            Assert.Equal((2L, 0L, 2L), ((long)day["new"]!, (long)day["returning"]!, (long)day["active"]!));
            var step = Assert.Single((await Answer("funnel"))["steps"]!.AsArray())!;
            Assert.Equal(("GameStart", 1L, 1L, 41L), ((string)step["stepName"]!, (long)step["all"]!["players"]!, (long)step["all"]!["wins"]!,
                (long)step["all"]!["medianRun"]!["fromSeconds"]!));
            var sessions = (await Answer("sessions"))["days"]![0]!;
            // The three rows last 30, 1 and 20 seconds, 51 in all; Sender's row under Victim's key
            // counts too.
            Assert.Equal((3L, 51L), ((long)sessions["sessionDataRecords"]!, (long)sessions["seconds"]!));
            var impression = Assert.Single((await Answer("impressions"))["impressions"]!.AsArray())!;
            // A single entry is expected because the other two rows hold {} and add no
            // impressions.
            Assert.Equal(("netA", 2L), ((string)impression["network"]!, (long)impression["impressions"]!));
            Assert.Equal("Old Phone", (string)Assert.Single((await Answer("quality"))["deviceModels"]!.AsArray())!["deviceModel"]!);
            Assert.Equal(2, (long)(await Answer("client-versions"))["players"]!);
            // Only the record under the key 100 was confirmed.
            Assert.Equal(2, (long)(await Answer("delivery"))["unconfirmedSessionDataRecords"]!);
        }
        finally
        {
            await tracker.DisposeAsync();
        }
    }

    [Fact]
    public void A_fresh_file_is_made_at_the_newest_version()
    {
        string folder = Directory.CreateTempSubdirectory("tracker-schema-").FullName;
        try
        {
            string path = Path.Combine(folder, "fresh.db");
            // The constructor alone creates the tables and sets the version; disposing releases
            // the file before it is read and its folder deleted.
            new StorageWriter(path).Dispose();

            Assert.Equal(Schema.Version, UserVersion(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_of_a_newer_version_is_not_opened()
    {
        string folder = Directory.CreateTempSubdirectory("tracker-schema-").FullName;
        try
        {
            string path = Path.Combine(folder, "newer.db");
            // One above the current version, so the case stays valid when Schema.Version is
            // raised.
            Run(path, FirstVersionTables + $"PRAGMA user_version = {Schema.Version + 1};");

            var refused = Assert.Throws<InvalidOperationException>(() => new StorageWriter(path));

            Assert.Contains($"schema version {Schema.Version + 1}", refused.Message);
            // The refusal must also leave the file as it was, with the version still the newer
            // one.
            Assert.Equal(Schema.Version + 1, UserVersion(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
