namespace GreenWave.Tracker.Storage;

/// <summary>The writer's queue is full: the request is turned away before any of it is stored, to be sent again later.</summary>
public sealed class StorageBusyException() : Exception("the storage writer's queue is full")
{
    /// <summary>How long a client is asked to wait before it sends again; a full queue drains in far less.</summary>
    public const int RetryAfterSeconds = 1;
}
