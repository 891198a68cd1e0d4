namespace Engine;

/// <summary>
/// The class-wide state of one engine run. Code above the engine keeps what it would keep in statics
/// (registries, singleton instances, flags) in <see cref="RunLocal{T}"/> values, and each run holds its
/// own copy of every one of them, so two engines in one process, one after the other or side by side on
/// two threads, never see each other's values. When the run ends its state goes with it; nothing has to
/// be reset. Code on a thread with no engine shares one copy of its own.
/// </summary>
public sealed class RunState
{
    static int _slotCount;
    static readonly RunState Detached = new();

    readonly object _growing = new();
    object?[] _slots = new object?[Math.Max(16, Volatile.Read(ref _slotCount))];

    internal RunState() { }

    /// <summary>The state of the engine running on this thread, or the shared one when none does.</summary>
    internal static RunState Current => EngineRuntime.CurrentOrNull?.State ?? Detached;

    internal static int NewSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal ref object? Slot(int index)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            // Only the shared state is reached from several threads; it grows under a lock.
            lock (_growing)
            {
                if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(_slots.Length * 2, index + 1));
                slots = _slots;
            }
        }
        return ref slots[index];
    }
}

/// <summary>
/// A value of which every engine run keeps its own copy, made on the run's first use from the initial
/// value given here. Static members that other code calls without naming a run forward to it.
/// </summary>
public sealed class RunLocal<T>
{
    sealed class Cell(T value)
    {
        public T Value = value;
    }

    readonly int _slot = RunState.NewSlot();
    readonly Func<T>? _initial;

    public RunLocal(Func<T>? initial = null) => _initial = initial;

    /// <summary>This run's value.</summary>
    public T Value
    {
        get => CellOf(RunState.Current).Value;
        set => CellOf(RunState.Current).Value = value;
    }

    Cell CellOf(RunState state)
    {
        if (state.Slot(_slot) is Cell cell) return cell;
        // The initial value may reach other run-local values, which can grow the slots, so the slot is
        // looked up again rather than held across the call.
        cell = new Cell(_initial is null ? default! : _initial());
        state.Slot(_slot) = cell;
        return cell;
    }
}
