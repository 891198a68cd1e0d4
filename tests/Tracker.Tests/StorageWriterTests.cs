/*
 * Checks StorageWriter against real database files: failed work kept apart from its neighbours,
 * rows surviving a reopening, the log settings, and refusal when the queue is full. Each test
 * hands RunAsync a function over a Db and awaits its result. The constructor creates the table
 * before a test body runs, and Dispose closes the writer before deleting the folder that holds its
 * file.
 */
using GreenWave.Tracker.Storage;

namespace Tracker.Tests;

/// <summary>Requests share a commit, never their failures: each one's work stands or falls alone.</summary>
public sealed class StorageWriterTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tracker-writer-").FullName;
    readonly StorageWriter _writer;

    public StorageWriterTests()
    {
        _writer = new StorageWriter(Path.Combine(_folder, "test.db"));
        _writer.RunAsync(db => db.Execute("CREATE TABLE notes (text TEXT NOT NULL)")).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns the work without running it, so the same insert can be queued alone or called inside
    /// larger work that then throws or discards.
    /// </summary>
    Func<Db, int> Insert(string text) => db => db.Execute("INSERT INTO notes (text) VALUES ($text)", ("$text", text));

    [Fact]
    public async Task Work_that_throws_or_discards_leaves_nothing_while_the_rest_of_its_group_commits()
    {
        // Queued without waiting, so they are likely to share one commit; the outcome must not depend on it.
        var before = _writer.RunAsync(Insert("before"));
        var throws = _writer.RunAsync<int>(db => { Insert("thrown")(db); throw new InvalidOperationException("broken"); });
        var discards = _writer.RunAsync(db => { Insert("discarded")(db); db.DiscardChanges(); return 0; });
        var after = _writer.RunAsync(Insert("after"));

        // `throws` is left out because WhenAll would rethrow its exception here; the next line
        // awaits it instead.
        await Task.WhenAll(before, discards, after);
        await Assert.ThrowsAsync<InvalidOperationException>(() => throws);
        var notes = await _writer.RunAsync(db => db.Query("SELECT text FROM notes ORDER BY rowid", r => r.GetString(0)));
        Assert.Equal(["before", "after"], notes);
    }

    [Fact]
    public async Task What_was_committed_is_there_when_the_database_is_opened_again()
    {
        await Task.WhenAll(Enumerable.Range(0, 500).Select(i => _writer.RunAsync(Insert($"note {i}"))));
        // The class's Dispose disposes this writer again, so StorageWriter has to bear a second
        // call.
        _writer.Dispose();

        using var reopened = new StorageWriter(Path.Combine(_folder, "test.db"));
        Assert.Equal(500, await reopened.RunAsync(db => db.Scalar<long>("SELECT count(*) FROM notes")));
    }

    [Fact]
    public async Task The_log_is_in_wal_mode_with_the_automatic_checkpoint_on()
    {
        var (mode, checkpoint) = await _writer.RunAsync(db =>
            (db.Scalar<string>("PRAGMA journal_mode"), db.Scalar<long>("PRAGMA wal_autocheckpoint")));

        // The threshold itself is left open; in SQLite, zero or less turns automatic checkpoints
        // off.
        Assert.Equal(("wal", true), (mode, checkpoint > 0));
    }

    [Fact]
    public async Task Work_that_finds_the_queue_full_is_refused_at_once_and_counted()
    {
        using var writer = new StorageWriter(Path.Combine(_folder, "bounded.db"), queueLimit: 1);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holding = writer.RunAsync(db => { started.Set(); release.Wait(); return 0; });
        // Until the first work has been taken from the queue it fills the only place, and `queued`
        // would be the one refused.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the writer never took the first work");
        var queued = writer.RunAsync(db => db.Scalar<long>("SELECT 41 + 1"));

        // Refused as it is offered, not as a task that fails later, so the request never waits for a place.
        void Offer() => writer.RunAsync(db => 0);
        Assert.Throws<StorageBusyException>(Offer);
        // The running work no longer counts as queued, so the one waiting is the SELECT, and the
        // one refusal is Offer's.
        Assert.Equal((1, 1L), (writer.Queued, writer.BusyRefusals));

        // Must come before the awaits: the held work blocks the writer, so `queued` could not
        // finish.
        release.Set();
        Assert.Equal(42, await queued);
        await holding;
    }

    public void Dispose()
    {
        _writer.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
