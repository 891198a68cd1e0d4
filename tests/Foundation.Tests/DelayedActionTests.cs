/*
 * Tests actions that the controller runs after a delay or a physics step. Without a key they run
 * on the worker but stay out of the registry and raise no events. With a key they are wrapped as
 * ordinary coroutines, so refusal, override and stop apply to them as well. The constructor
 * subscribes to the start and finish events before a test body runs, and the tests compare that
 * record with which actions ran.
 */
using Engine;
using ZorbitCoroutine;
using ZorbitLog;

namespace Foundation.Tests;

/// <summary>Actions run after a delay: keyless ones are invisible, keyed ones follow the key rules.</summary>
public class DelayedActionTests : EngineTest
{
    const string Hint = "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    /// <summary>
    /// Start and finish events in the order raised; a refused start adds no entry.
    /// </summary>
    readonly List<string> _events = new();

    public DelayedActionTests()
    {
        ZorLog.IsDebugModeOn = true;
        CoroutineController.CoroutineStarted += c => _events.Add($"started {c.Key}");
        CoroutineController.CoroutineFinished += (c, stopped) => _events.Add($"finished {c.Key} {stopped}");
    }

    [Fact]
    public void Keyless_delayed_actions_run_once_without_registering_or_raising_events()
    {
        int realTime = 0, gameTime = 0, afterPhysicsStep = 0;
        Time.TimeScale = 0f;
        // The delay ignores the time scale by default, so this action falls due even while the
        // scale is 0; the next call opts out and has to wait for game time.
        CoroutineController.DoAfterGivenTime(1f, () => realTime++);
        CoroutineController.DoAfterGivenTime(1f, () => gameTime++, ignoreTimeScale: false);
        CoroutineController.DoAfterFixedUpdate(() => afterPhysicsStep++);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(CoroutineController.Coroutines);

        Host.Run(0.9);
        // At 0.9 s neither one-second delay is over, but the physics-step action has already run
        // despite the time scale of 0.
        Assert.Equal((0, 0, 1), (realTime, gameTime, afterPhysicsStep));
        Host.Run(1.1);
        // Game time stands still at time scale 0; only the real-time actions have run.
        Assert.Equal((1, 0, 1), (realTime, gameTime, afterPhysicsStep));
        Time.TimeScale = 1f;
        Host.Run(1.1);
        Assert.Equal((1, 1, 1), (realTime, gameTime, afterPhysicsStep));

        Assert.Empty(_events);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Theory]
    [InlineData(false, "first", true)]
    [InlineData(true, "second", false)]
    public void A_keyed_action_started_again_while_waiting_is_refused_unless_overridden(bool overrideIfExists, string runs, bool refused)
    {
        using var log = Log.Capture();
        if (refused) Log.Expect("Coroutine ALREADY exists! Key: delay");
        var ran = new List<string>();
        CoroutineController.DoAfterGivenTime(2f, () => ran.Add("first"), "delay");
        Host.Run(1.0);
        // The second start comes halfway through the first delay. Refused, it leaves the first
        // action to run at its own time; with override, the first is dropped and a full new delay
        // begins.
        CoroutineController.DoAfterGivenTime(2f, () => ran.Add("second"), "delay", overrideIfExists);
        Host.Run(5.0);

        Assert.Equal(new[] { runs }, ran);
        Assert.Equal(refused, log.Contains("[CoroutineController] : Coroutine ALREADY exists! Key: delay" + Hint));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void An_action_that_reschedules_itself_under_its_own_key_with_override_replaces_itself()
    {
        using var log = Log.Capture();
        int runs = 0;
        void Tick()
        {
            runs++;
            // The key is still taken while its own action runs, so without override this start
            // would be refused and the chain would end after one run. With override the current
            // round is stopped, which is why its end is reported as True.
            CoroutineController.DoAfterGivenTime(1f, Tick, "tick", overrideIfExists: true);
        }
        CoroutineController.DoAfterGivenTime(1f, Tick, "tick");
        // Each round: one frame before the wrapper's first step, then 1 s: runs at 1.1, 2.2 and 3.3 s.
        Host.Run(3.5);

        Assert.Equal(3, runs);
        // Three runs give four starts: the first one and one from each run. The fourth round is
        // still waiting at 3.5 s, so it has no finish entry and its key remains active.
        Assert.Equal(new[]
        {
            "started tick",
            "finished tick True", "started tick",
            "finished tick True", "started tick",
            "finished tick True", "started tick",
        }, _events);
        Assert.True(CoroutineController.IsCoroutineRunning("tick"));
        Assert.Equal(new[] { "tick" }, CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(log.TextsAt(LogSeverity.Error));
    }

    [Fact]
    public void An_action_after_a_physics_step_with_a_key_is_registered_and_refused_for_a_taken_key()
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine ALREADY exists! Key: busy");
        bool free = false, taken = false;
        CoroutineController.StartCoroutine(new Countdown(100), "busy");
        CoroutineController.DoAfterFixedUpdate(() => free = true, "free");
        CoroutineController.DoAfterFixedUpdate(() => taken = true, "busy");
        Assert.True(CoroutineController.IsCoroutineRunning("free"));

        Host.Step(3);
        Assert.True(free);
        Assert.False(taken);
        Assert.Equal(new[] { "[CoroutineController] : Coroutine ALREADY exists! Key: busy" + Hint }, log.TextsAt(LogSeverity.Error));
        // The action that ran to its end reports False, and the refused one left no trace, neither
        // a start nor a finish.
        Assert.Equal(new[] { "started busy", "started free", "finished free False" }, _events);
        // The routine that held the key is untouched and still stops normally.
        CoroutineController.StopCoroutine("busy");
        Assert.Equal("finished busy True", _events[^1]);
    }
}
