using GreenWave.Tracker.Storage;

namespace Tracker.Tests;

/// <summary>
/// The writer on PostgreSQL sends a group's writes together with its commit; a work that fails or refuses
/// sends the group again request by request, so each one's work still stands or falls alone.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresWriterTests : IDisposable
{
    readonly StorageWriter _writer;

    public PostgresWriterTests()
    {
        _writer = new StorageWriter(new PostgresStore(SharedPostgres.Server.CreateDatabase()));
        _writer.RunAsync(db => db.Execute("CREATE TABLE notes (id bigint GENERATED ALWAYS AS IDENTITY, text text NOT NULL UNIQUE)")).GetAwaiter().GetResult();
    }

    static Func<Db, int> Insert(string text) => db => { db.Write("INSERT INTO notes (text) VALUES ($text)", ("$text", text)); return 0; };

    [Fact]
    public async Task Work_that_throws_discards_or_breaks_a_held_back_write_leaves_nothing_while_the_rest_of_its_group_commits()
    {
        await _writer.RunAsync(Insert("taken"));
        // Queued without waiting, so they are likely to share one commit; the outcome must not depend on it.
        var works = new[]
        {
            _writer.RunAsync(Insert("before")),
            _writer.RunAsync<int>(db => { Insert("thrown")(db); throw new InvalidOperationException("broken"); }),
            _writer.RunAsync(db => { Insert("discarded")(db); db.DiscardChanges(); return 0; }),
            // Its write fails only when the held-back statements go, after the work itself returned.
            _writer.RunAsync(Insert("taken")),
            _writer.RunAsync(db => { Insert("read after")(db); return (int)db.Scalar<long>("SELECT count(*) FROM notes WHERE text = 'read after'"); }),
            _writer.RunAsync(Insert("after")),
        };

        var outcomes = await Task.WhenAll(works.Select(async work => { try { await work; return "stored"; } catch (Exception e) { return e.GetType().Name; } }));

        Assert.Equal(["stored", "InvalidOperationException", "stored", "PostgresException", "stored", "stored"], outcomes);
        Assert.Equal(1, await works[4]);
        var notes = await _writer.RunAsync(db => db.Query("SELECT text FROM notes ORDER BY id", r => r.GetString(0)));
        Assert.Equal(["taken", "before", "read after", "after"], notes);
    }

    [Fact]
    public async Task A_group_that_waits_on_the_server_holds_up_no_other_connection_of_the_writer()
    {
        string database = SharedPostgres.Server.CreateDatabase();
        using var writer = new StorageWriter(new PostgresStore(database), connections: 2);
        await writer.RunAsync(db => db.Execute("CREATE TABLE notes (text text NOT NULL UNIQUE)"));
        await using var holder = new Npgsql.NpgsqlConnection(database);
        await holder.OpenAsync();
        await using (var take = new Npgsql.NpgsqlCommand("SELECT pg_advisory_lock(77)", holder)) await take.ExecuteNonQueryAsync();

        var waiting = writer.RunAsync(db => db.Scalar<long>("SELECT count(*) FROM (SELECT pg_advisory_xact_lock(77)) l"));
        await using (var backends = new Npgsql.NpgsqlCommand(
            "SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND objid = 77 AND NOT granted", holder))
        {
            while ((long)(await backends.ExecuteScalarAsync())! == 0) await Task.Yield();
        }
        // Queued only once the first group blocks, so it cannot be of that group.
        await writer.RunAsync(db => { db.Write("INSERT INTO notes (text) VALUES ('meanwhile')"); return 0; });
        Assert.False(waiting.IsCompleted);

        await using (var give = new Npgsql.NpgsqlCommand("SELECT pg_advisory_unlock(77)", holder)) await give.ExecuteNonQueryAsync();
        Assert.Equal(1, await waiting);
        Assert.Equal(["meanwhile"], await writer.RunAsync(db => db.Query("SELECT text FROM notes", r => r.GetString(0))));
    }

    [Fact]
    public async Task A_writer_opening_while_another_tracker_builds_the_tables_waits_for_it_longer_than_a_statement_may_wait_for_a_lock()
    {
        string database = SharedPostgres.Server.CreateDatabase();
        await using var builder = new Npgsql.NpgsqlConnection(database);
        await builder.OpenAsync();
        await using (var take = new Npgsql.NpgsqlCommand($"SELECT pg_advisory_lock({PostgresSchema.MigrationLock})", builder)) await take.ExecuteNonQueryAsync();
        using var store = new PostgresStore(database);

        var opening = Task.Run(store.OpenWriter);
        // A writer's own statements give up on a lock after a quarter second; a second of waiting is well past it.
        await using (var waited = new Npgsql.NpgsqlCommand(
            "SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted AND now() - waitstart > interval '1 second'", builder))
        {
            while (!opening.IsCompleted && (long)(await waited.ExecuteScalarAsync())! == 0) await Task.Yield();
        }
        Assert.False(opening.IsCompleted, "the writer gave up waiting: " + opening.Exception?.InnerException?.Message);

        await using (var give = new Npgsql.NpgsqlCommand($"SELECT pg_advisory_unlock({PostgresSchema.MigrationLock})", builder)) await give.ExecuteNonQueryAsync();
        var writer = await opening;
        Assert.Equal(PostgresSchema.Version, writer.Scalar<int>("SELECT version FROM schema_version"));
        writer.Close();
    }

    static readonly Rows Notes = new("notes",
        "INSERT INTO notes (text) VALUES ($text)",
        "INSERT INTO notes (text) SELECT * FROM unnest($text::text[])",
        ("$text", typeof(string)));

    [Fact]
    public async Task Rows_held_back_for_the_commit_are_seen_by_a_statement_that_names_their_table_and_a_refusal_takes_back_its_own_in_place()
    {
        var started = new SemaphoreSlim(0);
        var open = new ManualResetEventSlim();
        // Holds the writer's one connection, so that the works below queue up and go as one group.
        var gate = _writer.RunAsync(_ => { started.Release(); open.Wait(); return 0; });
        await started.WaitAsync();
        var works = new[]
        {
            _writer.RunAsync(db => { db.Insert(Notes, ("$text", "first")); return 0L; }),
            _writer.RunAsync(db => { db.Insert(Notes, ("$text", "refused")); db.DiscardChanges(); return 0L; }),
            _writer.RunAsync(db => { db.Insert(Notes, ("$text", "reads")); return db.Scalar<long>("SELECT count(*) FROM notes"); }),
            _writer.RunAsync(db => { db.Insert(Notes, ("$text", "last")); return 0L; }),
        };
        while (_writer.Queued < works.Length) await Task.Yield();
        open.Set();
        await gate;

        long[] answers = await Task.WhenAll(works);
        Assert.Equal([0L, 0, 2, 0], answers);
        // Ids one after the other: the refused work's row never went, and the group was not sent a second time.
        var notes = await _writer.RunAsync(db => db.Query("SELECT id, text FROM notes ORDER BY id", r => (r.GetInt64(0), r.GetString(1))));
        Assert.Equal([(1L, "first"), (2, "reads"), (3, "last")], notes);
    }

    [Fact]
    public async Task A_work_that_reads_in_the_round_trip_of_writes_held_back_before_it_and_then_refuses_is_taken_back_in_place()
    {
        var started = new SemaphoreSlim(0);
        var open = new ManualResetEventSlim();
        var gate = _writer.RunAsync(_ => { started.Release(); open.Wait(); return 0; });
        await started.WaitAsync();
        var works = new[]
        {
            _writer.RunAsync(db => { db.Write("INSERT INTO notes (text) VALUES ('first')"); return 0L; }),
            // Its read goes with the write above; what went there is not its own, so its refusal needs no savepoint.
            _writer.RunAsync(db => { long seen = db.Scalar<long>("SELECT count(*) FROM notes"); db.DiscardChanges(); return seen; }),
            _writer.RunAsync(db => { db.Write("INSERT INTO notes (text) VALUES ('last')"); return 0L; }),
        };
        while (_writer.Queued < works.Length) await Task.Yield();
        open.Set();
        await gate;

        long[] answers = await Task.WhenAll(works);
        Assert.Equal([0L, 1, 0], answers);
        // Ids one after the other: the group was not sent a second time.
        var notes = await _writer.RunAsync(db => db.Query("SELECT id, text FROM notes ORDER BY id", r => (r.GetInt64(0), r.GetString(1))));
        Assert.Equal([(1L, "first"), (2, "last")], notes);
    }

    [Fact]
    public async Task A_statement_the_writer_runs_again_and_again_is_prepared_on_the_server()
    {
        for (int i = 0; i < 10; i++) await _writer.RunAsync(Insert($"note {i}"));

        long prepared = await _writer.RunAsync(db => db.Scalar<long>("SELECT count(*) FROM pg_prepared_statements WHERE statement LIKE 'INSERT INTO notes%'"));
        Assert.Equal(1, prepared);
    }

    public void Dispose() => _writer.Dispose();
}
