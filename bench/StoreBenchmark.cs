/*
 * Times single Set calls on a store in a temporary folder and prints a summary for two cases. Run
 * first measures writes with the file free, then hands the same open store to LockedWrites, where
 * a second connection holds the file while the store tries to write.
 */
using System.Diagnostics;
using Engine;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// Latency of committed writes to the key-value store in a real file, and of a write that finds the file
/// locked by another connection, which must give up quickly rather than freeze the main thread.
/// </summary>
public static class StoreBenchmark
{
    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("store-bench-").FullName;
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
            // Untimed writes first, so that one-off costs such as JIT compilation stay out of the
            // figures.
            for (int i = 0; i < 200; i++) store.SetInt("warm" + (i % 10), i);

            const int writes = 5000;
            var times = new List<double>(writes);
            string text = new('x', 200);
            for (int i = 0; i < writes; i++)
            {
                // 50 and 3 share no factor, so a key is written as int, float and string in turn.
                string key = "key" + (i % 50);
                long start = Stopwatch.GetTimestamp();
                switch (i % 3)
                {
                    case 0: store.SetInt(key, i); break;
                    case 1: store.SetFloat(key, i * 0.5f); break;
                    default: store.SetString(key, text); break;
                }
                times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            Console.WriteLine($"committed set: {Stats.Summary(times, "µs")}");
            Console.WriteLine($"set under another connection's lock: {Stats.Summary(LockedWrites(store), "ms")}");
        }
        finally
        {
            // The store is declared inside the try, so it is already disposed when its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    static List<double> LockedWrites(KeyValueStore store)
    {
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.Path, Pooling = false }.ToString());
        holder.Open();
        using (var command = holder.CreateCommand())
        {
            // The transaction is left open on purpose: the lock lasts until the connection is
            // disposed on return, which also rolls back the delete.
            command.CommandText = "BEGIN EXCLUSIVE; DELETE FROM entries WHERE key = 'warm0';";
            command.ExecuteNonQuery();
        }
        var times = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // A refused write answers false; a true here would mean the lock was not held and the
            // timing meaningless.
            if (store.SetInt("locked" + i, i)) throw new InvalidOperationException("the write went through a lock it should not have");
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }
}
