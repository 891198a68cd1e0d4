using System.Data.Common;
using System.Text.RegularExpressions;

namespace GreenWave.Tracker.Storage;

/// <summary>The kind of database behind a connection, for the few statements that must be written apart.</summary>
public enum Dialect { Sqlite, Postgres }

/// <summary>
/// A connection as a request's work sees it: parameterised statements, prepared once and kept. On PostgreSQL,
/// while <see cref="Pipelining"/> is on, a statement sent with <see cref="Write"/> waits and goes in one round
/// trip with the others that follow it, up to the next statement whose answer is read (or the commit).
/// </summary>
public sealed partial class Db
{
    readonly DbConnection _connection;
    readonly Dictionary<string, (DbCommand command, string[] names, string text)> _prepared = new(StringComparer.Ordinal);
    DbBatch? _pending;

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

    internal void BeginWork() => RollbackRequested = false;

    public int Execute(string sql, params (string name, object? value)[] parameters) =>
        Command(sql, parameters).ExecuteNonQuery();

    /// <summary>
    /// A statement whose count of rows nobody reads, such as an insert: it may be sent later, with the next
    /// statement that answers, and a failure of it is then told there.
    /// </summary>
    public void Write(string sql, params (string name, object? value)[] parameters)
    {
        if (!Pipelining)
        {
            Command(sql, parameters).ExecuteNonQuery();
            return;
        }
        var (_, names, text) = Prepared(sql, parameters);
        if (names.Length != parameters.Length)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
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
    }

    /// <summary>Sends the statements held back, with <paramref name="last"/> after them when one is given, in one round trip.</summary>
    internal void Flush(string? last = null)
    {
        if (last is not null)
        {
            if (_pending is null)
            {
                Raw(last);
                return;
            }
            var command = _pending.CreateBatchCommand();
            command.CommandText = last;
            _pending.BatchCommands.Add(command);
        }
        if (_pending is not { BatchCommands.Count: > 0 } batch) return;
        try
        {
            batch.ExecuteNonQuery();
        }
        finally
        {
            batch.BatchCommands.Clear();
        }
    }

    /// <summary>Whether the connection is still open: a statement the server ended (a deadlock) leaves it so, a lost server does not.</summary>
    internal bool Reachable() => _connection.State == System.Data.ConnectionState.Open;

    /// <summary>Forgets the statements held back, after a rollback.</summary>
    internal void DropPending() => _pending?.BatchCommands.Clear();

    public T? Scalar<T>(string sql, params (string name, object? value)[] parameters)
    {
        object? value = Command(sql, parameters).ExecuteScalar();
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
        using var reader = Command(sql, parameters).ExecuteReader();
        while (reader.Read()) read(reader);
    }

    DbCommand Command(string sql, (string name, object? value)[] parameters)
    {
        // What was held back goes first, so that this statement sees it.
        Flush();
        var (command, names, _) = Prepared(sql, parameters);
        if (names.Length != parameters.Length)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
        for (int i = 0; i < parameters.Length; i++)
        {
            Check(names, i, parameters[i].name);
            command.Parameters[i].Value = parameters[i].value ?? DBNull.Value;
        }
        return command;
    }

    (DbCommand command, string[] names, string text) Prepared(string sql, (string name, object? value)[] parameters)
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
        prepared = (command, names, text);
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
    internal void Control(string sql) => Command(sql, []).ExecuteNonQuery();

    /// <summary>Players the writer has seen, so most requests skip the lookup. Players are never deleted.</summary>
    internal HashSet<(int gameId, long playerId)> KnownPlayers { get; } = [];

    internal void DisposeStatements()
    {
        foreach (var (command, _, _) in _prepared.Values) command.Dispose();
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
