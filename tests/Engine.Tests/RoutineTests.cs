/*
 * Pins the exact frame, and the place within it, at which coroutines begin, wait, resume and end.
 * Most tests get a headless host and an owning component from Setup, start an iterator such as
 * Steps that appends lines to a list, advance the engine with host.Step and compare the list with
 * the expected order. Time is static, so the iterators read the frame count without a reference to
 * the host. Whatever is in the log before the first Step was written by StartCoroutine itself.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component;

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    static (HeadlessHost host, Host owner) Setup(float frameDelta = 0.1f)
    {
        var host = Scenes.Empty(frameDelta);
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// "begin" is logged before the first yield, so a log with one line means that the routine is
    /// still in its first wait. The last "after" and "end" come from the same resume, as no yield
    /// lies between them.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i} @frame {Time.FrameCount}");
        }
        log.Add("end");
    }

    [Fact]
    public void A_started_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        host.Step();
        // Started after frame 1, so the two null waits end in frames 2 and 3.
        var routine = owner.StartCoroutine(Steps(log, null, null));
        Assert.Equal(new[] { "begin" }, log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "begin", "after 0 @frame 2", "after 1 @frame 3", "end" }, log);
        Assert.True(routine.IsDone);
    }

    sealed class StartsOnPause : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// The brackets matter: a lone null would be taken as the whole params array, and reading
        /// waits.Length would throw. [null] passes one wait that is null.
        /// </summary>
        protected override void OnApplicationPause(bool paused) => StartCoroutine(Steps(Log, [null]));
    }

    [Fact]
    public void A_routine_started_by_a_window_event_also_waits_for_the_next_frame()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var starter = owner.GameObject.AddComponent<StartsOnPause>();
        host.Step();
        // The event reaches the component in the opening of frame 2, before that frame's time advances.
        host.Runtime.ReportPause(true);
        host.Step();
        Assert.Equal(new[] { "begin" }, starter.Log);
        host.Step();
        Assert.Equal(new[] { "begin", "after 0 @frame 3", "end" }, starter.Log);
    }

    [Theory]
    [InlineData(1.0f, 10)] // 1 s of game time in 0.1 s frames
    [InlineData(0.5f, 20)] // half speed doubles the frames
    public void Game_time_waits_follow_the_time_scale(float scale, int frames)
    {
        var (host, owner) = Setup();
        using var _ = host;
        Time.TimeScale = scale;
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, new WaitForSeconds(1f)));
        // Stopping one frame short pins the exact frame: at full speed 9 frames give 0.9 s and the
        // wait still holds, and the tenth completes it.
        host.Step(frames - 1);
        Assert.Single(log);
        host.Step();
        Assert.Equal("end", log.Last());
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        var (host, owner) = Setup();
        using var _ = host;
        Time.TimeScale = 0f;
        var game = new List<string>();
        var real = new List<string>();
        owner.StartCoroutine(Steps(game, new WaitForSeconds(0.5f)));
        owner.StartCoroutine(Steps(real, new WaitForSecondsRealtime(0.5f)));
        // 20 frames of 0.1 s make 2 s of unscaled time, four times the real-time wait, while game
        // time gains nothing.
        host.Step(20);
        Assert.Single(game);
        Assert.Equal("end", real.Last());
        Assert.Equal(0f, Time.TimeSinceStart);
    }

    [Fact]
    public void Physics_step_waits_resume_after_each_step_and_end_of_frame_waits_after_the_late_calls()
    {
        // 0.04 s frames hold two physics steps each.
        var (host, owner) = Setup(frameDelta: 0.04f);
        using var _ = host;
        var seen = new List<string>();
        owner.StartCoroutine(Watch(seen));
        host.Step();
        host.Step();
        // Both physics steps of frame 1 resume the routine once each. The third physics wait
        // begins only at the end of frame 1, when that frame's steps are over, so it lasts until
        // the first step of frame 2.
        Assert.Equal(new[] { "fixed 1", "fixed 1", "end of frame 1", "fixed 2" }, seen);

        static IEnumerator Watch(List<string> seen)
        {
            yield return new WaitForFixedUpdate();
            seen.Add($"fixed {Time.FrameCount}");
            yield return new WaitForFixedUpdate();
            seen.Add($"fixed {Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            seen.Add($"end of frame {Time.FrameCount}");
            yield return new WaitForFixedUpdate();
            seen.Add($"fixed {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_continues()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        owner.StartCoroutine(Outer(log));
        host.Step(5);
        // "inner 1" is logged during StartCoroutine and "inner 2" in frame 1. The outer routine
        // goes on in that same frame, so the return from a nested routine costs no extra frame.
        Assert.Equal(new[] { "outer begins", "inner 1", "inner 2", "outer continues @frame 1" }, log);

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer begins");
            // Yielding the iterator itself is what nests it; no second StartCoroutine call is
            // needed.
            yield return Inner(log);
            log.Add($"outer continues @frame {Time.FrameCount}");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
    }

    [Fact]
    public void Conditions_are_polled_once_per_frame_and_async_operations_resume_when_done()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int polls = 0;
        bool open = false;
        var log = new List<string>();
        // The condition counts its own calls, so the number of polls can be compared with the
        // number of frames.
        owner.StartCoroutine(Steps(log, new WaitUntil(() => { polls++; return open; })));
        var work = new TaskCompletionSource<int>();
        var asyncLog = new List<string>();
        owner.StartCoroutine(Steps(asyncLog, new TaskOperation<int>(work.Task)));

        host.Step(3);
        // A further check at the moment of starting would make this 4.
        Assert.Equal(3, polls);
        open = true;
        // The task is completed by hand between two frames, so a single Step has to finish both
        // routines.
        work.SetResult(7);
        host.Step();
        Assert.Equal("end", log.Last());
        Assert.Equal("end", asyncLog.Last());
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var a = new List<string>();
        var b = new List<string>();
        var c = new List<string>();
        var other = new GameObject("other").AddComponent<Host>();
        var third = new GameObject("third").AddComponent<Host>();
        owner.StartCoroutine(Steps(a, null, null));
        other.StartCoroutine(Steps(b, null, null));
        var stopped = third.StartCoroutine(Steps(c, null, null));

        // Each routine is ended in a different way while it is still in the first of its two
        // waits, so none can have finished by itself.
        owner.GameObject.SetActive(false);
        EngineObject.Destroy(other.GameObject);
        third.StopCoroutine(stopped);
        host.Step(3);
        // Activating the object again must not revive its routine: the log still holds only
        // "begin" after three more frames.
        owner.GameObject.SetActive(true);
        host.Step(3);

        Assert.Equal(new[] { "begin" }, a);
        // A destroy is carried out at the end of the frame, so the routine still had that frame.
        Assert.Equal(new[] { "begin", "after 0 @frame 1" }, b);
        Assert.Equal(new[] { "begin" }, c);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var (host, owner) = Setup();
        using var _ = host;
        using var log = Log.Capture();
        Log.Expect("Routine of Host on 'owner' failed: System.InvalidOperationException: broken");
        var routine = owner.StartCoroutine(Fails());
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("failed"));

        static IEnumerator Fails()
        {
            // The yield moves the exception out of StartCoroutine and into a resume during
            // host.Step, which has to log it and return normally.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }
}
