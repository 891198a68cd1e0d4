using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// The only owner of the database connection: one thread takes each request's work from a channel and
/// commits whatever has queued up meanwhile in one transaction. A shared connection behind a lock, or a
/// connection per request, both stall under load; a single writer with group commit does not.
/// Each request's work runs inside its own savepoint, so a request that fails or refuses leaves nothing
/// behind, while the others of its group still commit. The queue is bounded: work that finds it full is
/// refused at once with <see cref="StorageBusyException"/>, so an overload cannot grow memory without end.
/// </summary>
public sealed class StorageWriter : IDisposable
{
    const int MaxGroup = 256;

    readonly Channel<IWork> _queue;
    readonly SqliteConnection _connection;
    readonly Db _db;
    readonly Thread _thread;
    volatile bool _closed;
    long _busyRefusals;

    public StorageWriter(string databasePath, int queueLimit = Configuration.LimitSettings.DefaultWriterQueue)
    {
        QueueLimit = queueLimit;
        _queue = Channel.CreateBounded<IWork>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        _db = new Db(_connection);
        try
        {
            // WAL with synchronous=NORMAL loses no committed group on a crash of the process, only on a power
            // cut. The automatic checkpoint stays on so the log cannot grow without bound; the size limit
            // shrinks the file back after a burst.
            _db.Raw("PRAGMA journal_mode=WAL");
            _db.Raw("PRAGMA synchronous=NORMAL");
            _db.Raw("PRAGMA wal_autocheckpoint=1000");
            _db.Raw("PRAGMA journal_size_limit=67108864");
            _db.Raw("PRAGMA foreign_keys=ON");
            Schema.Migrate(_db);
        }
        catch
        {
            // A file this tracker cannot open must not stay locked by it.
            _db.DisposeStatements();
            _connection.Dispose();
            throw;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "tracker storage writer" };
        _thread.Start();
    }

    public int QueueLimit { get; }
    /// <summary>Work waiting for the writer thread, not counting the group it is committing.</summary>
    public int Queued => _queue.Reader.Count;
    /// <summary>Work refused because the queue was full, since the writer started.</summary>
    public long BusyRefusals => Interlocked.Read(ref _busyRefusals);

    public Task<T> RunAsync<T>(Func<Db, T> work)
    {
        var item = new Work<T>(work);
        if (_queue.Writer.TryWrite(item)) return item.Completion.Task;
        if (_closed) throw new ObjectDisposedException(nameof(StorageWriter));
        Interlocked.Increment(ref _busyRefusals);
        throw new StorageBusyException();
    }

    void Run()
    {
        var group = new List<IWork>(MaxGroup);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var item)) group.Add(item);
            if (group.Count == 0) continue;
            try
            {
                _db.Control("BEGIN");
                foreach (var item in group) RunInSavepoint(item);
                _db.Control("COMMIT");
                foreach (var item in group) item.Complete();
            }
            catch (Exception e)
            {
                try { _db.Raw("ROLLBACK"); } catch (SqliteException) { }
                // Players first seen in the lost group may not exist after all.
                _db.KnownPlayers.Clear();
                foreach (var item in group) item.Fail(e);
            }
        }
        _db.DisposeStatements();
        _connection.Dispose();
    }

    void RunInSavepoint(IWork item)
    {
        _db.Control("SAVEPOINT request");
        _db.BeginWork();
        try
        {
            item.Run(_db);
            if (_db.RollbackRequested) _db.Control("ROLLBACK TO request");
        }
        catch (Exception e)
        {
            _db.Control("ROLLBACK TO request");
            item.Record(e);
        }
        _db.Control("RELEASE request");
    }

    public void Dispose()
    {
        _closed = true;
        _queue.Writer.TryComplete();
        _thread.Join();
        SqliteConnection.ClearAllPools();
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

        public void Run(Db db) => _result = work(db);
        public void Record(Exception e) => _failure = e;
        public void Fail(Exception e) => Completion.TrySetException(_failure ?? e);

        public void Complete()
        {
            if (_failure is not null) Completion.TrySetException(_failure);
            else Completion.TrySetResult(_result!);
        }
    }
}
