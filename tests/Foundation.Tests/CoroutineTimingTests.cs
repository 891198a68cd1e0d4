/*
 * Fixes the timing contract of the coroutine controller, frame by frame. A started routine first
 * steps on the next frame, inside a wrapper that looks for a stop only when the routine's current
 * wait or nested routine is over. A stop therefore frees the key and raises CoroutineFinished at
 * once, while the onFinished callback may come much later. When a routine ends by itself or fails,
 * the order is callback, removal of the key, then the event. The tests write these moments into
 * one list where the order matters.
 */
using System.Collections;
using Engine;
using ZorbitCoroutine;

namespace Foundation.Tests;

/// <summary>When the caller's routine steps, when a stop takes effect, and in which order the end is reported.</summary>
public class CoroutineTimingTests : EngineTest
{
    /// <summary>
    /// There is no yield after the last step, so the routine ends on the same frame as that step:
    /// with two steps, both step 2 and the end fall on frame 2.
    /// </summary>
    static IEnumerator Frames(List<string> seen, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            seen.Add($"step {i} @{Time.FrameCount}");
            if (i < steps) yield return null;
        }
    }

    /// <summary>
    /// The second entry appears only if the routine is resumed after its wait, so its absence shows
    /// that a stopped routine was not continued.
    /// </summary>
    static IEnumerator WaitsThenMarks(List<string> seen, float seconds)
    {
        seen.Add("waiting");
        yield return new WaitForSeconds(seconds);
        seen.Add("after the wait");
    }

    [Fact]
    public void A_routine_started_on_frame_N_takes_its_first_step_on_frame_N_plus_1()
    {
        var seen = new List<string>();
        var starter = new GameObject("starter").AddComponent<InFrame>();
        // After two frames the action is set, so it runs during frame 3. That tests a start made
        // from inside a frame, not between frames.
        Host.Step(2);
        starter.Next = () =>
        {
            CoroutineController.StartCoroutine(Frames(seen, 3), "frames");
            seen.Add($"started @{Time.FrameCount}");
        };
        Host.Step(4);
        Assert.Equal(new[] { "started @3", "step 1 @4", "step 2 @5", "step 3 @6" }, seen);
    }

    [Fact]
    public void A_stop_during_a_long_wait_is_reported_at_once_but_the_callback_waits_for_the_wait_to_end()
    {
        var seen = new List<string>();
        var finished = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => finished.Add($"{c.Key} {stopped}");
        bool? callback = null;
        CoroutineController.StartCoroutine(WaitsThenMarks(seen, 10f), "long", onFinished: s => callback = s);
        // The wait begins with the routine's first step, on frame 1 (0.1 s), so it ends at 10.1 s.
        Host.Run(1.0);

        // Stopping marks the routine and releases the key without cutting the wait short, so the
        // callback stays owed until the wrapper wakes.
        CoroutineController.StopCoroutine("long");
        Assert.False(CoroutineController.IsCoroutineRunning("long"));
        Assert.False(CoroutineController.Coroutines.ContainsKey("long"));
        Assert.Equal(new[] { "long True" }, finished);
        Assert.Null(callback);

        // This brings the clock to 10.0 s, one frame short of the wait's end at 10.1 s; the single
        // step after it delivers the callback.
        Host.Run(9.0);
        Assert.Null(callback);
        Host.Step();
        Assert.True(callback);
        Assert.Equal(new[] { "waiting" }, seen);
        // The event was raised at the stop and must not be raised again when the wrapper ends.
        Assert.Equal(new[] { "long True" }, finished);
    }

    [Fact]
    public void A_routine_that_ends_by_itself_calls_back_false_while_still_registered_then_reports_its_end()
    {
        var seen = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) =>
            seen.Add($"finished {c.Key} {stopped} registered={CoroutineController.Coroutines.ContainsKey(c.Key)} @{Time.FrameCount}");
        // While the callback runs, the routine no longer counts as running but its key is still in
        // the registry. Code that asks about the key here gets different answers from
        // IsCoroutineRunning and Coroutines.
        CoroutineController.StartCoroutine(Frames(seen, 2), "self", onFinished: stopped => seen.Add(
            $"callback {stopped} running={CoroutineController.IsCoroutineRunning("self")} " +
            $"registered={CoroutineController.Coroutines.ContainsKey("self")} @{Time.FrameCount}"));
        Assert.True(CoroutineController.IsCoroutineRunning("self"));

        Host.Step(4);
        Assert.Equal(new[]
        {
            "step 1 @1",
            "step 2 @2",
            "callback False running=False registered=True @2",
            "finished self False registered=False @2",
        }, seen);
    }

    [Fact]
    public void A_failing_routine_ends_as_if_it_had_ended_by_itself_and_frees_its_key()
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine failed. Key: boom: System.InvalidOperationException: broken");
        var seen = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => seen.Add($"finished {c.Key} {stopped}");
        CoroutineController.StartCoroutine(Fails(), "boom", onFinished: stopped => seen.Add($"callback {stopped}"));
        Host.Step(3);

        // A failure is reported with stopped false, just like a normal end, so the callback and
        // the event cannot tell the two apart; only the logged error does.
        Assert.Equal(new[] { "callback False", "finished boom False" }, seen);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.StartsWith("Coroutine failed. Key: boom") && l.Text.Contains("broken"));
        CoroutineController.StartCoroutine(Fails(), "boom");
        Assert.True(CoroutineController.IsCoroutineRunning("boom"));

        static IEnumerator Fails()
        {
            // Yielding first puts the failure on the second step, after the routine has been
            // suspended and resumed once.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    public static TheoryData<string> Failures => new() { "nested routine", "wait condition" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_below_the_callers_own_steps_also_ends_the_routine_and_frees_its_key(string where)
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine failed. Key: deep: System.InvalidOperationException: broken");
        var seen = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => seen.Add($"finished {c.Key} {stopped}");
        CoroutineController.StartCoroutine(FailsBelow(where, seen), "deep", onFinished: stopped => seen.Add($"callback {stopped}"));
        Host.Step(4);

        Assert.Equal(new[] { "inner ran", "callback False", "finished deep False" }, seen);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.StartsWith("Coroutine failed. Key: deep") && l.Text.Contains("broken"));
        Assert.False(CoroutineController.IsCoroutineRunning("deep"));
        CoroutineController.StartCoroutine(FailsBelow(where, seen), "deep");
        Assert.True(CoroutineController.IsCoroutineRunning("deep"));

        // Both branches write "inner ran" before they fail, so one expected list serves both
        // cases. The last entry would appear only if the caller were resumed after the failure.
        static IEnumerator FailsBelow(string where, List<string> seen)
        {
            yield return null;
            if (where == "nested routine") yield return Inner(seen);
            else
            {
                seen.Add("inner ran");
                yield return new WaitUntil(() => throw new InvalidOperationException("broken"));
            }
            seen.Add("the caller went on");
        }

        static IEnumerator Inner(List<string> seen)
        {
            seen.Add("inner ran");
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_stop_during_a_nested_routine_lets_it_finish_and_the_caller_never_goes_on()
    {
        var seen = new List<string>();
        CoroutineController.StartCoroutine(Outer(), "outer", onFinished: stopped => seen.Add($"callback {stopped} @{Time.FrameCount}"));
        Host.Step(2);
        // The stop falls between the nested routine's second and third steps. The nested routine
        // still takes step 3 on frame 3, and only then does the wrapper see the stop, so the
        // callback comes on that same frame and the outer routine is not resumed.
        CoroutineController.StopCoroutine("outer");
        Host.Step(4);

        Assert.Equal(new[] { "inner 1 @1", "inner 2 @2", "inner 3 @3", "callback True @3" }, seen);

        IEnumerator Outer()
        {
            yield return Inner();
            seen.Add("the caller went on");
        }

        IEnumerator Inner()
        {
            for (int i = 1; i <= 3; i++)
            {
                seen.Add($"inner {i} @{Time.FrameCount}");
                if (i < 3) yield return null;
            }
        }
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_key_registered()
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine callback failed. Key: cb: System.InvalidOperationException: callback broke");
        var finished = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => finished.Add($"{c.Key} {stopped}");
        // The exception from the callback is caught and logged, and the key is still removed and
        // the end still reported, with stopped false because the countdown ended by itself.
        CoroutineController.StartCoroutine(new Countdown(1), "cb", onFinished: _ => throw new InvalidOperationException("callback broke"));
        Host.Step(3);

        Assert.Equal(new[] { "cb False" }, finished);
        Assert.False(CoroutineController.Coroutines.ContainsKey("cb"));
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("callback broke"));
    }
}
