using System.Collections;

namespace Engine;

/// <summary>A running resumable routine: a stack of enumerators (nested routines) and what it waits for.</summary>
public sealed class Routine
{
    readonly List<IEnumerator> _stack = new(2);

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Add(body);
        Owner = owner;
    }

    internal Component? Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Wait;
    internal long WaitStamp;
    internal double WaitUntil;
    internal CustomYieldInstruction? Custom;
    internal AsyncOperation? Async;
    internal Routine? Awaited;

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Custom = null;
        Async = null;
        Awaited = null;
    }

    /// <summary>Runs the routine until it yields a wait or ends.</summary>
    internal void Step(RoutineScheduler scheduler)
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {(Owner is null ? "the engine" : Owner.GetType().Name + " on '" + Owner.Name + "'")} failed");
                Finish();
                return;
            }
            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) Finish();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Add(nested);
                continue;
            }
            scheduler.BeginWait(this, top.Current);
            return;
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    FixedStep,
    EndOfFrame,
    Custom,
    Async,
    Routine,
}
