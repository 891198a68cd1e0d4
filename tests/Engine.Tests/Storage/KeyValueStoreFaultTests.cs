/*
 * Puts a key-value store through faults that pass: locks, a read-only place, a full disk and a
 * folder where a log file belongs. The tests seed a healthy store, bring the fault about and check
 * that the seeded values come through. Where a value is written during the fault, the write
 * returns false, the value stays readable, and the first successful write after the fault carries
 * it to disk too. The file is then opened again to prove what was stored. The log capture runs for
 * the whole test, so the closing check sees the lines of every open.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

/// <summary>
/// A healthy store that cannot be written for a while (a lock, a full disk, a read-only place) keeps every
/// value: readable during the fault, written once it is gone, and there when the store is opened again.
/// </summary>
public sealed class KeyValueStoreFaultTests : IDisposable
{
    /// <summary>
    /// Needs more than 32 bits: cut down to an int it would come back as 5.
    /// </summary>
    const long Big = (1L << 40) + 5;

    readonly string _folder = Directory.CreateTempSubdirectory("kv-").FullName;
    readonly LogCapture _log = Log.Capture();

    string StorePath => Path.Combine(_folder, "store.db");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    public enum Lock
    {
        Writer,     // another connection writes: reading still works
        Everything, // another connection holds the file in exclusive mode: not even reading works
    }

    [Theory]
    [InlineData(Lock.Writer)]
    [InlineData(Lock.Everything)]
    public void A_lock_held_by_another_connection_keeps_every_value(Lock held)
    {
        Seed(StorePath);
        // The lock is taken before the store opens, so opening itself has to cope with the fault.
        using (var store = OpenDuring(StorePath, () => HoldLock(held), release: out var release))
        {
            Assert.False(store.SetInt("during", 7));
            Assert.False(store.DeleteKey("gone")); // even where the lock kept it from being read
            Assert.False(store.IsDurable);
            Assert.Equal(7, store.GetInt("during"));
            // Under the exclusive lock the file can't be read, so the seeded values are checked
            // only after the release.
            if (held == Lock.Writer) AssertSeeded(store);
            Assert.Single(_log.TextsAt(LogSeverity.Warning)); // said once, not again on every failed retry

            release();
            // Only "after" is written here, yet the store becomes durable as a whole: "during" and
            // the deletion of "gone" must go out with it.
            Assert.True(store.SetInt("after", 8));
            Assert.True(store.IsDurable);
            AssertSeeded(store);
            Assert.False(store.HasKey("gone"));
        }
        AssertReopened(StorePath, ("during", 7), ("after", 8));
        using (var reopened = KeyValueStore.Open(StorePath)) Assert.False(reopened.HasKey("gone"));
        AssertNothingMovedAndOneLineEach(_folder);
    }

    public enum Place
    {
        ClosedCleanly,
        LeftWithItsLog, // the process ended while the values were still in the write-ahead log only
    }

    [SkippableTheory]
    [InlineData(Place.ClosedCleanly)]
    [InlineData(Place.LeftWithItsLog)]
    public void A_read_only_place_keeps_every_value(Place left)
    {
        using var disk = new ScratchDisk();
        Skip.If(disk.SkipReason is not null, disk.SkipReason);
        string path = Path.Combine(disk.Folder, "store.db");
        // Seeding comes before MakeReadOnly, as neither a store nor a copy could be written
        // afterwards.
        if (left == Place.ClosedCleanly) Seed(path);
        else SeedAndCopyWhileOpen(Path.Combine(_folder, "seed.db"), path);
        disk.MakeReadOnly();

        using (var store = KeyValueStore.Open(path))
        {
            // In the second case these values are in the copied write-ahead log only, so they must
            // be read from there without writing anything.
            AssertSeeded(store);
            Assert.False(store.IsDurable);
            Assert.False(store.SetInt("during", 7));
            Assert.Equal(7, store.GetInt("during"));

            disk.MakeWritable();
            Assert.True(store.SetInt("after", 8));
            Assert.True(store.IsDurable);
            AssertSeeded(store);
        }
        AssertReopened(path, ("during", 7), ("after", 8));
        AssertNothingMovedAndOneLineEach(disk.Folder);
    }

    public enum Full
    {
        WhileOpen,
        BeforeOpening,
    }

    [SkippableTheory]
    [InlineData(Full.WhileOpen)]
    [InlineData(Full.BeforeOpening)]
    public void A_full_disk_keeps_every_value(Full when)
    {
        using var disk = new ScratchDisk();
        Skip.If(disk.SkipReason is not null, disk.SkipReason);
        string path = Path.Combine(disk.Folder, "store.db");
        string during = new('d', 3000); // more than the room left once the disk is full
        Seed(path);
        // The store is seeded first in both cases; only the moment the space runs out differs.
        if (when == Full.BeforeOpening) disk.Fill();

        using (var store = KeyValueStore.Open(path))
        {
            if (when == Full.WhileOpen) disk.Fill();
            Assert.False(store.SetString("during", during));
            Assert.False(store.IsDurable);
            Assert.Equal(during, store.GetString("during"));
            AssertSeeded(store);

            disk.Free();
            // The small write succeeds and takes the waiting 3000 characters with it, which the
            // reopened store confirms.
            Assert.True(store.SetInt("after", 8));
            Assert.True(store.IsDurable);
        }
        using (var reopened = KeyValueStore.Open(path)) Assert.Equal(during, reopened.GetString("during"));
        AssertReopened(path, ("after", 8));
        AssertNothingMovedAndOneLineEach(disk.Folder);
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public void A_folder_in_place_of_the_log_file_moves_nothing_and_keeps_the_values(string suffix)
    {
        Seed(StorePath);
        Directory.CreateDirectory(StorePath + suffix);
        // The second open shows that the first one left the values and the folder as they were.
        for (int open = 0; open < 2; open++)
        {
            using var store = KeyValueStore.Open(StorePath);
            AssertSeeded(store);
            Assert.False(store.IsDurable);
            Assert.False(store.Save());
        }
        Assert.Contains(_log.TextsAt(LogSeverity.Warning), l => l.Contains($"'{StorePath + suffix}' is a folder"));

        // This overload deletes only an empty folder, so it would also throw if the store had put
        // something inside.
        Directory.Delete(StorePath + suffix);
        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.True(store.IsDurable);
            Assert.True(store.SetInt("after", 8));
        }
        AssertReopened(StorePath, ("after", 8));
        AssertNothingMovedAndOneLineEach(_folder);
    }

    /// <summary>
    /// Each write is asserted, so a test never starts its fault from a store that was already
    /// failing. "gone" is there to be deleted later.
    /// </summary>
    static void Seed(string path)
    {
        using var store = KeyValueStore.Open(path);
        Assert.True(store.SetInt("count", 42));
        Assert.True(store.SetLong("big", Big));
        Assert.True(store.SetString("name", "Zeynep ışık"));
        Assert.True(store.SetInt("gone", 1));
        Assert.True(store.IsDurable);
    }

    /// <summary>
    /// Copies the files while the store is open, because SQLite moves the log into the main file
    /// when the last connection closes. The copy is then in the state that an ended process leaves
    /// behind.
    /// </summary>
    static void SeedAndCopyWhileOpen(string seed, string copy)
    {
        using var store = KeyValueStore.Open(seed);
        store.SetInt("count", 42);
        store.SetLong("big", Big);
        store.SetString("name", "Zeynep ışık");
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Copy(seed + suffix, copy + suffix);
        Assert.True(new FileInfo(copy + "-wal").Length > 0, "the values should still be in the log only");
    }

    static void AssertSeeded(KeyValueStore store)
    {
        Assert.Equal(42, store.GetInt("count"));
        Assert.Equal(Big, store.GetLong("big"));
        Assert.Equal("Zeynep ışık", store.GetString("name"));
    }

    static void AssertReopened(string path, params (string key, int value)[] written)
    {
        using var store = KeyValueStore.Open(path);
        Assert.True(store.IsDurable);
        AssertSeeded(store);
        // The default of -1 sets a missing key apart from the values written.
        foreach (var (key, value) in written) Assert.Equal(value, store.GetInt(key, -1));
    }

    void AssertNothingMovedAndOneLineEach(string folder)
    {
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        Assert.Empty(_log.TextsAt(LogSeverity.Error));
        Assert.DoesNotContain(_log.Texts, l => l.Contains("moved"));
        Assert.DoesNotContain(_log.Texts, l => l.Contains('\n'));
    }

    /// <summary>
    /// On success the caller must call release to end the fault. If opening throws, the fault is
    /// ended here, since the caller never gets hold of it.
    /// </summary>
    static KeyValueStore OpenDuring(string path, Func<IDisposable> fault, out Action release)
    {
        var holder = fault();
        release = holder.Dispose;
        try
        {
            return KeyValueStore.Open(path);
        }
        catch
        {
            holder.Dispose();
            throw;
        }
    }

    IDisposable HoldLock(Lock held)
    {
        // With pooling, disposing could leave the underlying connection open and the lock held.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // With a write-ahead log, BEGIN EXCLUSIVE alone still lets others read; the exclusive
        // locking mode shuts them out as well. The insert is never committed.
        command.CommandText = held == Lock.Everything
            ? "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO entries(key, kind, value) VALUES ('holder', 0, 1);"
            : "BEGIN EXCLUSIVE; INSERT INTO entries(key, kind, value) VALUES ('holder', 0, 1);";
        command.ExecuteNonQuery();
        return connection; // closing it rolls the holder's write back and lets go of the lock
    }
}
