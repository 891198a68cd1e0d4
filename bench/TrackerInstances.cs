using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using App;
using GreenWave.Population;
using GreenWave.Tracker;
using TestSupport.Balancing;
using TestSupport.Postgres;

namespace Bench;

/// <summary>
/// Several tracker processes on one PostgreSQL server started for them, behind a balancer that hands each
/// connection to the next of them, as a studio runs trackers beyond one machine; their clocks on simulated
/// days (--simulated-days), which the population moves through their admin API before it plays each day.
/// </summary>
sealed class TrackerInstances : IDisposable
{
    static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    readonly PostgresServer _server;
    readonly List<TrackerProcess> _trackers = [];
    readonly List<TrackerAdmin> _admins = [];
    readonly string _secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
    readonly string _adminToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
    RoundRobinBalancer? _balancer;
    List<string>? _errors;
    IReadOnlyList<int> _handed = [];
    IReadOnlyList<TimeSpan> _processor = [];

    public TrackerInstances(int count, string folder, AppSettings settings)
    {
        _server = new PostgresServer();
        try
        {
            string database = _server.CreateDatabase();
            var config = new JsonObject
            {
                ["adminToken"] = _adminToken,
                ["games"] = new JsonArray(JsonSerializer.SerializeToNode(settings.TrackerGame(_secret), Web)),
            }.ToJsonString();
            // One after the other: the first makes the certificates in the shared folder and the schema in the database.
            for (int i = 0; i < count; i++)
            {
                var tracker = TrackerProcess.Start(folder, config, database, arguments: "--simulated-days");
                _trackers.Add(tracker);
                _admins.Add(new TrackerAdmin(tracker.BaseUrl, tracker.AuthorityPath, _adminToken));
            }
            _balancer = new RoundRobinBalancer(_trackers.Select(tracker => tracker.Port).ToArray());
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Where the installations send: the balancer.</summary>
    public TrackerTarget Target => new($"https://127.0.0.1:{_balancer!.Port}/tracker", _trackers[0].AuthorityPath, _secret);

    /// <summary>The first tracker's admin API; each answers for all, since they share the database.</summary>
    public TrackerAdmin Admin => _admins[0];

    /// <summary>Moves every tracker's clock to the day; returns once all of them date what arrives on it.</summary>
    public void Begin(DateTimeOffset day)
    {
        foreach (var admin in _admins) admin.MoveClock(day);
    }

    /// <summary>The clients' requests each tracker has taken.</summary>
    public IReadOnlyList<long> Requests() => _admins.Select(admin => admin.Get<TrackerStats>("stats").Requests).ToList();

    /// <summary>The connections the balancer handed to each tracker.</summary>
    public IReadOnlyList<int> Handed => _balancer?.Handed ?? _handed;

    /// <summary>The processor time each tracker process used, until it was stopped.</summary>
    public IReadOnlyList<TimeSpan> ProcessorTime => _errors is null ? _trackers.Select(tracker => tracker.ProcessorTime()).ToList() : _processor;

    /// <summary>Stops the balancer and the trackers and says which error lines they logged (the console logger's "fail:" and "crit:" entries with their message).</summary>
    public IReadOnlyList<string> Stop()
    {
        if (_errors is not null) return _errors;
        _handed = Handed;
        _processor = _trackers.Select(tracker => tracker.ProcessorTime()).ToList();
        _balancer?.Dispose();
        _balancer = null;
        foreach (var admin in _admins) admin.Dispose();
        _errors = [];
        foreach (var tracker in _trackers)
        {
            tracker.Dispose();
            var lines = tracker.Output.Split('\n');
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].StartsWith("fail:", StringComparison.Ordinal) || lines[i].StartsWith("crit:", StringComparison.Ordinal))
                    _errors.Add(lines[i].Trim() + (i + 1 < lines.Length ? " " + lines[i + 1].Trim() : ""));
        }
        return _errors;
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            _server.Dispose();
        }
    }
}
