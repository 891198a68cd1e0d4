using System.Data.Common;
using System.Text.RegularExpressions;

namespace GreenWave.Tracker.Storage;

/// <summary>The kind of database behind a connection, for the few statements that must be written apart.</summary>
public enum Dialect { Sqlite, Postgres }

/// <summary>
/// A connection as a request's work sees it: parameterised statements, prepared once and kept. On PostgreSQL,
/// while <see cref="Pipelining"/> is on, a statement sent with <see cref="Write"/> waits and goes in one round
/// trip with the others that follow it and the next statement whose answer is read (or the commit), and
/// rows added with <see cref="Insert"/> wait for the commit, to go as one statement a table (see <see cref="Rows"/>).
/// </summary>
public sealed partial class Db
{
    readonly DbConnection _connection;
    readonly Dictionary<string, (DbCommand command, string[] names, string text, bool writes)> _prepared = new(StringComparer.Ordinal);
    DbBatch? _pending;
    // The rows of the group by insert, in the order their statements go.
    readonly SortedList<int, Rows.Pending> _rows = [];
    // Where the current work began: what was held back before it, and whether it has sent a write of its own since.
    int _workStatements;
    readonly Dictionary<Rows.Pending, int> _workRows = [];
    bool _workSent;

    internal Db(DbConnection connection, Dialect dialect = Dialect.Sqlite)
    {
        _connection = connection;
        Dialect = dialect;
    }

    public Dialect Dialect { get; }

    /// <summary>Whether <see cref="Write"/> may hold its statement back; only where the driver sends batches (PostgreSQL).</summary>
    internal bool Pipelining { get; set; }

    /// <summary>Set by work that refused its request, so that nothing it wrote stays.</summary>
    internal bool RollbackRequested { get; private set; }

    public void DiscardChanges() => RollbackRequested = true;

    internal void BeginWork()
    {
        RollbackRequested = false;
        _workStatements = _pending?.BatchCommands.Count ?? 0;
        _workRows.Clear();
        foreach (var rows in _rows.Values) _workRows[rows] = rows.Count;
        _workSent = false;
        _seenByWork = _seenPending.Count;
    }

    /// <summary>
    /// Forgets what the current work held back, when all it wrote is still held back: a refusal then leaves nothing
    /// without a savepoint. False when a write of the work has already gone to the database.
    /// </summary>
    internal bool TryDropWork()
    {
        if (_workSent) return false;
        if (_pending is { } batch)
            while (batch.BatchCommands.Count > _workStatements) batch.BatchCommands.RemoveAt(batch.BatchCommands.Count - 1);
        foreach (var rows in _rows.Values) rows.Truncate(_workRows.GetValueOrDefault(rows));
        ForgetSeenByWork();
        return true;
    }

    public int Execute(string sql, params (string name, object? value)[] parameters) =>
        Run(sql, parameters, command => command.ExecuteNonQuery(), batch =>
        {
            batch.ExecuteNonQuery();
            return batch.BatchCommands[^1].RecordsAffected;
        });

    /// <summary>
    /// A statement whose count of rows nobody reads, such as an insert: it may be sent later, with the next
    /// statement that answers, and a failure of it is then told there.
    /// </summary>
    public void Write(string sql, params (string name, object? value)[] parameters)
    {
        if (!Pipelining)
        {
            Execute(sql, parameters);
            return;
        }
        var (_, names, text, _) = Prepared(sql, parameters);
        if (names.Length != parameters.Length)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
        Hold(text, names, parameters);
    }

    /// <summary>Adds a statement to those held back, and returns them.</summary>
    DbBatch Hold(string text, string[] names, (string name, object? value)[] parameters)
    {
        _pending ??= _connection.CreateBatch();
        var command = _pending.CreateBatchCommand();
        command.CommandText = text;
        for (int i = 0; i < parameters.Length; i++)
        {
            Check(names, i, parameters[i].name);
            var parameter = command.CreateParameter();
            parameter.Value = parameters[i].value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        _pending.BatchCommands.Add(command);
        return _pending;
    }

    /// <summary>
    /// Adds a row to <paramref name="rows"/>: held back for the commit while pipelining, else inserted at once.
    /// The values come in the order and under the names of the columns the rows were made with.
    /// </summary>
    public void Insert(Rows rows, params (string name, object? value)[] values)
    {
        if (!Pipelining)
        {
            Execute(rows.Single, values);
            return;
        }
        if (!_rows.TryGetValue(rows.Order, out var pending)) _rows.Add(rows.Order, pending = new Rows.Pending(rows));
        pending.Add(values);
    }

    /// <summary>
    /// Adds a row that its key lets in once: 1 when it was stored, 0 when the key was held already, or null while
    /// pipelining, when the row goes with the commit. There the statement of <see cref="Rows.Bulk"/> must fail when a
    /// key is held with other values than its row's, so that the group goes again request by request and the
    /// request is told.
    /// </summary>
    public int? InsertOnce(Rows rows, params (string name, object? value)[] values)
    {
        if (!Pipelining) return Execute(rows.Single, values);
        Insert(rows, values);
        return null;
    }

    /// <summary>Sends every statement and row held back, then <paramref name="last"/> (the commit), in one round trip.</summary>
    internal void Flush(string last)
    {
        foreach (var rows in _rows.Values)
            if (rows.Count > 0) AddRows(rows);
        if (_pending is not { BatchCommands.Count: > 0 } batch)
        {
            Raw(last);
            return;
        }
        int held = batch.BatchCommands.Count;
        var command = batch.CreateBatchCommand();
        command.CommandText = last;
        batch.BatchCommands.Add(command);
        Send(batch, held, batch => batch.ExecuteNonQuery());
    }

    /// <summary>Runs <paramref name="batch"/>, the <paramref name="held"/> statements held back and the one after them, and forgets them.</summary>
    T Send<T>(DbBatch batch, int held, Func<DbBatch, T> run)
    {
        // A work whose writes went before its end can no longer take them back without a savepoint.
        if (held > _workStatements) _workSent = true;
        try
        {
            return run(batch);
        }
        finally
        {
            batch.BatchCommands.Clear();
            _workStatements = 0;
        }
    }

    void AddRows(Rows.Pending rows)
    {
        var columns = rows.Rows.Columns;
        var named = new (string name, object? value)[columns.Length];
        for (int i = 0; i < columns.Length; i++) named[i] = (columns[i].name, null);
        var (_, _, text, _) = Prepared(rows.Rows.Bulk, named);
        _pending ??= _connection.CreateBatch();
        var command = _pending.CreateBatchCommand();
        command.CommandText = text;
        foreach (var array in rows.Arrays())
        {
            var parameter = command.CreateParameter();
            parameter.Value = array;
            command.Parameters.Add(parameter);
        }
        _pending.BatchCommands.Add(command);
        if (_workRows.GetValueOrDefault(rows) < rows.Count) _workSent = true;
        rows.Clear();
        _workRows[rows] = 0;
    }

    /// <summary>
    /// Whether <paramref name="sql"/> names <paramref name="table"/> as a table: after FROM, JOIN, INTO, UPDATE or
    /// ONLY. A column of the same name (session_data's impressions) is no reason to send the table's rows early.
    /// </summary>
    internal static bool Names(string sql, string table)
    {
        for (int at = sql.IndexOf(table, StringComparison.OrdinalIgnoreCase); at >= 0; at = sql.IndexOf(table, at + 1, StringComparison.OrdinalIgnoreCase))
        {
            bool starts = at == 0 || !IsWordChar(sql[at - 1]);
            bool ends = at + table.Length == sql.Length || !IsWordChar(sql[at + table.Length]);
            if (!starts || !ends) continue;
            int end = at;
            while (end > 0 && char.IsWhiteSpace(sql[end - 1])) end--;
            int begin = end;
            while (begin > 0 && IsWordChar(sql[begin - 1])) begin--;
            if (sql.AsSpan(begin, end - begin) is var word && (word.Equals("FROM", StringComparison.OrdinalIgnoreCase)
                || word.Equals("JOIN", StringComparison.OrdinalIgnoreCase) || word.Equals("INTO", StringComparison.OrdinalIgnoreCase)
                || word.Equals("UPDATE", StringComparison.OrdinalIgnoreCase) || word.Equals("ONLY", StringComparison.OrdinalIgnoreCase)))
                return true;
        }
        return false;

        static bool IsWordChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
    }

    /// <summary>Whether the connection is still open: a statement the server ended (a deadlock) leaves it so, a lost server does not.</summary>
    internal bool Reachable() => _connection.State == System.Data.ConnectionState.Open;

    /// <summary>Forgets the statements and rows held back, after a rollback.</summary>
    internal void DropPending()
    {
        _pending?.BatchCommands.Clear();
        foreach (var rows in _rows.Values) rows.Clear();
        _workStatements = 0;
        _workRows.Clear();
        _seenPending.Clear();
    }

    public T? Scalar<T>(string sql, params (string name, object? value)[] parameters)
    {
        object? value = Run(sql, parameters, command => command.ExecuteScalar(), batch =>
        {
            using var reader = batch.ExecuteReader();
            return reader.Read() ? reader.GetValue(0) : null;
        });
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T));
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string name, object? value)[] parameters)
    {
        var rows = new List<T>();
        Each(sql, reader => rows.Add(read(reader)), parameters);
        return rows;
    }

    /// <summary>Hands each row to <paramref name="read"/>, for a caller that sums rows instead of keeping them.</summary>
    public void Each(string sql, Action<DbDataReader> read, params (string name, object? value)[] parameters)
    {
        Run(sql, parameters, command => ReadAll(command.ExecuteReader(), read), batch => ReadAll(batch.ExecuteReader(), read));
    }

    static int ReadAll(DbDataReader reader, Action<DbDataReader> read)
    {
        using (reader)
            while (reader.Read()) read(reader);
        return 0;
    }

    /// <summary>
    /// Runs a statement whose answer the work reads: on its own (<paramref name="alone"/>), or, when statements are
    /// held back, last in one round trip with them (<paramref name="together"/>), so that it sees what they wrote
    /// without a round trip of their own. The rows held back for a table it names go too.
    /// </summary>
    T Run<T>(string sql, (string name, object? value)[] parameters, Func<DbCommand, T> alone, Func<DbBatch, T> together)
    {
        foreach (var rows in _rows.Values)
            if (rows.Count > 0 && Names(sql, rows.Rows.Table)) AddRows(rows);
        var (command, names, text, write) = Prepared(sql, parameters);
        if (write) _workSent = true;
        if (names.Length != parameters.Length)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
        if (_pending is { BatchCommands.Count: > 0 and var held }) return Send(Hold(text, names, parameters), held, together);
        for (int i = 0; i < parameters.Length; i++)
        {
            Check(names, i, parameters[i].name);
            command.Parameters[i].Value = parameters[i].value ?? DBNull.Value;
        }
        return alone(command);
    }

    (DbCommand command, string[] names, string text, bool writes) Prepared(string sql, (string name, object? value)[] parameters)
    {
        if (_prepared.TryGetValue(sql, out var prepared)) return prepared;
        var names = parameters.Select(p => p.name).ToArray();
        var command = _connection.CreateCommand();
        // The statements name their parameters as SQLite reads them, $name; PostgreSQL takes them by number, $1.
        string text = Dialect == Dialect.Postgres
            ? SqliteNames().Replace(sql, match => Array.IndexOf(names, match.Value) is int at and >= 0
                ? "$" + (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : throw new InvalidOperationException($"the statement names {match.Value}, which it was not given"))
            : sql;
        command.CommandText = text;
        foreach (string name in names)
        {
            var parameter = command.CreateParameter();
            if (Dialect == Dialect.Sqlite) parameter.ParameterName = name;
            command.Parameters.Add(parameter);
        }
        // Anything but a plain read may leave something behind that only a savepoint takes back.
        bool writes = !sql.TrimStart().StartsWith("SELECT ", StringComparison.OrdinalIgnoreCase);
        prepared = (command, names, text, writes);
        _prepared[sql] = prepared;
        return prepared;
    }

    static void Check(string[] names, int i, string name)
    {
        if (i >= names.Length || names[i] != name)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
    }

    [GeneratedRegex(@"\$[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex SqliteNames();

    internal void Raw(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A statement without parameters that runs for every request, such as a savepoint, prepared once.</summary>
    internal void Control(string sql) => Execute(sql);

    // Who was heard from on which day, as groups committed on this connection stored it: such a row is there for
    // good, so the next request of the player that day needs no insert. Only today and yesterday are kept.
    readonly HashSet<(int game, long player, long day)> _seen = [];
    readonly List<(int game, long player, long day)> _seenPending = [];
    int _seenByWork;
    long _seenNewestDay;

    internal bool WasSeen(int game, long player, long day) => _seen.Contains((game, player, day));

    /// <summary>Notes a player's day stored by the group being written; it counts once the group commits.</summary>
    internal void NoteSeen(int game, long player, long day) => _seenPending.Add((game, player, day));

    void ForgetSeenByWork() => _seenPending.RemoveRange(_seenByWork, _seenPending.Count - _seenByWork);

    /// <summary>The work's savepoint was rolled back: what it noted was not stored.</summary>
    internal void RolledBackWork() => ForgetSeenByWork();

    /// <summary>The group is committed: what it noted is stored.</summary>
    internal void Committed()
    {
        foreach (var seen in _seenPending)
        {
            _seen.Add(seen);
            if (seen.day > _seenNewestDay)
            {
                _seenNewestDay = seen.day;
                _seen.RemoveWhere(old => old.day < _seenNewestDay - 1);
            }
        }
        _seenPending.Clear();
        _seenByWork = 0;
    }

    /// <summary>Players the writer has seen, so most requests skip the lookup. Players are never deleted.</summary>
    internal HashSet<(int gameId, long playerId)> KnownPlayers { get; } = [];

    internal void DisposeStatements()
    {
        foreach (var (command, _, _, _) in _prepared.Values) command.Dispose();
        _prepared.Clear();
        _pending?.Dispose();
        _pending = null;
    }

    /// <summary>Closes the statements and the connection.</summary>
    internal void Close()
    {
        DisposeStatements();
        _connection.Dispose();
    }
}
