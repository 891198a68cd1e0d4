using System.Text.Json.Nodes;
using GreenWave.Population;
using GreenWave.Tracker.Clock;
using TestSupport.Postgres;

namespace Population.Tests;

/// <summary>
/// A population played through a balancer against four trackers on one PostgreSQL database: the figures
/// the console shows across players (players per day, the level funnel, playing time) equal what the
/// driver's installations measured, whichever tracker took each of their requests.
/// </summary>
public sealed class SharedDatabasePopulationTests : IDisposable
{
    static readonly DateTimeOffset FirstDay = new(2026, 3, 2, 0, 0, 0, TimeSpan.Zero);
    const int Devices = 60, Days = 3;

    readonly string _folder = Directory.CreateTempSubdirectory("population-shared-").FullName;
    readonly PostgresServer _server = new();

    [Fact]
    public void Sixty_installations_over_three_days_through_four_trackers_add_up_in_the_console_to_what_they_measured()
    {
        var calendar = new SimulatedCalendar();
        using var tracker = new PopulationTracker(calendar, _server.CreateDatabase(), instances: 4);
        var report = PopulationDriver.Run(new PopulationOptions
        {
            Devices = Devices, Days = Days, Seed = 11, Parallel = 8, DataFolder = _folder, Tracker = tracker.Target, Calendar = calendar, FirstDay = FirstDay,
        });
        JsonNode Answer(string name) =>
            tracker.Admin($"games/{PopulationTracker.GameId}/{name}?from={FirstDay:yyyy-MM-dd}&to={FirstDay.AddDays(Days - 1):yyyy-MM-dd}");

        Assert.All(tracker.Handed, handed => Assert.True(handed > 0, "a tracker behind the balancer took no connection"));
        Assert.DoesNotContain(report.Sessions, session => session.LeftUndelivered);
        Assert.Equal((long)Devices, (long)tracker.Admin("counts")["players"]!);

        var days = Answer("players")["days"]!.AsArray();
        Assert.Equal(report.Days.Select(d => (d.Players, d.NewPlayers, d.ReturningPlayers)),
            days.Select(d => ((int)(long)d!["active"]!, (int)(long)d["new"]!, (int)(long)d["returning"]!)));

        var funnel = Answer("funnel")["steps"]!.AsArray().ToDictionary(s => (string)s!["stepName"]!, s => s!["all"]!);
        var steps = report.Stops.Keys.Select(k => k.step).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(steps, funnel.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(steps.Select(step => ((long)report.Stops.GetValueOrDefault((step, 1)), (long)report.Stops.GetValueOrDefault((step, 0)))),
            steps.Select(step => ((long)funnel[step]["wins"]!, (long)funnel[step]["losses"]!)));
        var reached = steps.Select(step => (long)report.Sessions.Where(s => s.Stops().Any(stop => stop.step == step)).Select(s => s.Installation).Distinct().Count());
        Assert.Equal(reached, steps.Select(step => (long)funnel[step]["players"]!));

        var sessions = Answer("sessions")["days"]!.AsArray();
        Assert.Equal((report.ClientRecords, report.ClientSeconds),
            ((int)sessions.Sum(d => (long)d!["sessionDataRecords"]!), sessions.Sum(d => (long)d!["sessionDataSeconds"]!)));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
