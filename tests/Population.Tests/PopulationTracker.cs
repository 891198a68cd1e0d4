using System.Text.Json.Nodes;
using App;
using GreenWave.Population;
using GreenWave.Tracker;
using GreenWave.Tracker.Clock;
using GreenWave.Tracker.Configuration;
using TestSupport.Balancing;

namespace Population.Tests;

/// <summary>
/// The reference tracker a test starts for a population: on 127.0.0.1 with a free port, a temporary data
/// folder and its own authority, knowing the game as the app's settings describe it, its clock the
/// population's calendar so that it dates records on the simulated days. Given a PostgreSQL database, it is
/// several trackers on that database, sharing the data folder and so the authority, behind a balancer that
/// hands each connection to the next of them.
/// </summary>
public sealed class PopulationTracker : IDisposable
{
    readonly List<RunningTracker> _instances = [];
    readonly RoundRobinBalancer? _balancer;

    public const string AdminToken = "population-tests-admin-token";
    const string Secret = "population-tests-secret-3b7e";

    readonly string _data = Directory.CreateTempSubdirectory("population-tracker-").FullName;

    public PopulationTracker(SimulatedCalendar calendar, string? postgres = null, int instances = 1)
    {
        for (int i = 0; i < instances; i++)
            _instances.Add(TrackerServer.StartAsync(new TrackerOptions
            {
                Config = new TrackerConfig { AdminToken = AdminToken, Games = [AppSettings.Load().TrackerGame(Secret)], Postgres = postgres },
                DataDirectory = _data,
                Url = "https://127.0.0.1:0",
                Time = calendar,
                Logging = _ => { },
            }).GetAwaiter().GetResult());
        if (instances > 1) _balancer = new RoundRobinBalancer(_instances.Select(i => i.BaseUrl.Port).ToArray());
    }

    /// <summary>The first tracker; each of them answers the admin API for all, since they share the database.</summary>
    public RunningTracker Running => _instances[0];

    /// <summary>Where the installations send: the balancer when there is one, the tracker otherwise.</summary>
    public TrackerTarget Target => new(_balancer is null ? Running.BaseUrlText : $"https://127.0.0.1:{_balancer.Port}/tracker", Running.AuthorityPath, Secret);

    /// <summary>The connections each tracker was handed by the balancer.</summary>
    public IReadOnlyList<int> Handed => _balancer?.Handed ?? [];

    public static int GameId => AppSettings.Load().GameId;

    /// <summary>What the admin API answers below "admin/", such as "counts".</summary>
    public JsonNode Admin(string path) => Running.QueryAdmin(path, AdminToken);

    public void Dispose()
    {
        _balancer?.Dispose();
        foreach (var instance in _instances) instance.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}
