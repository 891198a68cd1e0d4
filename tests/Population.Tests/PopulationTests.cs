/*
 * Plays small populations through PopulationDriver and compares what the driver reports with what
 * a tracker stored, as sorted lists of tuples. Play builds the options for both tests. The first
 * test hands it a PopulationTracker whose clock is the driver's calendar, so the stored records
 * carry simulated days; the second passes neither and reads the tracker from the report. xunit
 * makes a new instance for each test, so the temporary folder belongs to one test and Dispose
 * removes it.
 */
using System.Text.Json.Nodes;
using GreenWave.Population;
using GreenWave.Tracker.Clock;

namespace Population.Tests;

/// <summary>
/// A population played against a real tracker: every installation is a player of its own, active on the
/// days it played, with exactly the steps its client stopped and the playing time it measured; and the
/// seed alone decides what is played.
/// </summary>
public sealed class PopulationTests : IDisposable
{
    /// <summary>
    /// Day 0 of the simulation, midnight UTC. The driver starts from it and DayOf subtracts it, so
    /// both need the same value for their day numbers to agree.
    /// </summary>
    static readonly DateTimeOffset FirstDay = new(2026, 3, 2, 0, 0, 0, TimeSpan.Zero);

    readonly string _folder = Directory.CreateTempSubdirectory("population-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The name becomes a subfolder, so two runs in one test keep separate data and the second
    /// cannot continue from the first.
    /// </summary>
    PopulationReport Play(string name, int devices, int days, int seed, int parallel, PopulationTracker? tracker = null, SimulatedCalendar? calendar = null) =>
        PopulationDriver.Run(new PopulationOptions
        {
            Devices = devices,
            Days = days,
            Seed = seed,
            Parallel = parallel,
            DataFolder = Path.Combine(_folder, name),
            Tracker = tracker?.Target,
            Calendar = calendar,
            FirstDay = FirstDay,
        });

    /// <summary>
    /// Whole days from FirstDay to the record's receivedMs: 3 March 13:00 UTC is 1 day and 13 hours
    /// later, so 1. The fraction is cut off, not rounded.
    /// </summary>
    static int DayOf(JsonNode? record) => (DateTimeOffset.FromUnixTimeMilliseconds((long)record!["receivedMs"]!) - FirstDay).Days;

    [Fact]
    public void Twenty_installations_over_three_days_are_twenty_players_with_the_days_steps_and_seconds_they_played()
    {
        var calendar = new SimulatedCalendar();
        using var tracker = new PopulationTracker(calendar);
        var report = Play("twenty", devices: 20, days: 3, seed: 5, parallel: 4, tracker, calendar);

        // What this seed plays holds what the test is about.
        Assert.True(report.Days[1].ReturningPlayers > 0 && report.Days[2].ReturningPlayers > 0, "no returning players");
        Assert.Contains(report.Sessions, session => session.Away == AwayKind.Pause);
        Assert.Contains(report.Sessions, session => session.Away == AwayKind.FocusLoss);
        Assert.Contains(report.Sessions, session => session.Quit);
        Assert.True(report.Count(PlayOutcome.Lost) > 0, "no level was lost");
        // The equalities below need this: a session left undelivered would be in the report but
        // not in the tracker.
        Assert.DoesNotContain(report.Sessions, session => session.LeftUndelivered);

        // Counted over the whole tracker, since the lookups by device that follow would not show a
        // surplus player.
        Assert.Equal(20L, (long)tracker.Admin("counts")["players"]!);
        var players = report.Installations.ToDictionary(installation => installation.Number,
            installation => tracker.Admin($"games/{PopulationTracker.GameId}/devices/{installation.DeviceId}"));
        // Neither side is sorted, so this relies on the dictionary yielding its entries in the
        // order of report.Installations.
        Assert.Equal(report.Installations.Select(i => (i.Number, i.PlayerId, i.Model, i.OperatingSystem)),
            players.Select(p => (p.Key, (long)p.Value["id"]!, (string)p.Value["deviceModel"]!, (string)p.Value["deviceOs"]!)));

        var playedDays = report.Sessions.Select(s => (s.Installation, s.Day)).Distinct().Order();
        // A progress row or a session row is enough to make a player active on a day. Several rows
        // of one day collapse into one pair, as several sessions do on the driver's side.
        var storedDays = players.SelectMany(p => p.Value["progress"]!.AsArray().Concat(p.Value["sessionData"]!.AsArray()).Select(r => (p.Key, DayOf(r))))
            .Distinct().Order();
        Assert.Equal(playedDays, storedDays);
        // The pairs are distinct, so counting those of a day counts players rather than records.
        Assert.Equal(report.Days.Select(d => d.Players), Enumerable.Range(0, 3).Select(day => storedDays.Count(d => d.Item2 == day)));

        // The driver lists single stops, while a tracker row carries a stepCount. Both sides are
        // reduced to one total per installation, step and status: three equal stops give 3 here,
        // matched by one row of 3 or by rows of 1 and 2.
        var stopped = report.Sessions.SelectMany(s => s.Stops().Select(stop => (s.Installation, stop.step, stop.status)))
            .GroupBy(stop => stop).Select(group => (group.Key.Installation, group.Key.step, group.Key.status, (long)group.Count())).Order();
        var stored = players.SelectMany(p => p.Value["progress"]!.AsArray().Select(r => (p.Key, step: (string)r!["stepName"]!, status: (int)(long)r["status"]!, count: (long)r["stepCount"]!)))
            .GroupBy(r => (r.Key, r.step, r.status)).Select(group => (group.Key.Key, group.Key.step, group.Key.status, group.Sum(r => r.count))).Order();
        Assert.Equal(stopped, stored);

        // Nothing is grouped or made distinct here, so a record stored twice fails the test as
        // surely as a lost one.
        var measured = report.Sessions.SelectMany(s => s.SessionRecords.Select(r => (s.Installation, r.Key, r.Seconds))).Order();
        var delivered = players.SelectMany(p => p.Value["sessionData"]!.AsArray().Select(r => (p.Key, (string)r!["key"]!, (int)(long)r["duration"]!))).Order();
        Assert.Equal(measured, delivered);
    }

    [Fact]
    public void The_same_seed_plays_the_same_levels_for_the_same_seconds_however_many_runs_go_side_by_side()
    {
        var first = Play("one-at-a-time", devices: 8, days: 2, seed: 77, parallel: 1);
        var second = Play("side-by-side", devices: 8, days: 2, seed: 77, parallel: 4);

        // One line per session, in the report's own order, so the order of sessions must not
        // depend on parallel either. The R format keeps enough digits to tell any two different
        // play times apart.
        static List<string> Plays(PopulationReport report) => report.Sessions.Select(session =>
            $"{session.Installation}/{session.Day}/{session.Session}: " + string.Join(", ", session.Plays.Select(play => $"{play.Step} {play.Outcome} {play.Seconds:R} s"))
            + "; measured " + string.Join(" ", session.SessionRecords.Select(record => record.Seconds))).ToList();
        // Two runs that played nothing would be equal too.
        Assert.NotEmpty(first.Plays);
        Assert.Equal(Plays(first), Plays(second));
        // Each against its own embedded tracker, which took every installation as a player.
        Assert.Equal((8, 8), (first.Tracker!.Players, second.Tracker!.Players));
    }
}
