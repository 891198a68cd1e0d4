/*
 * Runs a tracker against a PostgreSQL server that the test kills and starts again, before the
 * tracker's start in one test and during its run in the other. Both send requests during the
 * outage, bring the server back, move the tracker's clock and then compare stored players and
 * logged errors.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using TestSupport.Postgres;

namespace Tracker.Tests;

/// <summary>
/// A PostgreSQL server that is down when the tracker starts, or goes down while it runs: one line says so,
/// every request meanwhile is answered 503 with Retry-After (which the client sends again), nothing is half
/// stored, and once the server is back the same tracker stores again without a restart. The server is the
/// test's own, since the test stops it.
/// </summary>
public sealed class PostgresOutageTests : IAsyncLifetime
{
    const string Storage = "GreenWave.Tracker.Storage";

    readonly PostgresServer _server = new();
    readonly LogLines _log = new(Storage);
    TrackerFixture _tracker = null!;

    public Task InitializeAsync()
    {
        // Builds the tracker without starting it, because one test must kill the server first. The
        // database has to be created here, while the server still runs.
        var config = TrackerFixture.Config();
        config.Postgres = _server.CreateDatabase();
        _tracker = new TrackerFixture(config) { Logging = _log.AddTo };
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends a raw initialize request so that a refusal can be inspected as status and header. A
    /// missing Retry-After gives null, and a repeated one makes Single throw.
    /// </summary>
    async Task<(HttpStatusCode status, string? retryAfter)> RegisterAsync(string device)
    {
        using var response = await _tracker.PostAsync("initialize", TrackerFixture.InitializeFields(device));
        return (response.StatusCode, response.Headers.TryGetValues("Retry-After", out var values) ? values.Single() : null);
    }

    string[] Errors() => _log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray();

    [Fact]
    public async Task A_tracker_started_while_the_database_is_down_answers_503_and_stores_once_it_is_up()
    {
        _server.Kill();
        await _tracker.StartAsync();

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), await RegisterAsync("early-1"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), await RegisterAsync("early-2"));
        var line = Assert.Single(Errors());
        Assert.Contains("PostgreSQL at 127.0.0.1:", line);
        Assert.Contains("cannot be reached", line);

        _server.Start();
        // The clock is moved by the second that Retry-After named instead of sleeping through it.
        _tracker.Time.Advance(TimeSpan.FromSeconds(1));
        long player = await _tracker.RegisterAsync("early-1");

        Assert.Equal(player, (long)(await _tracker.AdminAsync("games/4242/devices/early-1"))!["id"]!);
        // One player, though early-1 was sent twice and early-2 once: the refused attempts stored
        // nothing.
        Assert.Contains("\"players\":1,", await _tracker.CountsAsync());
        Assert.Single(Errors());
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Information && l.text.Contains("answers again"));
    }

    [Fact]
    public async Task A_database_lost_mid_run_gives_one_line_and_503s_and_the_same_tracker_stores_again_when_it_is_back()
    {
        await _tracker.StartAsync();
        long first = await _tracker.RegisterAsync("before");
        Assert.Empty(Errors());

        _server.Kill();
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), await RegisterAsync("during-1"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), await RegisterAsync("during-2"));
        using (var request = new HttpRequestMessage(HttpMethod.Get, _tracker.Url("admin/counts")))
        {
            request.Headers.Authorization = new("Bearer", TrackerFixture.AdminToken);
            using var admin = await _tracker.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, admin.StatusCode);
        }
        Assert.Contains("cannot be reached", Assert.Single(Errors()));

        _server.Start();
        _tracker.Time.Advance(TimeSpan.FromSeconds(1));
        long again = await _tracker.RegisterAsync("before");
        long during = await _tracker.RegisterAsync("during-1");

        // The device registered before the outage keeps its id. The count of two below is that
        // device and during-1; during-2 left no row.
        Assert.Equal(first, again);
        Assert.NotEqual(first, during);
        Assert.Contains("\"players\":2,", await _tracker.CountsAsync());
        Assert.Single(Errors());
    }

    public async Task DisposeAsync()
    {
        // The tracker goes first, so that it is not left running against a stopped server.
        await _tracker.DisposeAsync();
        _server.Dispose();
    }
}
