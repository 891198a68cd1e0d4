using System.Globalization;
using System.Net.Sockets;
using Npgsql;

namespace GreenWave.Tracker.Storage;

/// <summary>
/// A PostgreSQL database that one or several trackers share and nothing else of theirs: each tracker's writer
/// keeps a few connections of its own, and reads take pooled connections. A connection commits with
/// synchronous_commit on, so a group the writer answers for is on the server's disk, whatever the server's default.
/// </summary>
public sealed class PostgresStore : IStore
{
    /// <summary>
    /// Slots of the daily figures: each writer connection adds to rows of its own, so that two trackers never
    /// wait for each other's figures. Four connections a tracker leave room for sixteen trackers, and for the
    /// connections of restarted ones, before two connections share a slot (they would then only wait).
    /// </summary>
    internal const int FigureSlots = 64;

    readonly NpgsqlDataSource _source;

    /// <summary>
    /// <paramref name="connection"/> is an Npgsql connection string, such as "Host=db;Database=tracker;Username=tracker".
    /// Without a password in it the driver takes PGPASSWORD from the environment, or the user's password file.
    /// </summary>
    public PostgresStore(string connection)
    {
        var builder = Settings(connection);
        Description = $"PostgreSQL at {builder.Host}:{builder.Port.ToString(CultureInfo.InvariantCulture)}, database {builder.Database ?? builder.Username ?? "(default)"}";
        // The slim builder leaves out what needs reflection, so the tracker can still be compiled ahead of time.
        // Arrays carry a group's rows of one table as one statement's parameters (see Rows).
        _source = new NpgsqlSlimDataSourceBuilder(builder.ConnectionString).EnableArrays().Build();
    }

    /// <summary>Reads a connection string; what is wrong with it is told without repeating it, since it may hold a password.</summary>
    public static NpgsqlConnectionStringBuilder Settings(string connection)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connection);
        }
        catch (ArgumentException e)
        {
            // The driver's message may quote a value; only the key is named.
            throw new InvalidDataException(e.ParamName is { Length: > 0 } key
                ? $"not a PostgreSQL connection string: '{key}' is not a key it takes, or its value is not of its kind"
                : "not a PostgreSQL connection string", e);
        }
        if (string.IsNullOrEmpty(builder.Host)) throw new InvalidDataException("a PostgreSQL connection string needs a Host");
        // A server that cannot be reached is told within seconds, so the requests meanwhile get their 503 soon.
        if (!Gives(builder, "Timeout")) builder.Timeout = 5;
        // Every statement of the tracker is prepared on the server once per connection, so the server neither
        // parses nor plans it again for each request.
        if (!Gives(builder, "Max Auto Prepare")) builder.MaxAutoPrepare = 256;
        if (!Gives(builder, "Application Name")) builder.ApplicationName = "greenwave-tracker";
        return builder;
    }

    // The builder's ContainsKey says only whether it knows a key, set or not; its Keys are the ones the string set,
    // each under its canonical name whatever spelling the string used.
    static bool Gives(NpgsqlConnectionStringBuilder builder, string key) =>
        builder.Keys.Cast<string>().Contains(key, StringComparer.OrdinalIgnoreCase);

    public string Description { get; }

    public Dialect Dialect => Dialect.Postgres;

    // The server spends a request's processor in the connection's backend, and one backend takes 3,000 to
    // 4,000 requests a second; a few connections let one tracker use as many of the server's processors and
    // commit a group while the next is already on its way. Four trackers of four stay within the figure slots.
    public int WriterConnections => 4;

    public Db OpenWriter()
    {
        var db = new Db(_source.OpenConnection(), Dialect.Postgres);
        try
        {
            db.Raw("SET synchronous_commit = on");
            // A group that waits for a row another tracker's group holds (the same device registering on both)
            // may wait in a circle with it. It gives up within a quarter second instead of the server's second or more
            // for a deadlock, and its request is answered 503 and sent again.
            db.Raw("SET lock_timeout = '250ms'");
            PostgresSchema.Migrate(db);
            long slot = db.Scalar<long>("SELECT nextval('writer_slots')") % FigureSlots;
            db.Raw($"SET tracker.slot = '{slot.ToString(CultureInfo.InvariantCulture)}'");
            return db;
        }
        catch
        {
            db.Close();
            throw;
        }
    }

    // Repeatable read, so that the statements of one answer see the same committed state, as one SQLite read does.
    public Db OpenReader()
    {
        var db = new Db(_source.OpenConnection(), Dialect.Postgres);
        try
        {
            db.Raw("BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY");
            return db;
        }
        catch
        {
            db.Close();
            throw;
        }
    }

    public bool IsPassing(Exception failure) => failure switch
    {
        // The server answered: only a connection that ended, a server going down or starting, too many
        // connections, or a statement it chose to end (deadlock, serialization, a lock waited for too long) pass by themselves.
        PostgresException e => e.SqlState.StartsWith("08", StringComparison.Ordinal)
            || e.SqlState is "57P01" or "57P02" or "57P03" or "53300" or "40001" or "40P01" or "55P03",
        // No answer at all: refused, cut off or timed out.
        NpgsqlException => true,
        SocketException or IOException or TimeoutException => true,
        // A connection the driver already knows is broken.
        InvalidOperationException { InnerException: { } inner } => IsPassing(inner),
        _ => false,
    };

    public void Dispose() => _source.Dispose();
}
