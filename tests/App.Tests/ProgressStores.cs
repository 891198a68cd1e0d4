using Microsoft.Data.Sqlite;

namespace App.Tests;

/// <summary>Reads what a headless run left behind: the embedded tracker's progress rows and the client's key-value store.</summary>
static class ProgressStores
{
    /// <summary>The tracker's progress records, as (step name, status, count, duration), in arrival order.</summary>
    public static List<(string name, long status, long count, long duration)> Tracked(string dataDir)
    {
        using var db = Open(Path.Combine(dataDir, "tracker", "tracker.db"));
        using var command = db.CreateCommand();
        command.CommandText = "SELECT step_name, status, step_count, step_duration FROM progress ORDER BY id";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long, long, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        return rows;
    }

    /// <summary>How many players the embedded tracker has registered.</summary>
    public static long Players(string dataDir)
    {
        using var db = Open(Path.Combine(dataDir, "tracker", "tracker.db"));
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM players";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>A value of the client's key-value store, or null when the key is absent.</summary>
    public static object? Stored(string dataDir, string key)
    {
        using var db = Open(Path.Combine(dataDir, "store.db"));
        using var command = db.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }

    static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }
}
