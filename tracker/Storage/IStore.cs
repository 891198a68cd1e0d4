namespace GreenWave.Tracker.Storage;

/// <summary>
/// The database the tracker keeps its rows in: a SQLite file of its own (the default) or a PostgreSQL database
/// that several trackers may share. The writer and the readers reach it only through here, and the
/// statements they run are the same for both but for the few a <see cref="Dialect"/> sets apart.
/// </summary>
public interface IStore : IDisposable
{
    /// <summary>Where the rows are, as a log line may name it: never with a password.</summary>
    string Description { get; }

    Dialect Dialect { get; }

    /// <summary>How many writer connections commit groups side by side: one for a file, a few for a server.</summary>
    int WriterConnections { get; }

    /// <summary>A writer's connection, its schema brought up to the newest version.</summary>
    Db OpenWriter();

    /// <summary>A connection for one read, in a transaction that sees one committed state and writes nothing.</summary>
    Db OpenReader();

    /// <summary>
    /// True when <paramref name="failure"/> says the database could not be reached or asked to be tried
    /// again (a lost connection, a server shutting down or starting, a deadlock); such a request is answered
    /// 503 and sent again by the client. False for every other failure.
    /// </summary>
    bool IsPassing(Exception failure);
}
