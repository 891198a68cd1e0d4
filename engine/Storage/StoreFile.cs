using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The store's SQLite file, driven through SQLite's own calls so that a lock held elsewhere costs at most
/// <see cref="BusyWaitMilliseconds"/> per statement: the managed command layer retries a busy statement
/// for a whole second at least, which would freeze the main thread.
/// </summary>
sealed class StoreFile : IDisposable
{
    const int BusyWaitMilliseconds = 100;

    readonly SqliteConnection _connection;
    readonly sqlite3 _db;
    readonly sqlite3_stmt _upsert, _delete, _clear, _begin, _commit, _rollback;

    StoreFile(SqliteConnection connection)
    {
        _connection = connection;
        _db = connection.Handle!;
        _upsert = Prepare(_db, "INSERT INTO entries(key, kind, value) VALUES (?1, ?2, ?3) " +
                               "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = Prepare(_db, "DELETE FROM entries WHERE key = ?1");
        _clear = Prepare(_db, "DELETE FROM entries");
        _begin = Prepare(_db, "BEGIN IMMEDIATE");
        _commit = Prepare(_db, "COMMIT");
        _rollback = Prepare(_db, "ROLLBACK");
    }

    /// <summary>Opens the file for writing, creating it when missing, and checks that it is sound.</summary>
    public static StoreFile OpenWritable(string path, out Dictionary<string, StoreEntry> values)
    {
        CheckPlace(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreFailure.Other(e.Message);
        }
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        StoreFile? file = null;
        try
        {
            var db = connection.Handle!;
            if (raw.sqlite3_db_readonly(db, "main") == 1) throw StoreFailure.Other("the file can only be read");
            // WAL: a commit is in the log before the call returns, so a killed process keeps every write
            // that completed; with NORMAL only a power cut could lose the most recent commits.
            Execute(db, "PRAGMA journal_mode = WAL");
            Execute(db, "PRAGMA synchronous = NORMAL");
            CheckIntegrity(db);
            Execute(db, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            file = new StoreFile(connection);
            values = ReadAll(db, path);
            return file;
        }
        catch
        {
            if (file is not null) file.Dispose();
            else connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the values without writing anything, for a file that cannot be written now. A place where not
    /// even SQLite's shared-memory file can be made is read as an unchanging file.
    /// </summary>
    public static Dictionary<string, StoreEntry> ReadValues(string path)
    {
        try
        {
            return ReadValues(path, path);
        }
        catch (StoreFailure first) when (!first.MayPass && File.Exists(path))
        {
            return ReadValues(new Uri(path).AbsoluteUri + "?immutable=1", path);
        }
    }

    static Dictionary<string, StoreEntry> ReadValues(string source, string path)
    {
        using var connection = Connect(source, SqliteOpenMode.ReadOnly);
        var db = connection.Handle!;
        var tables = Query(db, "SELECT name FROM sqlite_master WHERE name = 'entries'");
        return tables.Count == 0 ? new Dictionary<string, StoreEntry>(StringComparer.Ordinal) : ReadAll(db, path);
    }

    /// <summary>Writes one change on its own: a value, or the key's removal when null.</summary>
    public void Write(string key, StoreEntry? entry)
    {
        if (entry is { } value) Upsert(key, value);
        else Delete(key);
    }

    /// <summary>Writes the changes that waited, in one transaction, after clearing everything if asked.</summary>
    public void Write(bool clearFirst, IEnumerable<KeyValuePair<string, StoreEntry?>> changes)
    {
        Step(_begin);
        try
        {
            if (clearFirst) Step(_clear);
            foreach (var (key, entry) in changes) Write(key, entry);
            Step(_commit);
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_step(_rollback);
            raw.sqlite3_reset(_rollback);
            throw;
        }
    }

    void Upsert(string key, StoreEntry entry)
    {
        raw.sqlite3_bind_text(_upsert, 1, key);
        raw.sqlite3_bind_int64(_upsert, 2, (long)entry.Kind);
        switch (entry.Kind)
        {
            case StoreKind.Int: raw.sqlite3_bind_int64(_upsert, 3, entry.Int); break;
            case StoreKind.Float: raw.sqlite3_bind_double(_upsert, 3, entry.Float); break;
            default: raw.sqlite3_bind_text(_upsert, 3, entry.Text ?? string.Empty); break;
        }
        Step(_upsert);
    }

    void Delete(string key)
    {
        raw.sqlite3_bind_text(_delete, 1, key);
        Step(_delete);
    }

    void Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        string message = raw.sqlite3_errmsg(_db).utf8_to_string();
        raw.sqlite3_reset(statement);
        throw StoreFailure.FromCode(rc, message);
    }

    static void CheckPlace(string path)
    {
        foreach (string part in new[] { path, path + "-wal", path + "-shm" })
            if (Directory.Exists(part)) throw StoreFailure.Other($"'{part}' is a folder, where SQLite needs a file");
    }

    static SqliteConnection Connect(string source, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            raw.sqlite3_busy_timeout(connection.Handle!, BusyWaitMilliseconds);
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw StoreFailure.FromCode(e.SqliteErrorCode, e.Message);
        }
    }

    static void CheckIntegrity(sqlite3 db)
    {
        var verdict = Query(db, "PRAGMA quick_check");
        if (verdict is not ["ok"]) throw StoreFailure.Corrupt("integrity check: " + string.Join("; ", verdict));
    }

    static void Execute(sqlite3 db, string sql) => Query(db, sql);

    /// <summary>Runs a statement and gives the first column of every row as text.</summary>
    static List<string> Query(sqlite3 db, string sql)
    {
        var statement = Prepare(db, sql);
        try
        {
            var rows = new List<string>();
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
                rows.Add(raw.sqlite3_column_text(statement, 0).utf8_to_string() ?? string.Empty);
            if (rc != raw.SQLITE_DONE) throw StoreFailure.FromCode(rc, raw.sqlite3_errmsg(db).utf8_to_string());
            return rows;
        }
        finally
        {
            raw.sqlite3_finalize(statement);
        }
    }

    static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc == raw.SQLITE_OK) return statement;
        string message = raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_finalize(statement);
        throw StoreFailure.FromCode(rc, message);
    }

    static Dictionary<string, StoreEntry> ReadAll(sqlite3 db, string path)
    {
        var values = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        var statement = Prepare(db, "SELECT key, kind, value FROM entries");
        int unknown = 0;
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                string key = raw.sqlite3_column_text(statement, 0).utf8_to_string() ?? string.Empty;
                var kind = (StoreKind)raw.sqlite3_column_int64(statement, 1);
                switch (kind)
                {
                    case StoreKind.Int: values[key] = new StoreEntry(kind, raw.sqlite3_column_int64(statement, 2), 0, null); break;
                    case StoreKind.Float: values[key] = new StoreEntry(kind, 0, raw.sqlite3_column_double(statement, 2), null); break;
                    case StoreKind.Text: values[key] = new StoreEntry(kind, 0, 0, raw.sqlite3_column_text(statement, 2).utf8_to_string() ?? string.Empty); break;
                    default: unknown++; break;
                }
            }
            if (rc != raw.SQLITE_DONE) throw StoreFailure.FromCode(rc, raw.sqlite3_errmsg(db).utf8_to_string());
        }
        finally
        {
            raw.sqlite3_finalize(statement);
        }
        // A kind this build does not know is left in the file untouched, not taken for damage.
        if (unknown > 0) Log.Warning($"The key-value store '{path}' leaves {unknown} entries of a kind it does not know unread.");
        return values;
    }

    public void Dispose()
    {
        foreach (var statement in new[] { _upsert, _delete, _clear, _begin, _commit, _rollback })
            raw.sqlite3_finalize(statement);
        _connection.Dispose();
    }
}
