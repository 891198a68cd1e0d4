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
        if (key != "count") Assert.Equal(-1, store.GetInt(key, -1));
        if (key != "ratio") Assert.Equal(-1f, store.GetFloat(key, -1f));
        if (key != "name") Assert.Equal("default", store.GetString(key, "default"));
    }

    [Fact]
    public void Rewriting_a_key_with_another_kind_replaces_it()
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("k", 1);
        store.SetString("k", "one");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_store_starts()
    {
        File.WriteAllText(StorePath, "this is not a database, just some text that happens to be long enough to look like a header");
        using var log = Log.Capture();
        Log.Expect("could not be read (SQLite Error 26: 'file is not a database'); it was moved aside");
        using var store = KeyValueStore.Open(StorePath);

        store.SetInt("fresh", 1);
        Assert.Equal(1, store.GetInt("fresh"));
        var aside = Directory.GetFiles(_folder, "store.db.corrupt-*");
        Assert.Single(aside);
        Assert.StartsWith("this is not a database", File.ReadAllText(aside[0]));
        var error = Assert.Single(log.TextsAt(LogSeverity.Error));
        Assert.Contains($"'{StorePath}' could not be read", error);
        Assert.Contains("moved aside to", error);
    }

    [Fact]
    public void An_unwritable_location_falls_back_to_memory_without_failing()
    {
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        Log.Expect("values are kept in memory for this run only");
        using var store = KeyValueStore.Open(Path.Combine(blocker, "store.db"));
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        Assert.Contains(log.TextsAt(LogSeverity.Error), l => l.Contains("kept in memory for this run only"));
    }

    [Fact]
    public void Every_completed_write_survives_a_hard_kill_of_the_writing_process()
    {
        // The writer is built beside this project: tests/StoreWriter/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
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
                lastConfirmed = int.Parse(line);
                if (lastConfirmed >= 300) break;
            }
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.True(lastConfirmed >= 300, "the writer stopped before it had written enough");
        using var store = KeyValueStore.Open(StorePath);
        for (int i = 0; i <= lastConfirmed; i++)
        {
            Assert.Equal(i, store.GetInt("int" + i, -1));
            Assert.Equal("value " + i, store.GetString("text" + i));
        }
    }
}
