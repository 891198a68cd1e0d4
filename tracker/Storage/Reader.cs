using Microsoft.Data.Sqlite;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// Reads the database beside its writer: each read runs on a read-only connection of its own, in one
/// transaction, so it sees one committed state and never holds up the writer's commits (the file is in
/// WAL mode, where readers and the writer do not wait for each other).
/// </summary>
sealed class Reader(string databasePath)
{
    readonly string _connectionText = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

    public T Read<T>(Func<Db, T> read)
    {
        using var connection = new SqliteConnection(_connectionText);
        connection.Open();
        var db = new Db(connection);
        try
        {
            db.Raw("BEGIN");
            try
            {
                return read(db);
            }
            finally
            {
                db.Raw("COMMIT");
            }
        }
        finally
        {
            db.DisposeStatements();
        }
    }
}
