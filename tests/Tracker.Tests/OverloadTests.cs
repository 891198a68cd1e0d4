/*
 * Holds the storage writer on one blocked work, fills its queue of one with a second request and
 * checks that a third is refused, counted and not stored. Two events drive the order: one says the
 * writer is occupied, the other frees it, after which the queued request must succeed.
 */
using System.Text.Json.Nodes;
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

/// <summary>
/// A tracker whose storage writer is behind turns requests away with 503 and Retry-After, which the
/// client takes as "later", instead of queueing without end; the refusals are counted for its operator.
/// </summary>
public sealed class OverloadTests : IAsyncLifetime
{
    readonly TrackerFixture _tracker = new(WithWriterQueue(1));

    static TrackerConfig WithWriterQueue(int queue)
    {
        var config = TrackerFixture.Config();
        config.Limits = new LimitSettings { WriterQueue = queue };
        return config;
    }

    public Task InitializeAsync() => _tracker.InitializeAsync();
    public Task DisposeAsync() => _tracker.DisposeAsync();

    static KeyValuePair<string, string>[] Progress(long player, string step) =>
        [new("playerId", player.ToString()), new("progress", $$"""[{"stepName":"{{step}}","stepCount":1,"stepDuration":3,"status":1}]""")];

    async Task<JsonNode> StatsAsync() => (await _tracker.AdminAsync("stats"))!;

    [Fact]
    public async Task A_request_that_finds_the_writer_queue_full_is_answered_503_with_retry_after_and_stores_nothing()
    {
        long player = await _tracker.RegisterAsync("overload");
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Blocks the writer inside its own work until release is set. Work being run does not
        // count as queued, so the queue is still empty once started is signalled.
        var holding = _tracker.Tracker.Writer.RunAsync(db => { started.Set(); release.Wait(); return 0; });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the writer never took the work that holds it");
        var queued = _tracker.PostAsync("updatePlayerProgress", Progress(player, "queued"));
        // Sending is asynchronous, so the queue is polled until the report is in it; without this
        // wait the next request could take the only place. Stats must answer while the writer is
        // blocked.
        for (int i = 0; (int)(await StatsAsync())["queuedWrites"]! == 0; i++)
            Assert.True(i < 10_000, "the first request never reached the writer's queue");

        using var refused = await _tracker.PostAsync("updatePlayerProgress", Progress(player, "refused"));

        Assert.Equal(503, (int)refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.Delta);
        var stats = await StatsAsync();
        // In order: the limit, the report still waiting, and the one refusal.
        Assert.Equal((1, 1, 1L), ((int)stats["writerQueue"]!, (int)stats["queuedWrites"]!, (long)stats["busyRefusals"]!));
        // The registration, the queued report and the refused one: every request taken counts, answered or not.
        Assert.Equal(3L, (long)stats["requests"]!);
        release.Set();
        await holding;
        using var answered = await queued;
        Assert.Equal(200, (int)answered.StatusCode);
        var steps = (await _tracker.AdminAsync($"players/{player}"))!["progress"]!.AsArray().Select(r => (string)r!["stepName"]!);
        Assert.Equal(["queued"], steps);
    }
}
