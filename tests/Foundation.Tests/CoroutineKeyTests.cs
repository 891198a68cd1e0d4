/*
 * Pins down how the coroutine controller keeps one routine per key. A start without a key derives
 * one from the routine's type, so two enumerators of the same iterator method compete for the same
 * key. A start with a taken key is refused with an error or, with override, stops the holder
 * first. The tests step the host by whole frames and compare the recorded frames, the registry,
 * the events and the log. The registry is class-wide, so they must not run in parallel.
 */
using System.Collections;
using Engine;
using ZorbitCoroutine;
using ZorbitLog;

namespace Foundation.Tests;

/// <summary>One routine per key: generated keys, refusal, override, stop by key and the scheduler's log lines.</summary>
public class CoroutineKeyTests : EngineTest
{
    /// <summary>
    /// Log.Expect is given only the text before this suffix, while the captured error is compared
    /// in full, suffix included.
    /// </summary>
    const string Hint = "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    public CoroutineKeyTests() => ZorLog.IsDebugModeOn = true;

    /// <summary>
    /// Does not end by itself, so it holds its key until something stops it. The list gets one
    /// frame number per step, which shows when it ran and when it was cut off.
    /// </summary>
    static IEnumerator Counting(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Keys_are_the_declaring_class_name_followed_by_the_routine_type_name()
    {
        var keys = new List<string>();
        CoroutineController.CoroutineStarted += c => keys.Add(c.Key);
        bool? nullRoutineStopped = null;

        CoroutineController.StartCoroutine(Counting(new List<int>()));
        CoroutineController.StartCoroutine(new Countdown(1));
        // These frames let the countdown end and free the empty key; otherwise the null routine
        // below, which gets the same key, would be refused.
        Host.Step(3);
        CoroutineController.StartCoroutine(null, onFinished: s => nullRoutineStopped = s);
        Host.Step(2);

        Assert.Equal(3, keys.Count);
        // The number at the end of the type name can shift when members of this class change, so
        // only its shape is checked.
        Assert.Matches(@"^CoroutineKeyTests<Counting>d__\d+$", keys[0]);
        // A type that no class declares, and no routine at all, both give the empty key.
        Assert.Equal("", keys[1]);
        Assert.Equal("", keys[2]);
        Assert.False(nullRoutineStopped);
        // The enumerator passed here is not started; its type alone gives the key, which the
        // endless routine from the first start still holds.
        Assert.True(CoroutineController.IsCoroutineRunning(Counting(new List<int>())));
    }

    [Fact]
    public void A_second_keyless_start_of_the_same_kind_is_refused_and_never_runs_or_calls_back()
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine ALREADY exists! Key: ");
        var first = new List<int>();
        var second = new List<int>();
        bool secondCalledBack = false;
        CoroutineController.StartCoroutine(Counting(first));
        CoroutineController.StartCoroutine(Counting(second), onFinished: _ => secondCalledBack = true);
        Host.Step(3);

        Assert.Equal(new[] { 1, 2, 3 }, first);
        Assert.Empty(second);
        Assert.False(secondCalledBack);
        string key = CoroutineWorker.Instance.ActiveCoroutines.Single();
        Assert.Equal(new[] { "[CoroutineController] : Coroutine ALREADY exists! Key: " + key + Hint }, log.TextsAt(LogSeverity.Error));
    }

    [Fact]
    public void With_override_the_first_is_stopped_at_once_and_the_second_runs()
    {
        using var log = Log.Capture();
        var finished = new List<bool>();
        CoroutineController.CoroutineFinished += (_, stopped) => finished.Add(stopped);
        var first = new List<int>();
        var second = new List<int>();
        bool? firstStopped = null;
        CoroutineController.StartCoroutine(Counting(first), onFinished: s => firstStopped = s);
        Host.Step(2);

        CoroutineController.StartCoroutine(Counting(second), true);
        // The stop is reported inside the overriding start, before another frame runs. The first
        // routine has had frames 1 and 2; the second, started after frame 2, takes its first step
        // on frame 3.
        Assert.Equal(new[] { true }, finished);
        Host.Step(3);

        Assert.Equal(new[] { 1, 2 }, first);
        Assert.True(firstStopped);
        Assert.Equal(new[] { 3, 4, 5 }, second);
        Assert.Single(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.True(CoroutineController.IsCoroutineRunning(Counting(second)));
        Assert.Empty(log.TextsAt(LogSeverity.Error));
    }

    [Fact]
    public void A_key_taken_again_while_overriding_refuses_the_overriding_start_and_keeps_the_registry_whole()
    {
        using var log = Log.Capture();
        Log.Expect("Coroutine ALREADY exists! Key: k");
        var retaken = new List<int>();
        var overriding = new List<int>();
        CoroutineController.StartCoroutine(new Countdown(100), "k");
        // Declared before the lambda is assigned, because the lambda refers to the variable in
        // order to unsubscribe itself.
        Action<ZorCoroutine, bool> retake = null!;
        retake = (_, _) =>
        {
            // Without this the handler would run again when k is stopped near the end of the test,
            // and would start yet another routine under that key.
            CoroutineController.CoroutineFinished -= retake;
            CoroutineController.StartCoroutine(Counting(retaken), "k");
        };
        CoroutineController.CoroutineFinished += retake;

        // Overriding stops the countdown, which raises CoroutineFinished before the new routine is
        // registered. The handler takes k in that gap, so this start finds the key held again and
        // is refused, while the handler's routine runs on frames 1 to 3.
        CoroutineController.StartCoroutine(Counting(overriding), "k", true);
        Host.Step(3);
        Assert.Equal(new[] { 1, 2, 3 }, retaken);
        Assert.Empty(overriding);
        Assert.Equal(new[] { "[CoroutineController] : Coroutine ALREADY exists! Key: k" + Hint }, log.TextsAt(LogSeverity.Error));

        CoroutineController.StopCoroutine("k");
        Host.Step();
        Assert.Equal(3, retaken.Count);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void Stopping_an_unregistered_key_logs_an_error_and_changes_nothing()
    {
        var frames = new List<int>();
        CoroutineController.StartCoroutine(Counting(frames), "kept");
        using var log = Log.Capture();
        Log.Expect("Coroutine does NOT exist! Key: nope");
        CoroutineController.StopCoroutine("nope");
        Host.Step(2);

        Assert.Equal(new[] { "[CoroutineController] : Coroutine does NOT exist! Key: nope" }, log.TextsAt(LogSeverity.Error));
        Assert.True(CoroutineController.IsCoroutineRunning("kept"));
        Assert.Equal(2, frames.Count);
    }

    [Theory]
    [InlineData(DebugLevels.Debug, true)]
    [InlineData(DebugLevels.Warning, false)]
    public void Start_override_and_stop_lines_are_debug_and_information_lines(DebugLevels level, bool written)
    {
        // The controller's own level decides what is written, not the engine severity: debug lines
        // carry the severity Warning, yet at level Warning none of them appears.
        CoroutineController.Log.DebugLevel = level;
        using var log = Log.Capture();
        CoroutineController.StartCoroutine(new Countdown(5), "k");
        CoroutineController.StartCoroutine(new Countdown(5), "k", true);
        CoroutineController.StopCoroutine("k");

        // The first start writes one line. The override writes three: the override notice, the
        // stop of the old routine and the new start. The last stop writes the fifth.
        var expected = new[]
        {
            new LogLine(LogSeverity.Warning, "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k"),
            new LogLine(LogSeverity.Information, "[CoroutineController] : Coroutine already exists! It will be OVERRIDEN! Key: k"),
            new LogLine(LogSeverity.Warning, "[DEBUG] [CoroutineController] : Coroutine is STOPPED! Key: k"),
            new LogLine(LogSeverity.Warning, "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k"),
            new LogLine(LogSeverity.Warning, "[DEBUG] [CoroutineController] : Coroutine is STOPPED! Key: k"),
        };
        Assert.Equal(written ? expected : Array.Empty<LogLine>(), log.Lines);
    }

    [Fact]
    public void The_extensions_start_and_stop_by_generated_or_given_key()
    {
        var keyed = new List<int>();
        var keyless = new List<int>();
        int delayed = 0;
        Counting(keyed).StartCoroutine("ext");
        Counting(keyless).StartCoroutine();
        new Action(() => delayed++).DoAfterGivenTime(0.5f, "later");
        Assert.True(CoroutineController.IsCoroutineRunning("ext"));
        Assert.True(CoroutineController.IsCoroutineRunning("later"));

        Host.Step();
        // The keyed form ignores its routine; the keyless form stops every routine of its kind.
        new Countdown(1).StopCoroutine("ext");
        Counting(new List<int>()).StopCoroutine();
        // One second is enough for the half-second action, and it gives both stopped routines ten
        // frames in which a further step would show up.
        Host.Run(1.0);

        Assert.Equal(new[] { 1 }, keyed);
        Assert.Equal(new[] { 1 }, keyless);
        Assert.Equal(1, delayed);
        Assert.Empty(CoroutineController.Coroutines);
    }
}
