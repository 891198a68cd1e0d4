using System.Diagnostics;
using App;
using Engine;

namespace GreenWave.Population;

/// <summary>
/// Plays a population: every installation drawn from the seed, day after day, each day's sessions of
/// different installations side by side on the cores (each session its own engine run with its own
/// state), an installation's sessions of a day one after the other on its own data. The tracker's
/// calendar, when there is one, moves to each day before it is played.
/// </summary>
public static class PopulationDriver
{
    /// <summary>
    /// Plays the population and says what it did. The error lines of its runs are logged again on the
    /// calling thread, once for each text, so whoever watches that thread's log sees them.
    /// </summary>
    public static PopulationReport Run(PopulationOptions options)
    {
        if (options.Devices < 1 || options.Days < 1 || options.Parallel < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "A population needs at least one device, one day and one run at a time.");
        var wall = Stopwatch.StartNew();
        var settings = AppSettings.Load();
        var levels = GameScenes.LoadLevels();
        var firstDay = options.FirstDayOrDefault;
        var installations = Enumerable.Range(0, options.Devices)
            .Select(number => Installation.Draw(options.Seed, number, options.Days, Path.Combine(options.DataFolder, "devices"))).ToList();
        var sessions = new List<SessionReport>();
        TrackerFigures? stored = null;
        var embedded = options.Tracker is null ? EmbeddedTracker.Start(settings, Path.Combine(options.DataFolder, "tracker")) : null;
        try
        {
            var game = new GameSetup(settings, levels, embedded?.Target ?? options.Tracker!);
            var calendar = embedded?.Calendar ?? options.Calendar;
            for (int day = 0; day < options.Days; day++)
            {
                var dayStart = firstDay.AddDays(day);
                calendar?.Begin(dayStart);
                options.DayBegins?.Invoke(dayStart);
                var playing = installations.Where(installation => installation.SessionsPerDay[day] > 0).ToList();
                var played = new SessionReport[playing.Count][];
                int today = day;
                SideBySide(options.Parallel, playing.Count, i =>
                {
                    var installation = playing[i];
                    int count = installation.SessionsPerDay[today];
                    played[i] = Enumerable.Range(0, count).Select(session => SessionRun.Play(game, installation, today, session,
                        SessionPlan.Draw(options.Seed, installation.Number, today, session, count, dayStart))).ToArray();
                });
                sessions.AddRange(played.SelectMany(daySessions => daySessions));
            }
        }
        finally
        {
            embedded?.Dispose();
        }
        // Read once the tracker is stopped, so everything it took is in the file.
        if (embedded is not null) stored = TrackerFigures.Read(embedded.DatabasePath);
        var report = new PopulationReport(options, firstDay, installations, sessions, wall.Elapsed.TotalSeconds, stored);
        report.RelayErrors();
        return report;
    }

    /// <summary>Runs the items on their own threads, at most <paramref name="parallel"/> at a time, and rethrows what failed.</summary>
    static void SideBySide(int parallel, int count, Action<int> play)
    {
        int next = -1;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, Math.Min(parallel, count)).Select(_ => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                try { play(i); }
                catch (Exception e) { failures.Enqueue(e); }
            }
        })).ToList();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        if (!failures.IsEmpty) throw new AggregateException("Sessions of the population failed.", failures);
    }
}
