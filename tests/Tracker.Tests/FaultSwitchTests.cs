/*
 * Switches faults on through the admin API and checks what the client's endpoints then answer,
 * what still gets stored, and which settings are refused. Faults belong to the running tracker,
 * which all tests of a subclass share, so DisposeAsync clears them after each test. Most tests
 * therefore register their player first, while the tracker still answers normally, and only then
 * switch the fault on. The subclasses repeat everything on SQLite and on PostgreSQL.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>Faults switched through the admin API strike the client's endpoints and nothing else.</summary>
public abstract class FaultSwitchTests(TrackerFixture tracker) : IAsyncLifetime
{
    static KeyValuePair<string, string>[] Progress(long player) =>
        [new("playerId", player.ToString()), new("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}]""")];

    public Task InitializeAsync() => Task.CompletedTask;
    /// <summary>
    /// An empty object puts every switch back to its default. xUnit calls this after each test
    /// case, also a failed one, so no fault leaks into the next.
    /// </summary>
    public Task DisposeAsync() => tracker.SetFaultsAsync("{}");

    [Fact]
    public async Task An_error_share_of_one_answers_500_and_stores_nothing()
    {
        long player = await tracker.RegisterAsync("fault-500");
        // Taken after the registration, so the player itself is already counted and any later
        // difference comes from the failing requests.
        string before = await tracker.CountsAsync();
        await tracker.SetFaultsAsync("""{"errorShare":1}""");

        using var progress = await tracker.PostAsync("updatePlayerProgress", Progress(player));
        using var initialize = await tracker.PostAsync("initialize", TrackerFixture.InitializeFields("fault-500-new"));

        Assert.Equal([500, 500], new[] { (int)progress.StatusCode, (int)initialize.StatusCode });
        Assert.Equal(before, await tracker.CountsAsync());
    }

    /// <summary>
    /// The second row gives no body, and the answer must then be empty, not a default text.
    /// </summary>
    [Theory]
    [InlineData(503, """{"ServerReturnCode":1}""")]
    [InlineData(429, null)]
    public async Task Failing_answers_carry_the_switched_status_and_body_and_store_nothing(int status, string? body)
    {
        long player = await tracker.RegisterAsync("fault-status");
        string before = await tracker.CountsAsync();
        await tracker.SetFaultsAsync(JsonSerializer.Serialize(new { errorShare = 1, errorStatus = status, errorBody = body }));

        using var response = await tracker.PostAsync("updatePlayerProgress", Progress(player));

        Assert.Equal((status, body ?? ""), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        Assert.Equal(before, await tracker.CountsAsync());
    }

    /// <summary>
    /// The share is spread evenly, not drawn at random: at 0.25 the fourth and the eighth of eight
    /// requests fail. The first failure is expected on the fourth request after the switch, so the
    /// registration before it must not shift the pattern.
    /// </summary>
    [Fact]
    public async Task An_error_share_of_a_quarter_fails_every_fourth_answer()
    {
        long player = await tracker.RegisterAsync("fault-quarter");
        await tracker.SetFaultsAsync("""{"errorShare":0.25}""");

        var statuses = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            using var response = await tracker.PostAsync("updatePlayerProgress", Progress(player));
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([200, 200, 200, 500, 200, 200, 200, 500], statuses);
    }

    [Fact]
    public async Task A_return_code_for_one_endpoint_refuses_it_alone()
    {
        long player = await tracker.RegisterAsync("fault-code");
        string before = await tracker.CountsAsync();
        // Code 7 differs from the 0 of a normal answer, and the unchanged counts show that a
        // refused report is not stored either.
        await tracker.SetFaultsAsync("""{"returnCodeEndpoint":"updatePlayerProgress","returnCode":7}""");

        var refused = await tracker.AnswerAsync("updatePlayerProgress", Progress(player));
        Assert.Equal(7, (int)refused["ServerReturnCode"]!);
        Assert.Equal(before, await tracker.CountsAsync());

        // The same player, with the fault still on, is served normally at another endpoint.
        var session = await tracker.AnswerAsync("updateSession",
            [new("playerId", player.ToString()), new("duration", "5"), new("rewardedWatched", "0"), new("interstitialWatched", "0"), new("bannerWatched", "0")]);
        Assert.Equal(0, (int)session["ServerReturnCode"]!);
    }

    [Fact]
    public async Task A_malformed_body_is_no_json_though_the_request_was_handled()
    {
        long player = await tracker.RegisterAsync("fault-malformed");
        await tracker.SetFaultsAsync("""{"malformedBody":true}""");

        using var response = await tracker.PostAsync("updatePlayerProgress", Progress(player));
        string body = await response.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)response.StatusCode);
        // The body begins like a JSON object but cannot be parsed, as a damaged answer would, and
        // the status stays 200.
        Assert.StartsWith("{", body);
        Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(body));
        // The report is stored although its answer was unreadable, unlike with an error share,
        // where nothing is kept.
        Assert.Single((await tracker.AdminAsync($"players/{player}"))!["progress"]!.AsArray());
    }

    [Fact]
    public async Task Faults_leave_the_admin_api_alone_and_bad_fault_settings_are_refused()
    {
        // With every client request set to fail, the admin API still has to answer, or the faults
        // could not be switched off again.
        await tracker.SetFaultsAsync("""{"errorShare":1,"dropConnection":true}""");
        Assert.NotNull(await tracker.AdminAsync("counts"));

        // In turn: a share above 1, a success status given as an error, an endpoint that does not
        // exist, a negative delay, and text that is not JSON.
        foreach (string bad in new[] { """{"errorShare":2}""", """{"errorStatus":200}""", """{"returnCodeEndpoint":"nowhere"}""", """{"delayMs":-1}""", "[" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, tracker.Url("admin/faults"))
            {
                Content = new StringContent(bad, System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", TrackerFixture.AdminToken);
            using var response = await tracker.Client.SendAsync(request);
            Assert.Equal(400, (int)response.StatusCode);
        }
        // A refused setting leaves the earlier one in force, so the share is still 1 and not the 2
        // of the first bad text.
        Assert.Equal(1.0, (double)(await tracker.AdminAsync("faults"))!["errorShare"]!);
    }

    [Fact]
    public async Task A_switch_the_tracker_does_not_know_is_refused_by_name_and_changes_nothing()
    {
        // Gives a known setting to compare with: the delay of 1 must survive the refused change
        // below.
        await tracker.SetFaultsAsync("""{"delayMs":1}""");
        using var request = new HttpRequestMessage(HttpMethod.Put, tracker.Url("admin/faults"))
        {
            Content = new StringContent("""{"errorShare":1,"dropConection":true}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", TrackerFixture.AdminToken);

        using var response = await tracker.Client.SendAsync(request);

        var problem = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal((400, "faults.dropConection: unknown key"), ((int)response.StatusCode, (string)problem["problem"]!));
        var inForce = (await tracker.AdminAsync("faults"))!;
        // The refused text also held a valid errorShare of 1. It still reads 0, so the settings
        // are taken as a whole or not at all.
        Assert.Equal((0.0, 1), ((double)inForce["errorShare"]!, (int)inForce["delayMs"]!));
    }
}

public sealed class FaultSwitchOnSqliteTests(TrackerFixture tracker) : FaultSwitchTests(tracker), IClassFixture<TrackerFixture>;

[Collection(PostgresCollection.Name)]
public sealed class FaultSwitchOnPostgresTests(PostgresTrackerFixture tracker) : FaultSwitchTests(tracker), IClassFixture<PostgresTrackerFixture>;
