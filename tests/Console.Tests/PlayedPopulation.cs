using GreenWave.Population;
using GreenWave.Tracker;
using GreenWave.Tracker.Clock;
using Microsoft.Extensions.Logging;

namespace Console.Tests;

/// <summary>
/// The population the console is looked at with: eight installations of the game over three days, played
/// by the population driver against a tracker of its own whose clock is the driver's calendar, so that
/// what the tracker stored is dated on the days played. It is played once for all the tests; each
/// fixture opens a copy of that tracker's data folder with a tracker of its own.
/// </summary>
sealed class PlayedPopulation
{
    public const int Devices = 8;
    public const int Days = 3;
    // A seed whose three days hold new and returning players, lost and quit levels, pauses and ads of both kinds.
    public const int Seed = 2;

    static readonly Lazy<Task<PlayedPopulation>> Once = new(() => Task.Run(Play));

    PlayedPopulation(PopulationReport report, string trackerFolder)
    {
        Report = report;
        TrackerFolder = trackerFolder;
    }

    public PopulationReport Report { get; }

    /// <summary>The data folder of the tracker that took the population, stopped.</summary>
    public string TrackerFolder { get; }

    public DateOnly FirstDay => DateOnly.FromDateTime(Report.FirstDay.UtcDateTime);
    public DateOnly LastDay => FirstDay.AddDays(Days - 1);

    public static Task<PlayedPopulation> Get() => Once.Value;

    static async Task<PlayedPopulation> Play()
    {
        string root = Directory.CreateTempSubdirectory("console-population-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        string trackerFolder = Path.Combine(root, "tracker");
        var calendar = new SimulatedCalendar();
        var trackerLog = new TrackerLog();
        PopulationReport report;
        await using (var tracker = await TrackerServer.StartAsync(ConsoleFixture.Options(trackerFolder, calendar, logging => logging.AddProvider(trackerLog))))
        {
            report = PopulationDriver.Run(new PopulationOptions
            {
                Devices = Devices,
                Days = Days,
                Seed = Seed,
                Parallel = Math.Min(Devices, Environment.ProcessorCount),
                DataFolder = Path.Combine(root, "devices"),
                Tracker = new TrackerTarget(tracker.BaseUrlText, tracker.AuthorityPath, ConsoleFixture.Secret),
                Calendar = calendar,
            });
        }
        var errors = report.Problems.Where(p => p.severity == Engine.LogSeverity.Error).Select(p => p.text)
            .Concat(trackerLog.Lines.Where(line => line.Level >= LogLevel.Error).Select(line => line.Text)).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("The population's runs or its tracker logged errors:\n  " + string.Join("\n  ", errors));
        if (report.Sessions.Any(session => session.LeftUndelivered)) throw new InvalidOperationException("A session of the population left records undelivered.");
        return new PlayedPopulation(report, trackerFolder);
    }
}
