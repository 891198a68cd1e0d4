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
            if (!Advance())
            {
                _running = false;
                break;
            }
            yield return _iEnumerator!.Current;
        }
        End();
    }

    bool Advance()
    {
        if (_iEnumerator is null) return false;
        // A failing step ends the routine like a normal end, so its key is freed and its callback runs;
        // left to the engine, the wrapper would die with the key still registered.
        try { return _iEnumerator.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e, "Coroutine failed. Key: " + Key);
            return false;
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
