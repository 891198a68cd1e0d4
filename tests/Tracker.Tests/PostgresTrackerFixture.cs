using GreenWave.Tracker.Configuration;
using TestSupport.Postgres;

namespace Tracker.Tests;

/// <summary>The test classes whose tracker keeps its rows on PostgreSQL: they share one server, started for the first of them.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<SharedPostgres>
{
    public const string Name = "PostgreSQL";
}

/// <summary>
/// The server of the collection. It is made before the collection's class fixtures, which take a database of
/// their own from it, and stopped after the collection's last test, however the tests ended.
/// </summary>
public sealed class SharedPostgres : IDisposable
{
    static PostgresServer? _current;

    public SharedPostgres() => _current = new PostgresServer();

    public static PostgresServer Server => _current ?? throw new InvalidOperationException("a PostgreSQL fixture is used outside the PostgreSQL collection");

    public void Dispose()
    {
        _current?.Dispose();
        _current = null;
    }
}

/// <summary>The same tracker as <see cref="TrackerFixture"/>, its rows in a new database of the collection's server.</summary>
public sealed class PostgresTrackerFixture : TrackerFixture
{
    public PostgresTrackerFixture() : base(OnPostgres(Config())) { }

    /// <summary>The configuration with a new database of the shared server for its rows.</summary>
    public static TrackerConfig OnPostgres(TrackerConfig config)
    {
        config.Postgres = SharedPostgres.Server.CreateDatabase();
        return config;
    }
}
