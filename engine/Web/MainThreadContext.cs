namespace Engine;

/// <summary>
/// Sends the continuations of awaits made during a frame back to the engine's main thread, where they
/// run with the posted actions of the next routine pass.
/// </summary>
internal sealed class MainThreadContext(RoutineScheduler routines) : SynchronizationContext
{
    public override void Post(SendOrPostCallback callback, object? state) => routines.Post(() => callback(state));

    public override void Send(SendOrPostCallback callback, object? state) =>
        throw new NotSupportedException("Work is handed to the main thread with Post; waiting for it there would block the frame.");

    public override SynchronizationContext CreateCopy() => this;
}
