using Microsoft.Data.Sqlite;

namespace GreenWave.Tracker.Storage;

/// <summary>The tracker's own file: one writer connection, and a read-only connection for each read.</summary>
public sealed class SqliteStore(string databasePath) : IStore
{
    readonly string _readText = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

    public string Description => $"the database '{databasePath}'";

    public Dialect Dialect => Dialect.Sqlite;

    // The file takes one writer at a time; a second connection would only wait for the first's lock.
    public int WriterConnections => 1;

    public Db OpenWriter()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        var db = new Db(connection);
        try
        {
            // A client forgets a record once it is answered, so a committed group must survive a power cut too:
            // WAL with synchronous=FULL flushes the log at every commit, which the group commit pays once a group.
            // The automatic checkpoint stays on so the log cannot grow without bound; the size limit shrinks
            // the file back after a burst.
            db.Raw("PRAGMA journal_mode=WAL");
            db.Raw("PRAGMA synchronous=FULL");
            db.Raw("PRAGMA wal_autocheckpoint=1000");
            db.Raw("PRAGMA journal_size_limit=67108864");
            db.Raw("PRAGMA foreign_keys=ON");
            Schema.Migrate(db);
            return db;
        }
        catch
        {
            // A file this tracker cannot open must not stay locked by it.
            db.Close();
            throw;
        }
    }

    // The file is in WAL mode, where readers and the writer do not wait for each other.
    public Db OpenReader()
    {
        var connection = new SqliteConnection(_readText);
        connection.Open();
        var db = new Db(connection);
        db.Raw("BEGIN");
        return db;
    }

    // A file on this machine is there or it is not; nothing about it passes by itself.
    public bool IsPassing(Exception failure) => false;

    public void Dispose() => SqliteConnection.ClearAllPools();
}
