/*
 * Exercises the admin `clock` call in three set-ups: a separate tracker process started with
 * `--simulated-days`, an in-process server handed a SimulatedCalendar, and an in-process server
 * given no Time. The process test moves the day, registers a device through the game endpoint and
 * reads the daily player counts back, while the in-process tests look at refusals. AdminAsync and
 * PostAsync carry the requests. The cases share no state, because xUnit constructs the class, and
 * with it the temporary folder, anew for each one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Clock;

namespace Tracker.Tests;

/// <summary>
/// A tracker on a simulated calendar dates what arrives on the day the admin API last named, so a
/// population played day after day against tracker processes shows in the console on the days played;
/// any other tracker keeps its own clock and has no such call.
/// </summary>
public sealed class SimulatedDaysTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-simulated-days-").FullName;

    /// <summary>
    /// Runs after the test method has ended, so its `using` declarations have already stopped the
    /// tracker that keeps its data in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A body makes the request a PUT, none makes it a GET. The status is returned rather than
    /// asserted, so a test can expect 400 or 404, and an empty answer becomes null because
    /// JsonNode.Parse throws on empty text.
    /// </summary>
    static async Task<(HttpStatusCode status, JsonNode? answer)> AdminAsync(HttpClient client, string baseUrl, string path, string? putBody = null)
    {
        using var request = new HttpRequestMessage(putBody is null ? HttpMethod.Get : HttpMethod.Put, $"{baseUrl}/admin/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TrackerFixture.AdminToken);
        if (putBody is not null) request.Content = new StringContent(putBody, System.Text.Encoding.UTF8, "application/json");
        using var response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    static async Task PostAsync(HttpClient client, string baseUrl, string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await client.PostAsync($"{baseUrl}/{endpoint}", new FormUrlEncodedContent(TrackerFixture.Common().Concat(fields)));
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Both results must be good: the HTTP status and the return code inside the answer.
        Assert.Equal((200, 0), ((int)response.StatusCode, (int)answer["ServerReturnCode"]!));
    }

    [Fact]
    public async Task A_tracker_process_started_with_simulated_days_dates_what_arrives_on_the_day_the_admin_api_named()
    {
        string config = Path.Combine(_folder, "tracker.json");
        File.WriteAllText(config, $$"""{"adminToken":"{{TrackerFixture.AdminToken}}","games":[{"gameId":{{TrackerFixture.GameId}},"secretKey":"{{TrackerFixture.Secret}}"}]}""");
        // Port 0 lets the system choose a free port, so the address is known only from what the
        // process prints.
        using var tracker = TrackerProgram.Start("--config", config, "--data-dir", Path.Combine(_folder, "data"), "--url", "https://127.0.0.1:0", "--simulated-days");
        using var client = TrackerFixture.TrustingClient(tracker.AuthorityPath);

        var (status, moved) = await AdminAsync(client, tracker.BaseUrl, "clock", """{"day":"2026-03-02"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("2026-03-02", (string)moved!["day"]!);
        // The request names only a day, so the time of day is checked loosely: 11:00 to 13:00 UTC
        // on 2 March passes.
        Assert.Equal(new DateTime(2026, 3, 2, 12, 0, 0), DateTimeOffset.Parse((string)moved["now"]!).UtcDateTime, TimeSpan.FromHours(1));
        await PostAsync(client, tracker.BaseUrl, "initialize", TrackerFixture.InitializeFields("simulated-days-device"));
        // Jumping over 3 March leaves a day with no activity inside the range asked for below.
        await AdminAsync(client, tracker.BaseUrl, "clock", """{"day":"2026-03-04"}""");
        await PostAsync(client, tracker.BaseUrl, "initialize", TrackerFixture.InitializeFields("simulated-days-device"));

        var (_, players) = await AdminAsync(client, tracker.BaseUrl, $"games/{TrackerFixture.GameId}/players?from=2026-03-02&to=2026-03-04");
        // One (new, returning, active) triple a day: the device first seen on the 2nd gives (1, 0,
        // 1), the untouched 3rd gives zeros, and the same device on the 4th gives (0, 1, 1).
        Assert.Equal([(1L, 0L, 1L), (0L, 0L, 0L), (0L, 1L, 1L)],
            players!["days"]!.AsArray().Select(d => ((long)d!["new"]!, (long)d["returning"]!, (long)d["active"]!)));
        tracker.Signal(TrackerProgram.SigTerm);
        Assert.Equal(0, tracker.WaitForExit());
    }

    /// <summary>
    /// The bodies in order: no day at all, text that is no date, a number where a string belongs,
    /// an array around a valid date, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"day":"tomorrow"}""")]
    [InlineData("""{"day":20260302}""")]
    [InlineData("""["2026-03-02"]""")]
    [InlineData("not json")]
    public async Task A_day_that_is_not_one_is_refused_and_the_clock_stays_where_it_was(string body)
    {
        var calendar = new SimulatedCalendar();
        calendar.Begin(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero));
        await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = TrackerFixture.Config(), DataDirectory = Path.Combine(_folder, "data"), Url = "https://127.0.0.1:0", Time = calendar, Logging = _ => { },
        });
        using var client = TrackerFixture.TrustingClient(tracker.AuthorityPath);

        var (status, answer) = await AdminAsync(client, tracker.BaseUrlText, "clock", body);

        Assert.Equal((HttpStatusCode.BadRequest, """the body is not {"day":"yyyy-MM-dd"}"""), (status, (string?)answer?["problem"]));
        // Only the date is compared, so the time of day the calendar has reached does not matter.
        Assert.Equal(new DateOnly(2026, 3, 2), DateOnly.FromDateTime(calendar.GetUtcNow().UtcDateTime));
    }

    [Fact]
    public async Task A_tracker_on_its_own_clock_has_no_clock_to_move()
    {
        await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = TrackerFixture.Config(), DataDirectory = Path.Combine(_folder, "data"), Url = "https://127.0.0.1:0", Logging = _ => { },
        });
        using var client = TrackerFixture.TrustingClient(tracker.AuthorityPath);

        var (status, _) = await AdminAsync(client, tracker.BaseUrlText, "clock", """{"day":"2026-03-02"}""");

        Assert.Equal(HttpStatusCode.NotFound, status);
        // Shows that the 404 belongs to the clock path alone: the same token and address still
        // reach the rest of the admin API.
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(client, tracker.BaseUrlText, "counts")).status);
    }
}
