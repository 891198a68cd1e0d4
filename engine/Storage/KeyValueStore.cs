using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The device's key-value store: int, float and text values by key, in one SQLite file. Every set is
/// its own committed transaction before it returns, and the file runs in write-ahead-log mode, so a
/// process killed at any moment keeps every write that completed. Reads come from a copy in memory.
/// A key holds one kind of value; reading it as another kind gives the caller's default.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    enum Kind : long
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly SqliteConnection? _connection;
    readonly SqliteCommand? _upsert;
    readonly SqliteCommand? _delete;
    readonly SqliteParameter? _keyParam, _kindParam, _valueParam, _deleteKeyParam;

    KeyValueStore(string path, SqliteConnection? connection)
    {
        Path = path;
        _connection = connection;
        if (connection is null) return;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO entries(key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParam = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: SQLite stores each value with the type it arrives in (integer, real or text).
        _valueParam = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM entries WHERE key = $key";
        _deleteKeyParam = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>The database file, or an empty text for a store that lives only in memory.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when missing. An unreadable or corrupt file
    /// is moved aside and a fresh store is started; if even that fails, the store lives in memory only.
    /// </summary>
    public static KeyValueStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            return OpenFile(path);
        }
        catch (Exception first) when (first is SqliteException or InvalidDataException)
        {
            string aside = MoveAside(path);
            Log.Error($"The key-value store '{path}' could not be read ({first.Message.TrimEnd('.')}); " +
                      $"it was moved aside to '{aside}' and a fresh store was started.");
            try
            {
                return OpenFile(path);
            }
            catch (Exception second)
            {
                Log.Error($"A fresh key-value store could not be created at '{path}' ({second.Message.TrimEnd('.')}); values are kept in memory for this run only.");
                return InMemory();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The key-value store '{path}' could not be opened ({e.Message.TrimEnd('.')}); values are kept in memory for this run only.");
            return InMemory();
        }
    }

    /// <summary>A store that keeps nothing between runs.</summary>
    public static KeyValueStore InMemory() => new(string.Empty, null);

    static KeyValueStore OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            // NORMAL in WAL mode: a commit is in the log before the call returns, which survives any
            // process crash; only a power cut could lose the most recent commits.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new InvalidDataException($"integrity check reported '{verdict}'");
            }
            Execute(connection, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            var store = new KeyValueStore(path, connection);
            store.LoadAll();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        TryMove(path, aside);
        TryMove(path + "-wal", aside + "-wal");
        TryMove(path + "-shm", aside + "-shm");
        return aside;
    }

    static void TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from)) File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not move '{from}' aside: {e.Message}");
        }
    }

    void LoadAll()
    {
        using var read = _connection!.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM entries";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            _entries[key] = kind switch
            {
                Kind.Int => new Entry(kind, reader.GetInt64(2), 0, null),
                Kind.Float => new Entry(kind, 0, reader.GetDouble(2), null),
                Kind.Text => new Entry(kind, 0, 0, reader.IsDBNull(2) ? string.Empty : reader.GetString(2)),
                _ => throw new InvalidDataException($"key '{key}' holds an unknown kind {(long)kind}"),
            };
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null), value);

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null), (double)value);

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        Set(key, new Entry(Kind.Text, 0, 0, value), value);
    }

    public void DeleteKey(string key)
    {
        if (!_entries.Remove(key) || _delete is null) return;
        try
        {
            _deleteKeyParam!.Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"The key-value store could not delete '{key}': {e.Message}");
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        if (_connection is null) return;
        try
        {
            Execute(_connection, "DELETE FROM entries");
        }
        catch (SqliteException e)
        {
            Log.Error($"The key-value store could not delete its entries: {e.Message}");
        }
    }

    void Set(string key, Entry entry, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = entry;
        if (_upsert is null) return;
        try
        {
            _keyParam!.Value = key;
            _kindParam!.Value = (long)entry.Kind;
            _valueParam!.Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Error($"The key-value store could not write '{key}'; the value holds for this run only: {e.Message}");
        }
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
    }
}
