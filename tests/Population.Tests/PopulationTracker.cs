using System.Text.Json.Nodes;
using App;
using GreenWave.Population;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace Population.Tests;

/// <summary>
/// The reference tracker a test starts for a population: on 127.0.0.1 with a free port, a temporary data
/// folder and its own authority, knowing the game as the app's settings describe it, its clock the
/// population's calendar so that it dates records on the simulated days.
/// </summary>
public sealed class PopulationTracker : IDisposable
{
    public const string AdminToken = "population-tests-admin-token";
    const string Secret = "population-tests-secret-3b7e";

    readonly string _data = Directory.CreateTempSubdirectory("population-tracker-").FullName;

    public PopulationTracker(SimulatedCalendar calendar)
    {
        Running = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig { AdminToken = AdminToken, Games = [AppSettings.Load().TrackerGame(Secret)] },
            DataDirectory = _data,
            Url = "https://127.0.0.1:0",
            Time = calendar,
            Logging = _ => { },
        }).GetAwaiter().GetResult();
    }

    public RunningTracker Running { get; }

    public TrackerTarget Target => new(Running.BaseUrlText, Running.AuthorityPath, Secret);

    public static int GameId => AppSettings.Load().GameId;

    /// <summary>What the admin API answers below "admin/", such as "counts".</summary>
    public JsonNode Admin(string path) => Running.QueryAdmin(path, AdminToken);

    public void Dispose()
    {
        Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}
