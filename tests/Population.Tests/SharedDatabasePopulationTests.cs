using GreenWave.Population;
using GreenWave.Tracker.Clock;
using TestSupport.Postgres;

namespace Population.Tests;

/// <summary>
/// A population played through a balancer against four trackers on one PostgreSQL database: every figure the
/// console shows across players that the driver can know (players per day, playing time and session lengths,
/// the level funnel, quality by model, impressions, client versions, delivery) equals what the driver's
/// installations measured, whichever tracker took each of their requests.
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
        using var admin = new TrackerAdmin(tracker.Running.BaseUrlText, tracker.Running.AuthorityPath, PopulationTracker.AdminToken);

        var figures = ConsoleComparison.Compare(report, admin, PopulationTracker.GameId);

        Assert.All(tracker.Handed, handed => Assert.True(handed > 0, "a tracker behind the balancer took no connection"));
        Assert.DoesNotContain(report.Sessions, session => session.LeftUndelivered);
        // The seed plays what the figures are about: returning players, lost levels, ads and quality reports.
        Assert.True(report.Days.Skip(1).All(day => day.ReturningPlayers > 0), "a later day has no returning players");
        Assert.True(report.Count(PlayOutcome.Lost) > 0, "no level was lost");
        Assert.Contains(report.Sessions, session => session.Ads.Count > 0);
        Assert.Contains(report.Sessions, session => session.Client.ReportedQuality is not null);
        Assert.Equal((long)Devices, (long)tracker.Admin("counts")["players"]!);
        var differing = figures.Where(figure => !figure.Equal).Select(f => $"{f.Page} {f.Figure}: driver {f.Driver}, tracker {f.Tracker}");
        Assert.Empty(differing);
        Assert.Equal(["players", "sessions", "funnel", "quality", "impressions", "versions", "delivery"], figures.Select(f => f.Page).Distinct());
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
