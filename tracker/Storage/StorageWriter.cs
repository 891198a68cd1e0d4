using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// The only owner of the writer's connections: a thread per connection takes each request's work from a channel
/// and commits whatever has queued up meanwhile in one transaction. A shared connection behind a lock, or a
/// connection per request, both stall under load; a writer with group commit does not. A SQLite file takes one
/// writer connection; a PostgreSQL server spends its processor per connection, so there one writer takes a few,
/// each committing its own groups while the others wait for the server (what they store is keyed, so requests
/// need no order between them beyond the one a client keeps by waiting for each answer).
/// Each request's work runs inside its own savepoint, so a request that fails or refuses leaves nothing
/// behind, while the others of its group still commit. The queue is bounded: work that finds it full is
/// refused at once with <see cref="StorageBusyException"/>, so an overload cannot grow memory without end.
/// A database that cannot be reached (a PostgreSQL server that is down or restarting) is said in one line;
/// meanwhile every request is refused with <see cref="StorageUnavailableException"/>, and the writer
/// connects again by itself, at most once a second, saying so in one more line when it is back.
/// </summary>
public sealed class StorageWriter : IDisposable
{
    const int MaxGroup = 256;
    static readonly TimeSpan ReconnectEvery = TimeSpan.FromSeconds(StorageUnavailableException.RetryAfterSeconds);

    readonly Channel<IWork> _queue;
    readonly IStore _store;
    readonly ILogger _log;
    readonly TimeProvider _time;
    readonly Lane[] _lanes;
    // 1 while the database is said to be unreachable, so that the writer's connections say it, and its end, once.
    int _down;
    volatile bool _closed;
    long _busyRefusals;

    public StorageWriter(string databasePath, int queueLimit = Configuration.LimitSettings.DefaultWriterQueue)
        : this(new SqliteStore(databasePath), queueLimit) { }

    /// <summary>
    /// Opens the store's <paramref name="connections"/> writer connections. A store that cannot be reached is no
    /// reason to refuse the start: the writer starts without its connections and makes them once the database
    /// answers. Any other failure (a file it cannot open, a password refused, a schema newer than this
    /// tracker's) is thrown.
    /// </summary>
    public StorageWriter(IStore store, int queueLimit = Configuration.LimitSettings.DefaultWriterQueue, ILogger? log = null, TimeProvider? time = null,
        int connections = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(connections, 1);
        if (store.Dialect == Dialect.Sqlite && connections > 1)
            throw new ArgumentOutOfRangeException(nameof(connections), "a SQLite file takes one writer connection");
        _store = store;
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        QueueLimit = queueLimit;
        _queue = Channel.CreateBounded<IWork>(new BoundedChannelOptions(queueLimit) { SingleReader = connections == 1, FullMode = BoundedChannelFullMode.Wait });
        _lanes = new Lane[connections];
        for (int i = 0; i < connections; i++) _lanes[i] = new Lane { LastAttempt = _time.GetUtcNow() };
        try
        {
            // A server that does not answer one connection will not answer the next within its time-out either.
            foreach (var lane in _lanes) lane.Db = store.OpenWriter();
        }
        catch (Exception e) when (store.IsPassing(e))
        {
            Unreachable(e);
        }
        catch
        {
            foreach (var lane in _lanes) lane.Db?.Close();
            throw;
        }
        for (int i = 0; i < connections; i++)
        {
            var lane = _lanes[i];
            lane.Thread = new Thread(() => Run(lane)) { IsBackground = true, Name = connections == 1 ? "tracker storage writer" : $"tracker storage writer {i + 1}" };
            lane.Thread.Start();
        }
    }

    /// <summary>One writer connection and the thread that alone uses it.</summary>
    sealed class Lane
    {
        public Db? Db;
        public DateTimeOffset LastAttempt;
        public Thread Thread = null!;
    }

    public int QueueLimit { get; }
    /// <summary>Work waiting for the writer thread, not counting the group it is committing.</summary>
    public int Queued => _queue.Reader.Count;
    /// <summary>Work refused because the queue was full, since the writer started.</summary>
    public long BusyRefusals => Interlocked.Read(ref _busyRefusals);
    /// <summary>False while the database cannot be reached.</summary>
    public bool Connected => _lanes.Any(lane => Volatile.Read(ref lane.Db) is not null);

    public Task<T> RunAsync<T>(Func<Db, T> work)
    {
        var item = new Work<T>(work);
        if (_queue.Writer.TryWrite(item)) return item.Completion.Task;
        if (_closed) throw new ObjectDisposedException(nameof(StorageWriter));
        Interlocked.Increment(ref _busyRefusals);
        throw new StorageBusyException();
    }

    void Run(Lane lane)
    {
        var group = new List<IWork>(MaxGroup);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var item)) group.Add(item);
            if (group.Count == 0) continue;
            Commit(lane, group);
        }
        lane.Db?.Close();
    }

    void Commit(Lane lane, List<IWork> group)
    {
        // A connection the server dropped while it stood idle (the server restarted) fails on the group's first
        // statement, before anything of it was sent; the group then goes once more on a new connection.
        for (int attempt = 0; ; attempt++)
        {
            var db = lane.Db ?? Connect(lane, force: attempt > 0);
            if (db is null)
            {
                foreach (var item in group) item.Fail(new StorageUnavailableException());
                return;
            }
            bool committing = false;
            try
            {
                if (_store.Dialect == Dialect.Postgres && Pipelined(db, group, ref committing))
                {
                    foreach (var item in group) item.Complete();
                    return;
                }
                db.Control("BEGIN");
                foreach (var item in group) RunInSavepoint(db, item);
                committing = true;
                db.Control("COMMIT");
                db.Committed();
                foreach (var item in group) item.Complete();
                return;
            }
            catch (Exception e) when (_store.IsPassing(e))
            {
                db.DropPending();
                // Whether a COMMIT that lost its answer took place is unknown: the requests are answered 503 and
                // sent again, and what they store is keyed, so a repeat is stored once.
                Lost(lane, db);
                if (committing || attempt > 0)
                {
                    Unreachable(e);
                    foreach (var item in group) item.Fail(new StorageUnavailableException(e));
                    return;
                }
            }
            catch (Exception e)
            {
                db.DropPending();
                try { db.Raw("ROLLBACK"); } catch (DbException) { }
                // Players first seen in the lost group may not exist after all.
                db.KnownPlayers.Clear();
                foreach (var item in group) item.Fail(e);
                return;
            }
        }
    }

    /// <summary>
    /// Runs the group without savepoints, its writes held back and sent together with the commit, so that a
    /// group of requests that read nothing costs one round trip to the server, and its rows for one table go
    /// as one statement. True once committed. A work that refuses its request while all it wrote is still held
    /// back has that taken back, and the group goes on. When a work fails, or refuses after a write of it
    /// went, the group is rolled back and false returned: it then goes again request by request, each in its
    /// savepoint. A connection lost meanwhile is thrown.
    /// </summary>
    bool Pipelined(Db db, List<IWork> group, ref bool committing)
    {
        db.Pipelining = true;
        try
        {
            db.Write("BEGIN");
            foreach (var item in group)
            {
                db.BeginWork();
                item.Run(db);
                if (db.RollbackRequested && !db.TryDropWork()) throw new RefusedInGroup();
            }
            committing = true;
            db.Flush("COMMIT");
            db.Committed();
            return true;
        }
        catch (Exception e) when (e is RefusedInGroup || !_store.IsPassing(e) || db.Reachable())
        {
            db.DropPending();
            // Players first seen in the group may not exist after all.
            db.KnownPlayers.Clear();
            db.Raw("ROLLBACK");
            committing = false;
            return false;
        }
        finally
        {
            db.Pipelining = false;
        }
    }

    /// <summary>A work of a pipelined group refused its request, so the group goes again with savepoints.</summary>
    sealed class RefusedInGroup : Exception;

    void RunInSavepoint(Db db, IWork item)
    {
        db.Control("SAVEPOINT request");
        db.BeginWork();
        try
        {
            item.Run(db);
            if (db.RollbackRequested)
            {
                db.Control("ROLLBACK TO request");
                db.RolledBackWork();
            }
        }
        catch (Exception e)
        {
            db.Control("ROLLBACK TO request");
            db.RolledBackWork();
            // The database ended this request's statement to break a deadlock with another tracker: it is sent again.
            item.Record(_store.IsPassing(e) ? new StorageUnavailableException(e) : e);
        }
        db.Control("RELEASE request");
    }

    Db? Connect(Lane lane, bool force)
    {
        var since = _time.GetUtcNow() - lane.LastAttempt;
        if (!force && since >= TimeSpan.Zero && since < ReconnectEvery) return null;
        lane.LastAttempt = _time.GetUtcNow();
        try
        {
            var db = _store.OpenWriter();
            Volatile.Write(ref lane.Db, db);
            if (Interlocked.Exchange(ref _down, 0) == 1)
                _log.LogInformation("storage: {Store} answers again; requests are stored", _store.Description);
            return db;
        }
        catch (Exception e) when (_store.IsPassing(e))
        {
            Unreachable(e);
            return null;
        }
        catch (Exception e)
        {
            // Reached, but refused (a password changed, a schema newer than this tracker's): said once, tried again later.
            _log.LogError("storage: {Store} refuses the tracker: {Type}: {Message}", _store.Description, e.GetType().Name, e.Message);
            return null;
        }
    }

    // A connection lost while it stood idle (the server restarted) is said only if a new one cannot be made either.
    static void Lost(Lane lane, Db db)
    {
        try { db.Close(); } catch (Exception) { }
        Volatile.Write(ref lane.Db, null);
    }

    void Unreachable(Exception e)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            _log.LogError("storage: {Store} cannot be reached ({Message}); requests are answered 503 until it answers",
                _store.Description, e.InnerException?.Message ?? e.Message);
    }

    public void Dispose()
    {
        _closed = true;
        _queue.Writer.TryComplete();
        foreach (var lane in _lanes) lane.Thread.Join();
        _store.Dispose();
    }

    interface IWork
    {
        void Run(Db db);
        /// <summary>The work itself failed; its savepoint was rolled back and the group goes on.</summary>
        void Record(Exception e);
        /// <summary>Answers once the group is committed, so no request hears of a write that is not.</summary>
        void Complete();
        /// <summary>The whole group was rolled back.</summary>
        void Fail(Exception e);
    }

    sealed class Work<T>(Func<Db, T> work) : IWork
    {
        // Continuations must not run on the writer thread, or one slow request would hold up every commit.
        public readonly TaskCompletionSource<T> Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        Exception? _failure;

        public void Run(Db db)
        {
            // A group that goes again runs every work again, from the start.
            _failure = null;
            _result = work(db);
        }

        public void Record(Exception e) => _failure = e;
        public void Fail(Exception e) => Completion.TrySetException(_failure ?? e);

        public void Complete()
        {
            if (_failure is not null) Completion.TrySetException(_failure);
            else Completion.TrySetResult(_result!);
        }
    }
}
