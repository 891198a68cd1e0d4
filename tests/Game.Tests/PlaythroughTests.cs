/*
 * Runs shipped levels on a headless host until GameManager reports a win or a loss, for at most
 * 240 seconds, and asserts which it was. A driven run adds an Autopilot component and gives it the
 * host's input as its pointer; an idle run adds nothing. The runs differ in frame length, and the
 * last test plays two at once on separate threads to check that GameManager.instance stays
 * separate for each.
 */
using Engine;

namespace Game.Tests;

/// <summary>The shipped levels played from the intro flight to the end, by the autopilot or by nobody.</summary>
public class PlaythroughTests
{
    /// <summary>
    /// The rows come from the list of shipped levels itself, so a level added there is played
    /// without a change here.
    /// </summary>
    public static TheoryData<int> LevelIndexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelFixture.Shipped().Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void The_autopilot_wins_every_shipped_level(int index)
    {
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, index);
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = host.Input;
        // A run still undecided at the time limit also stops here, and then fails the assertion
        // because it was not won.
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
        Assert.True(GameManager.instance.PlayerWonAlready, $"{levels[index].File} was not won");
    }

    /// <summary>Each shipped level at a window's frame rates: steady at either end of 20 to 144 fps, and varying between them.</summary>
    public static TheoryData<int, double, double> LevelsAtFrameRates()
    {
        var data = new TheoryData<int, double, double>();
        for (int i = 0; i < LevelFixture.Shipped().Count; i++)
        {
            data.Add(i, 20, 20);
            data.Add(i, 144, 144);
            data.Add(i, 20, 144);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtFrameRates))]
    public void The_autopilot_wins_every_shipped_level_at_the_frame_rates_of_a_window(int index, double lowest, double highest)
    {
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, index);
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = host.Input;
        // Seeded with the level's index, so a level meets the same sequence of random draws in
        // each test run.
        var random = new Random(index);
        double end = host.Clock.Now + 240;
        // Stepped by hand because each frame may have its own length. Between 20 and 144, a draw
        // of 0.5 gives 82 frames per second, a step of about 0.012 seconds; with equal bounds the
        // draw cancels out and the rate is steady.
        while (!GameManager.instance.PlayerWonAlready && !GameManager.instance.PlayerLoseAlready && host.Clock.Now < end)
            host.Step((float)(1 / (lowest + random.NextDouble() * (highest - lowest))));
        Assert.True(GameManager.instance.PlayerWonAlready, $"{levels[index].File} was not won at {lowest} to {highest} frames per second");
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void An_idle_player_loses_every_shipped_level(int index)
    {
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, index);
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
        Assert.True(GameManager.instance.PlayerLoseAlready, $"{levels[index].File} was not lost");
        // The loss plays out for a beat before its panel opens.
        Assert.False(GameManager.instance.LevelFailedUI.ActiveSelf);
        // The extra 0.05 seconds carries the run just past the beat, so the panel has had time to
        // open.
        host.Run(GameManager.LossBeatSeconds + 0.05);
        Assert.True(GameManager.instance.LevelFailedUI.ActiveSelf);
    }

    [Fact]
    public async Task Two_levels_played_side_by_side_on_two_threads_each_keep_their_own_level_flow()
    {
        var levels = LevelFixture.Shipped();
        // Holds each worker until both levels are built. Without it one could finish before the
        // other began, and a level flow shared between threads might go unnoticed.
        using var bothBuilt = new Barrier(2);
        (bool won, bool lost, bool own) Play(bool autopilot)
        {
            // Each worker's log is watched too, so an error in either level fails the test.
            using var watch = ErrorWatch.Hold();
            using var host = LevelFixture.Host(levels, 0);
            if (autopilot) new GameObject("Autopilot").AddComponent<Autopilot>().Pointer = host.Input;
            // If the other worker fails before it signals, this one gives up after 30 seconds and
            // does not wait for ever.
            if (!bothBuilt.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The other level was never built.");
            host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
            var flow = GameManager.instance;
            // The third value tells whether the instance seen on this thread belongs to this
            // thread's own world.
            return (flow.PlayerWonAlready, flow.PlayerLoseAlready, host.World.Components.Contains(flow));
        }

        // LongRunning asks for a thread outside the pool, as the worker blocks on the barrier.
        // Play never awaits, so each level is built and run on one thread.
        var driven = Task.Factory.StartNew(() => Play(autopilot: true), TaskCreationOptions.LongRunning);
        var idle = Task.Factory.StartNew(() => Play(autopilot: false), TaskCreationOptions.LongRunning);
        var outcomes = await Task.WhenAll(driven, idle);

        // WhenAll keeps the order of its arguments, so the driven run comes first and the idle one
        // second.
        Assert.Equal((true, false, true), outcomes[0]);
        Assert.Equal((false, true, true), outcomes[1]);
    }
}
