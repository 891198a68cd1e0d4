/*
 * Checks the key-value store on a real file in a temporary folder of its own: values kept by kind,
 * damaged files, a place that cannot be written, and a writing process that is killed. Tests about
 * lasting values close the store, or kill its writer, and open the same path again, so that what
 * they read comes from the file. Opening does not throw on a damaged file or a bad place, so those
 * tests capture the log and check what was reported.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("kv-").FullName;

    string StorePath => Path.Combine(_folder, "store.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_are_kept_by_kind_and_survive_reopening()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetInt("count", 42);
            store.SetFloat("ratio", 0.25f);
            store.SetString("name", "Zeynep ışık");
            store.SetString("gone", "x");
            // Deleted before closing, so the reopened store also shows that a deletion lasts.
            store.DeleteKey("gone");
        }
        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(42, reopened.GetInt("count"));
        Assert.Equal(0.25f, reopened.GetFloat("ratio"));
        Assert.Equal("Zeynep ışık", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        reopened.DeleteAll();
        Assert.Empty(reopened.Keys);
    }

    [Theory]
    [InlineData("count")] // an int
    [InlineData("ratio")] // a float
    [InlineData("name")]  // a text
    [InlineData("missing")]
    public void Reading_a_key_as_another_kind_gives_the_default(string key)
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("count", 42);
        store.SetFloat("ratio", 0.25f);
        store.SetString("name", "n");
        // The key is read as each kind but its own. For "ratio" GetInt must give -1 and not 0.25
        // cut to 0, GetString gives "default", and GetFloat is skipped; "missing" goes through all
        // three.
        if (key != "count") Assert.Equal(-1, store.GetInt(key, -1));
        if (key != "ratio") Assert.Equal(-1f, store.GetFloat(key, -1f));
        if (key != "name") Assert.Equal("default", store.GetString(key, "default"));
    }

    [Theory]
    [InlineData(1L << 40)]
    [InlineData((long)int.MaxValue + 1)]
    [InlineData((long)int.MinValue - 1)]
    [InlineData(long.MinValue)]
    public void A_64_bit_value_is_never_cut_to_32_bits(long value)
    {
        using (var store = KeyValueStore.Open(StorePath)) store.SetLong("big", value);
        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(value, reopened.GetLong("big"));
        // Cut to its low 32 bits, 1L << 40 would read as 0 and int.MaxValue + 1 as a negative
        // number. GetInt has to give the default instead.
        Assert.Equal(-1, reopened.GetInt("big", -1));
    }

    [Fact]
    public void Rewriting_a_key_with_another_kind_replaces_it()
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("k", 1);
        store.SetString("k", "one");
        // The text took the place of the number under the same key, so GetInt falls back to its
        // default of 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));
    }

    public enum Damage
    {
        NotADatabase,
        BrokenPage, // the integrity check finds it, with a report of many lines
    }

    [Theory]
    [InlineData(Damage.NotADatabase)]
    [InlineData(Damage.BrokenPage)]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_store_starts(Damage damage)
    {
        // The bytes are kept to show below that the file was moved aside unchanged and not
        // repaired or cut.
        byte[] damaged = Damaged(damage);
        using var log = Log.Capture();
        Log.Expect("is damaged");
        using var store = KeyValueStore.Open(StorePath);

        Assert.True(store.SetInt("fresh", 1));
        Assert.Equal(1, store.GetInt("fresh"));
        Assert.Equal(["fresh"], store.Keys);
        var aside = Directory.GetFiles(_folder, "store.db.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        var error = Assert.Single(log.TextsAt(LogSeverity.Error));
        Assert.Contains($"'{StorePath}' is damaged", error);
        Assert.Contains("moved aside to", error);
        // The integrity check can report many lines, but the log entry must stay on one.
        Assert.DoesNotContain('\n', error);
    }

    byte[] Damaged(Damage damage)
    {
        if (damage == Damage.NotADatabase)
        {
            File.WriteAllText(StorePath, "this is not a database, just some text that happens to be long enough to look like a header");
        }
        else
        {
            // 400 values of 40 characters come to at least 16 000 bytes, so the table takes
            // several pages of 4096. The store is closed before the file is overwritten.
            using (var store = KeyValueStore.Open(StorePath))
                for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 40));
            using var file = File.OpenWrite(StorePath);
            // The first 4096 bytes stay whole, so the file still looks like a database and the
            // damage is found only by the integrity check.
            file.Position = 4096 + 8; // the cell pointers of the table's first page
            file.Write([0x0D, 0xFF, 0xFF, 0x7F, 0x00, 0x12, 0x99, 0x01, 0xFF, 0xFF]);
        }
        return File.ReadAllBytes(StorePath);
    }

    [Fact]
    public void An_unwritable_location_falls_back_to_memory_without_failing()
    {
        // Nothing can be created below an ordinary file, so opening fails even for a user whom
        // folder permissions would not stop.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        Log.Expect("could not write 1 change before closing; the changes are lost");
        var store = KeyValueStore.Open(Path.Combine(blocker, "store.db"));
        // False means that the change did not reach a file; the value can still be read from
        // memory.
        Assert.False(store.SetInt("k", 3));
        Assert.Equal(3, store.GetInt("k"));
        Assert.False(store.IsDurable);
        // Falling back to memory is only a warning. The error comes at Dispose, when the one
        // change made here is really lost.
        Assert.Contains(log.TextsAt(LogSeverity.Warning), l => l.Contains("changes are kept in memory"));
        Assert.Empty(log.TextsAt(LogSeverity.Error));

        // Disposed by hand and not with using, because the log is checked after the store has
        // closed.
        store.Dispose();
        var lost = Assert.Single(log.TextsAt(LogSeverity.Error));
        Assert.Contains("could not write 1 change before closing; the changes are lost", lost);
    }

    [Fact]
    public void Every_completed_write_survives_a_hard_kill_of_the_writing_process()
    {
        // The writer is built beside this project: tests/StoreWriter/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Four parents up is the tests folder. The writer is looked for under the same
        // configuration and framework names as this test's own output.
        string writer = Path.Combine(output.Parent!.Parent!.Parent!.Parent!.FullName, "StoreWriter", "bin", output.Parent.Name, output.Name, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"the writer program is missing at {writer}");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(StorePath);
        int lastConfirmed = -1;
        using (var process = Process.Start(start)!)
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                // Each line carries the number of a write the program has finished; the keys with
                // that number must survive the kill.
                lastConfirmed = int.Parse(line);
                if (lastConfirmed >= 300) break;
            }
            // The kill leaves the writer no chance to close the store. It may have got further
            // than the last line read here, and those extra keys are not checked. Waiting for the
            // exit makes sure it is gone before the file is opened again.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        // Also catches a writer that ended by itself, when ReadLine gives null before 300 was
        // reached.
        Assert.True(lastConfirmed >= 300, "the writer stopped before it had written enough");
        using var store = KeyValueStore.Open(StorePath);
        for (int i = 0; i <= lastConfirmed; i++)
        {
            // The default of -1 keeps a lost "int0" from passing as its value 0.
            Assert.Equal(i, store.GetInt("int" + i, -1));
            Assert.Equal("value " + i, store.GetString("text" + i));
        }
    }
}
