namespace Engine;

/// <summary>
/// Work that completes outside the frame loop (a web request, a file read). Routines yield it to wait
/// for it; <see cref="Completed"/> handlers run on the main thread in the frame after it is done.
/// </summary>
public abstract class AsyncOperation
{
    Action<AsyncOperation>? _completed;
    bool _completionRaised;

    public abstract bool IsDone { get; }

    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            _completed += value;
            EngineRuntime.Current.Routines.WatchCompletion(this);
        }
        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        if (_completionRaised) return;
        _completionRaised = true;
        _completed?.Invoke(this);
    }
}

/// <summary>An asynchronous operation backed by a task.</summary>
public sealed class TaskOperation<T>(Task<T> task) : AsyncOperation
{
    public Task<T> Task { get; } = task;

    public override bool IsDone => Task.IsCompleted;

    /// <summary>The task's result; only valid once done and not faulted.</summary>
    public T Result => Task.Result;
}
