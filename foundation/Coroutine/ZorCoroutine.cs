using System.Collections;
using Engine;

namespace ZorbitCoroutine;

/// <summary>
/// One registered routine. Its wrapper waits a frame, then steps the caller's routine until it ends or
/// is stopped; a stop is noticed at the wrapper's next step, so a wait already yielded runs to its end.
/// </summary>
public class ZorCoroutine
{
    readonly IEnumerator? _iEnumerator;
    bool _running;
    bool _stopped;
    bool _started;
    bool _ended;
    bool _failed;
    readonly List<IEnumerator> _nested = new();
    CoroutineWorker? _worker;

    public ZorCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = iEnumerator;
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends, with whether the routine was stopped.</summary>
    public event Action<ZorCoroutine, bool>? Finished;

    public Action<bool>? Callback { get; }

    public string Key { get; }

    public bool Running => _running;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _running = true;
        _worker = CoroutineWorker.Instance;
        _worker.Track(this);
        _worker.StartCoroutine(CallWrapper());
    }

    public void Stop()
    {
        _stopped = true;
        _running = false;
    }

    IEnumerator CallWrapper()
    {
        yield return null;
        while (_running)
        {
            if (!Advance(_iEnumerator, out var yielded)) break;
            if (yielded is IEnumerator nested)
            {
                // A routine the caller yields runs to its end before the wrapper looks at a stop again,
                // as the engine would run it. Stepping it here rather than handing it to the engine keeps
                // a failure inside it from ending the wrapper with the key still registered.
                _nested.Add(nested);
                while (_nested.Count > 0)
                {
                    if (!Advance(_nested[^1], out var inner))
                    {
                        if (_failed) break;
                        _nested.RemoveAt(_nested.Count - 1);
                        continue;
                    }
                    if (inner is IEnumerator deeper) _nested.Add(deeper);
                    else yield return Guard(inner);
                    if (_failed) break;
                }
                _nested.Clear();
                if (_failed) break;
                continue;
            }
            yield return Guard(yielded);
            if (_failed) break;
        }
        _running = false;
        End();
    }

    /// <summary>One step of the caller's routine or of one it runs; false when it ended or failed.</summary>
    bool Advance(IEnumerator? routine, out object? yielded)
    {
        yielded = null;
        if (routine is null) return false;
        // A failing step ends the routine like a normal end, so its key is freed and its callback runs;
        // left to the engine, the wrapper would die with the key still registered.
        try
        {
            if (!routine.MoveNext()) return false;
            yielded = routine.Current;
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    void Fail(Exception e)
    {
        _failed = true;
        Log.Exception(e, "Coroutine failed. Key: " + Key);
    }

    /// <summary>A wait condition that throws ends the routine as a failing step does, instead of the wrapper.</summary>
    object? Guard(object? yielded) => yielded is CustomYieldInstruction condition ? new GuardedCondition(this, condition) : yielded;

    sealed class GuardedCondition(ZorCoroutine owner, CustomYieldInstruction condition) : CustomYieldInstruction
    {
        public override bool KeepWaiting
        {
            get
            {
                try { return condition.KeepWaiting; }
                catch (Exception e)
                {
                    owner.Fail(e);
                    return false;
                }
            }
        }
    }

    void End()
    {
        if (_ended) return;
        _ended = true;
        _worker?.Forget(this);
        try { Callback?.Invoke(_stopped); }
        catch (Exception e) { Log.Exception(e, "Coroutine callback failed. Key: " + Key); }
        Finished?.Invoke(this, _stopped);
    }

    /// <summary>The worker was destroyed and took the wrapper with it: end as a stop would.</summary>
    internal void EndWithWorker()
    {
        if (_ended) return;
        if (CoroutineController.IsRegistered(this)) CoroutineController.StopCoroutine(Key);
        else Stop();
        End();
    }
}
