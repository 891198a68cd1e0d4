/*
 * Holds running routines in one list and lets three passes look through it: after a physics step,
 * once for frame and time waits, and at the end of the frame. Start runs a body at once up to its
 * first wait; Routine.Step then hands the yielded value to BeginWait, which records the kind of
 * wait and a stamp. A pass resumes a routine only if the stamp is older than the pass's own
 * counter. Finishing merely marks a routine, and Compact alone removes entries, so indices stay
 * valid while a pass runs user code that starts or stops routines.
 */
using System.Collections;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Steps every running routine at the point of the frame its wait belongs to. A routine never resumes
/// in the same pass in which it yielded, so "next frame" really means the next frame.
/// </summary>
public sealed class RoutineScheduler
{
    // Waits are compared with a little slack so that fifty 0.02 s frames make exactly one second.
    const double TimeTolerance = 1e-6;

    readonly EngineRuntime _runtime;
    readonly List<Routine> _routines = new();
    readonly List<AsyncOperation> _watched = new();
    /// <summary>
    /// The one collection here built for use from several threads; the lists have no lock and
    /// belong to the main thread.
    /// </summary>
    readonly ConcurrentQueue<Action> _posted = new();
    /// <summary>
    /// Number of end-of-frame passes begun so far; it stamps those waits.
    /// </summary>
    long _endOfFramePass;
    /// <summary>
    /// Set when a routine finishes, so that Compact can skip its scan in frames where none did.
    /// </summary>
    bool _anyDone;

    static readonly Predicate<Routine> IsFinished = r => r.IsDone;

    internal RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes finished routines until Compact drops them.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(IEnumerator body, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        // The caller still gets a Routine, already done and never listed, so waiting on it ends
        // instead of hanging. None of the body runs.
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"A routine cannot start on '{owner.Name}' because the object is inactive.");
            routine.Finish();
            return routine;
        }
        // Listed before its first step, so StopAllOf called from inside the body finds it too.
        _routines.Add(routine);
        routine.Step(this);
        if (routine.IsDone) _anyDone = true;
        return routine;
    }

    /// <summary>Starts a routine that belongs to no component; it runs until it ends or is stopped.</summary>
    public Routine StartUnowned(IEnumerator body) => Start(body, null);

    /// <summary>
    /// Null or an already finished routine is ignored. The entry stays listed, skipped by the
    /// passes through IsDone.
    /// </summary>
    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        routine.Finish();
        _anyDone = true;
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && ReferenceEquals(r.Owner, owner))
            {
                r.Finish();
                _anyDone = true;
            }
        }
    }

    /// <summary>Queues an action from any thread; it runs on the main thread when routines resume.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    internal void WatchCompletion(AsyncOperation operation)
    {
        // Several handlers on one operation share a single entry, because one RaiseCompleted call
        // invokes them all.
        if (!_watched.Contains(operation)) _watched.Add(operation);
    }

    /// <summary>
    /// Turns a yielded value into a wait. Time waits store an absolute deadline: 2 seconds yielded
    /// at game time 10 gives WaitUntil 12.
    /// </summary>
    internal void BeginWait(Routine routine, object? yielded)
    {
        var time = _runtime.Time;
        routine.Custom = null;
        routine.Async = null;
        routine.Awaited = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                routine.Wait = WaitKind.GameTime;
                routine.WaitUntil = time.TimeSinceStart + w.Seconds;
                routine.WaitStamp = time.WaitFrame;
                break;
            case WaitForSecondsRealtime w:
                routine.Wait = WaitKind.RealTime;
                routine.WaitUntil = time.RealTimeSinceStart + w.Seconds;
                routine.WaitStamp = time.WaitFrame;
                break;
            case WaitForFixedUpdate:
                routine.Wait = WaitKind.FixedStep;
                routine.WaitStamp = time.FixedStepCount;
                break;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                routine.WaitStamp = _endOfFramePass;
                break;
            case CustomYieldInstruction custom:
                routine.Wait = WaitKind.Custom;
                routine.Custom = custom;
                routine.WaitStamp = time.WaitFrame;
                break;
            case AsyncOperation operation:
                routine.Wait = WaitKind.Async;
                routine.Async = operation;
                routine.WaitStamp = time.WaitFrame;
                break;
            case Routine other:
                routine.Wait = WaitKind.Routine;
                routine.Awaited = other;
                routine.WaitStamp = time.WaitFrame;
                break;
            // Null and any value of an unlisted type, such as a number, wait one frame.
            default:
                routine.Wait = WaitKind.NextFrame;
                routine.WaitStamp = time.WaitFrame;
                break;
        }
    }

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    internal void ResumeAfterFixedStep()
    {
        long step = _runtime.Time.FixedStepCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A routine stamped at step 10 resumes after step 11; if it yields the same wait again
            // it is stamped 11 and stays put until step 12.
            if (!r.IsDone && r.Wait == WaitKind.FixedStep && r.WaitStamp < step) Resume(r);
        }
    }

    /// <summary>Resumes frame, time, condition and asynchronous waits; runs posted actions and completion handlers.</summary>
    internal void ResumeFrameWaits()
    {
        // Posted actions and completion handlers run before the waits are tested, so a condition
        // they change can release a routine in this same pass. An action posted by another action
        // also runs in this loop.
        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Posted action failed"); }
        }
        RaiseCompletions();

        var time = _runtime.Time;
        long frame = time.FrameCount;
        double gameNow = time.TimeSinceStart + TimeTolerance;
        double realNow = time.FrameRealTime + TimeTolerance;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            // Fixed-step and end-of-frame stamps count something other than frames, but those
            // kinds reach the switch's default and are never resumed here.
            if (r.IsDone || r.WaitStamp >= frame) continue;
            // An awaited routine that finishes earlier in this loop releases its waiter at once;
            // one listed after the waiter releases it a frame later.
            bool ready = r.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => gameNow >= r.WaitUntil,
                WaitKind.RealTime => realNow >= r.WaitUntil,
                WaitKind.Custom => !PollCustom(r),
                WaitKind.Async => r.Async!.IsDone,
                WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (ready) Resume(r);
        }
    }

    /// <summary>Resumes routines that waited for the end of this frame (not those that start waiting now).</summary>
    internal void ResumeEndOfFrame()
    {
        // Incremented before the loop: a wait stamped 4 resumes in pass 5, while one begun during
        // pass 5 is stamped 5 and waits for pass 6.
        long pass = ++_endOfFramePass;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame && r.WaitStamp < pass) Resume(r);
        }
    }

    /// <summary>Drops finished routines; called once per frame at the frame boundary.</summary>
    internal void Compact()
    {
        if (!_anyDone) return;
        _anyDone = false;
        _routines.RemoveAll(IsFinished);
    }

    /// <summary>
    /// True means keep waiting. A throwing condition ends the routine and also returns true, so the
    /// caller does not resume it.
    /// </summary>
    static bool PollCustom(Routine r)
    {
        try { return r.Custom!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e, "A routine's wait condition failed");
            r.Finish();
            return true;
        }
    }

    void Resume(Routine r)
    {
        var owner = r.Owner;
        // An inactive owner ends the routine rather than pausing it, so reactivating the object
        // does not continue it.
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            r.Finish();
            _anyDone = true;
            return;
        }
        r.Step(this);
        if (r.IsDone) _anyDone = true;
    }

    void RaiseCompletions()
    {
        for (int i = 0; i < _watched.Count;)
        {
            var operation = _watched[i];
            if (!operation.IsDone)
            {
                i++;
                continue;
            }
            // Removed before the handlers run, so one that throws is not called again next frame.
            // The index stays, as the next entry moves into this slot.
            _watched.RemoveAt(i);
            try { operation.RaiseCompleted(); }
            catch (Exception e) { Log.Exception(e, "An asynchronous operation's completion handler failed"); }
        }
    }
}
