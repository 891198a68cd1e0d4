namespace GreenWave.Tracker.Storage;

/// <summary>
/// The database could not take the request now (it is unreachable, restarting, or ended the transaction to
/// break a deadlock): nothing of the request was stored, and it is to be sent again after a short wait.
/// </summary>
public sealed class StorageUnavailableException(Exception? cause = null) : Exception("the database cannot be reached now", cause)
{
    public const int RetryAfterSeconds = 1;
}
