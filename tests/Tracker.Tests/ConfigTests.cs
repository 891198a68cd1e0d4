/*
 * Checks how TrackerConfig.Load reads a JSON configuration: which mistakes it refuses, the exact
 * message each one gives, and what it lets through. The inline JSON goes through the Load helper,
 * which writes it to a file in a temporary folder and loads it from there, while the shipped
 * configuration is read from the folder the tests run in. The connection string defaults are
 * checked directly on PostgresStore.Settings, with no file involved.
 */
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets a folder of its own, which
    /// Dispose removes.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-config-").FullName;

    TrackerConfig Load(string json)
    {
        // The name matters: a load error starts with the file's name without its folder, and the
        // tests compare against "tracker.json: ".
        string path = Path.Combine(_folder, "tracker.json");
        File.WriteAllText(path, json);
        return TrackerConfig.Load(path);
    }

    /// <summary>
    /// Each row pairs a JSON text with the message expected after the file's name. The message
    /// opens with the path to the bad field and counts array items from 0, so the second of two
    /// games with id 5 is reported at games[1].
    /// </summary>
    [Theory]
    [InlineData("""{"url":"http://127.0.0.1:0"}""", "url: must be an https address, not 'http://127.0.0.1:0'")]
    [InlineData("""{"games":[{"gameId":0,"secretKey":"s"}]}""", "games[0].gameId: must not be 0")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s"},{"gameId":5,"secretKey":"t"}]}""", "games[1].gameId: 5 appears twice")]
    [InlineData("""{"games":[{"gameId":5}]}""", "games[0].secretKey: must not be empty")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s","gameSettings":"{}"}]}""", "games[0].gameSettings: must be a JSON object")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s","settings":[1]}]}""", "games[0].settings: must be a JSON object")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s","abTest":{"id":1,"groups":0}}]}""", "games[0].abTest: needs a non-zero id and at least one group")]
    [InlineData("""{"faults":{"errorShare":1.5}}""", "faults.errorShare: must be from 0 to 1")]
    [InlineData("""{"faults":{"returnCodeEndpoint":"initialize","returnCode":0}}""", "faults.returnCode: must not be 0")]
    [InlineData("""{"url":"https://127.0.0.1:65536"}""", "url: the port must be a number from 0 to 65535, not '65536'")]
    [InlineData("""{"url":"https://tracker.example:443"}""", "url: 'tracker.example' is neither an IP address nor localhost")]
    [InlineData("""{"limits":{"maxConnections":0}}""", "limits.maxConnections: must be at least 1")]
    [InlineData("""{"limits":{"writerQueue":-5}}""", "limits.writerQueue: must be at least 1")]
    [InlineData("""{"adminTokn":"x"}""", "adminTokn: unknown key")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s"},{"gameId":6,"secretKy":"t"}]}""", "games[1].secretKy: unknown key")]
    [InlineData("""{"games":[{"gameId":5,"secretKey":"s","abTest":{"id":1,"grups":2}}]}""", "games[0].abTest.grups: unknown key")]
    [InlineData("""{"faults":{"errorShar":0.5}}""", "faults.errorShar: unknown key")]
    [InlineData("""{"limits":{"maxConections":10}}""", "limits.maxConections: unknown key")]
    [InlineData("""{"postgres":"Database=tracker;Username=tracker"}""", "postgres: a PostgreSQL connection string needs a Host")]
    [InlineData("""{"postgres":"Hots=db;Password=hunter2"}""", "postgres: not a PostgreSQL connection string: 'hots' is not a key it takes, or its value is not of its kind")]
    [InlineData("""{"postgres":"Host=db;Port=many;Password=hunter2"}""", "postgres: not a PostgreSQL connection string: 'port' is not a key it takes, or its value is not of its kind")]
    public void A_configuration_the_tracker_cannot_serve_names_its_file_and_bad_field(string json, string message)
    {
        string told = Assert.Throws<InvalidDataException>(() => Load(json)).Message;

        Assert.Equal("tracker.json: " + message, told);
        // A connection string's problem names its key, never its text, which may hold the password.
        Assert.DoesNotContain("hunter2", told);
    }

    /// <summary>
    /// The first row gives only a host, so it gets 5, 256 and greenwave-tracker. The second sets
    /// all three itself: its maxautoprepare=0 has to stay 0 and not be taken for a missing value.
    /// </summary>
    [Theory]
    [InlineData("Host=db", 5, 256, "greenwave-tracker")]
    [InlineData("Host=db;timeout=30;maxautoprepare=0;Application Name=studio", 30, 0, "studio")]
    public void A_connection_string_keeps_what_it_gives_and_gets_the_trackers_defaults_for_the_rest(string connection, int timeout, int autoPrepare,
        string application)
    {
        var settings = GreenWave.Tracker.Storage.PostgresStore.Settings(connection);

        Assert.Equal((timeout, autoPrepare, application), (settings.Timeout, settings.MaxAutoPrepare, settings.ApplicationName));
    }

    [Fact]
    public void Members_of_the_free_form_objects_are_any_keys_at_all()
    {
        // None of anyName, other and Some Model is a known key, so this load would throw if the
        // unknown-key check reached inside these three objects.
        var game = Assert.Single(Load("""
            {"games":[{"gameId":5,"secretKey":"s","settings":{"anyName":1},"gameSettings":{"other":true},"qualitySettings":{"Some Model":2}}]}
            """).Games);

        Assert.Equal(2, game.QualitySettings["Some Model"]);
    }

    [Fact]
    public void Text_that_is_not_json_names_the_file() =>
        Assert.StartsWith("tracker.json: ", Assert.Throws<InvalidDataException>(() => Load("{\"games\": [")).Message);

    [Fact]
    public void The_shipped_configuration_loads_with_its_game()
    {
        // This reads the tracker.json beside the test binaries, not one written by the Load
        // helper, so the build has to put it there.
        var config = TrackerConfig.Load(Path.Combine(AppContext.BaseDirectory, "tracker.json"));

        var game = Assert.Single(config.Games);
        Assert.NotEqual(0, game.GameId);
        // A token in a shipped file would be known to everybody; a tracker makes its own.
        Assert.Null(config.AdminToken);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
