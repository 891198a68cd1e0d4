using System.Data.Common;
using System.Text.RegularExpressions;

namespace GreenWave.Tracker.Storage;

/// <summary>The kind of database behind a connection, for the few statements that must be written apart.</summary>
public enum Dialect { Sqlite, Postgres }

/// <summary>A connection as a request's work sees it: parameterised statements, prepared once and kept.</summary>
public sealed partial class Db
{
    readonly DbConnection _connection;
    readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);

    internal Db(DbConnection connection, Dialect dialect = Dialect.Sqlite)
    {
        _connection = connection;
        Dialect = dialect;
    }

    public Dialect Dialect { get; }

    /// <summary>Set by work that refused its request, so that nothing it wrote stays.</summary>
    internal bool RollbackRequested { get; private set; }

    public void DiscardChanges() => RollbackRequested = true;

    internal void BeginWork() => RollbackRequested = false;

    public int Execute(string sql, params (string name, object? value)[] parameters) =>
        Command(sql, parameters).ExecuteNonQuery();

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
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = Dialect == Dialect.Postgres ? SqliteNames().Replace(sql, "@$1") : sql;
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = Dialect == Dialect.Postgres ? name.TrimStart('$') : name;
                command.Parameters.Add(parameter);
            }
            _prepared[sql] = command;
        }
        if (command.Parameters.Count != parameters.Length)
            throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = command.Parameters[i];
            if (parameter.ParameterName != (Dialect == Dialect.Postgres ? parameters[i].name.TrimStart('$') : parameters[i].name))
                throw new InvalidOperationException("a prepared statement was called with other parameters than it was made with");
            parameter.Value = parameters[i].value ?? DBNull.Value;
        }
        return command;
    }

    // The statements name their parameters as SQLite reads them, $name; PostgreSQL's driver reads @name,
    // so a statement is renamed once, when it is prepared.
    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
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
        foreach (var command in _prepared.Values) command.Dispose();
        _prepared.Clear();
    }

    /// <summary>Closes the statements and the connection.</summary>
    internal void Close()
    {
        DisposeStatements();
        _connection.Dispose();
    }
}
