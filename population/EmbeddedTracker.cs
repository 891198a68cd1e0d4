using System.Security.Cryptography;
using App;
using GreenWave.Tracker;
using GreenWave.Tracker.Clock;
using GreenWave.Tracker.Configuration;

namespace GreenWave.Population;

/// <summary>
/// The reference tracker started in this process for a population, on a free loopback port with its
/// own authority and a secret made for it, its clock the population's simulated calendar.
/// </summary>
sealed class EmbeddedTracker : IDisposable
{
    readonly RunningTracker _running;

    EmbeddedTracker(RunningTracker running, string folder, string secret, SimulatedCalendar calendar)
    {
        _running = running;
        DatabasePath = Path.Combine(folder, TrackerServer.DatabaseFileName);
        Target = new TrackerTarget(running.BaseUrlText, running.AuthorityPath, secret);
        Calendar = calendar;
    }

    public TrackerTarget Target { get; }
    public SimulatedCalendar Calendar { get; }
    public string DatabasePath { get; }

    public static EmbeddedTracker Start(AppSettings settings, string folder)
    {
        var calendar = new SimulatedCalendar();
        string secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var running = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig { Games = [settings.TrackerGame(secret)] },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
            Time = calendar,
        }).GetAwaiter().GetResult();
        return new EmbeddedTracker(running, folder, secret, calendar);
    }

    public void Dispose() => _running.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
