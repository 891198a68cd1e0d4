/*
 * Turns the session reports of a population run into figures per installation and per day, and
 * prints them as a text summary. The constructor works out the installation and day rows once and
 * keeps them, while plays, stops, client seconds and problems are computed from the stored
 * sessions at each read. Days and sessions count from 0 inside and are shown from 1; installation
 * numbers are shown as they are. Some results depend on the order of the session list: the last
 * session of an installation supplies its identity, and the first one with a problem is named as
 * its origin.
 */
using System.Globalization;
using Engine;

namespace GreenWave.Population;

/// <summary>What one installation was, and who the tracker took it for.</summary>
public sealed record InstallationReport(int Number, string Model, string OperatingSystem, int FramesPerSecond, int InstallDay, string DeviceId, long PlayerId);

/// <summary>What the installations did on one day: how many played (new and returning), and their sessions and levels.</summary>
public sealed record DayReport(int Day, DateTimeOffset Date, int Players, int NewPlayers, int ReturningPlayers, int Sessions, int Won, int Lost, int Quits, int Aways);

/// <summary>What a population played and what its clients measured, and, for an embedded tracker, what the tracker stored.</summary>
public sealed class PopulationReport
{
    internal PopulationReport(PopulationOptions options, DateTimeOffset firstDay, IReadOnlyList<Installation> installations,
        IReadOnlyList<SessionReport> sessions, double wallSeconds, TrackerFigures? tracker)
    {
        Options = options;
        FirstDay = firstDay;
        Sessions = sessions;
        WallSeconds = wallSeconds;
        Tracker = tracker;
        // By installation once, since a population holds thousands of them.
        var lastSessions = new Dictionary<int, SessionReport>();
        // Later entries overwrite earlier ones, so the list must be in playing order for this to
        // end with each installation's latest session.
        foreach (var session in sessions) lastSessions[session.Installation] = session;
        // Taking the minimum makes this independent of the order of the list. An installation that
        // never played gets no entry.
        _firstDays = sessions.GroupBy(session => session.Installation).ToDictionary(played => played.Key, played => played.Min(session => session.Day));
        Installations = installations.Select(installation =>
        {
            // Null for an installation without sessions, which is still listed, with an empty
            // device id and player id 0.
            var last = lastSessions.GetValueOrDefault(installation.Number);
            return new InstallationReport(installation.Number, installation.Model.Name, installation.Device.OperatingSystem,
                installation.Model.FramesPerSecond, installation.InstallDay, last?.DeviceId ?? "", last?.PlayerId ?? 0);
        }).ToList();
        // Must stay last: Day reads Sessions, FirstDay and _firstDays, and ToList runs it here at
        // once. A day nobody played still gets a row, of zeros, so the index in the list equals
        // the day number.
        Days = Enumerable.Range(0, options.Days).Select(Day).ToList();
    }

    /// <summary>
    /// The day of each installation's first session, by installation number. It decides new against
    /// returning players, and is taken from what was played rather than from InstallDay.
    /// </summary>
    readonly Dictionary<int, int> _firstDays;

    public PopulationOptions Options { get; }
    public DateTimeOffset FirstDay { get; }
    public IReadOnlyList<InstallationReport> Installations { get; }

    /// <summary>Every session, day by day, and within a day by installation and then in the order played.</summary>
    public IReadOnlyList<SessionReport> Sessions { get; }

    public IReadOnlyList<DayReport> Days { get; }
    public double WallSeconds { get; }

    /// <summary>What the embedded tracker stored; null for an external one.</summary>
    public TrackerFigures? Tracker { get; }

    /// <summary>
    /// Walks the sessions again at each enumeration, so a caller that needs it more than once
    /// should keep a list.
    /// </summary>
    public IEnumerable<PlayReport> Plays => Sessions.SelectMany(session => session.Plays);

    public int Count(PlayOutcome outcome) => Plays.Count(play => play.Outcome == outcome);

    /// <summary>The steps the clients stopped, counted by step name and status (1 won, 0 lost).</summary>
    public IReadOnlyDictionary<(string step, int status), int> Stops =>
        Sessions.SelectMany(session => session.Stops()).GroupBy(stop => stop).ToDictionary(group => group.Key, group => group.Count());

    /// <summary>The playing time the clients measured: the whole seconds of every session record they made.</summary>
    public long ClientSeconds => Sessions.Sum(session => session.SessionRecords.Sum(record => (long)record.Seconds));

    public int ClientRecords => Sessions.Sum(session => session.SessionRecords.Count);

    /// <summary>The installations that played on each day, by number.</summary>
    public IReadOnlyList<int> PlayersOn(int day) => Sessions.Where(session => session.Day == day).Select(session => session.Installation).Distinct().Order().ToList();

    /// <summary>
    /// Builds one day's row from the sessions of that day. A player whose first session is on day 2
    /// and who plays again on day 3 counts as new on day 2 and as returning on day 3.
    /// </summary>
    DayReport Day(int day)
    {
        var sessions = Sessions.Where(session => session.Day == day).ToList();
        var players = sessions.Select(session => session.Installation).Distinct().ToList();
        // The lookup cannot miss, since the players come from the same sessions _firstDays was
        // built from. The comparison is strict, so several sessions on the first day leave a
        // player new.
        int returning = players.Count(player => _firstDays[player] < day);
        var plays = sessions.SelectMany(session => session.Plays).ToList();
        // Won, lost and quit count levels, while the last figure counts sessions, each of which
        // holds at most one absence.
        return new DayReport(day, FirstDay.AddDays(day), players.Count, players.Count - returning, returning, sessions.Count,
            plays.Count(play => play.Outcome == PlayOutcome.Won), plays.Count(play => play.Outcome == PlayOutcome.Lost),
            plays.Count(play => play.Outcome == PlayOutcome.Quit), sessions.Count(session => session.Away is not null));
    }

    /// <summary>Every warning and error line of the runs, with how often it came and where first.</summary>
    public IReadOnlyList<(LogSeverity severity, string text, int count, SessionReport first)> Problems =>
        Sessions.SelectMany(session => session.Problems.Select(line => (line, session)))
            .GroupBy(entry => entry.line)
            .Select(group => (group.Key.Severity, group.Key.Text, group.Count(), group.First().session)).ToList();

    /// <summary>
    /// Repeats each distinct error line once to the current log, with its count and first place, so
    /// that an error shared by a thousand sessions gives one line instead of a thousand. Warnings
    /// are left to the printed summary.
    /// </summary>
    internal void RelayErrors()
    {
        foreach (var (severity, text, count, first) in Problems)
            if (severity == LogSeverity.Error)
                Log.Error($"{text} (installation {first.Installation}, day {first.Day + 1}, session {first.Session + 1}; {count} time(s) in the population)");
    }

    public void Print(TextWriter output)
    {
        // Passed to each formatted line so that decimal points and dates come out the same
        // whatever the machine's culture.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"population: {Options.Devices} devices over {Options.Days} days from {FirstDay:yyyy-MM-dd}, seed {Options.Seed}, {Options.Parallel} runs side by side"));
        // Grouped by name and frame rate together, so one model at two rates gives two lines.
        foreach (var model in Installations.GroupBy(i => (i.Model, i.FramesPerSecond)).OrderByDescending(g => g.Count()))
            output.WriteLine(string.Create(c, $"  {model.Key.Model} ({model.Key.FramesPerSecond} fps): {model.Count()} devices"));
        foreach (var day in Days)
            output.WriteLine(string.Create(c, $"day {day.Day + 1} ({day.Date:yyyy-MM-dd}): {day.Players} players ({day.NewPlayers} new, {day.ReturningPlayers} returning), {day.Sessions} sessions, levels won {day.Won}, lost {day.Lost}, quit {day.Quits}, {day.Aways} sessions with a pause"));
        var plays = Plays.ToList();
        output.WriteLine(string.Create(c, $"sessions: {Sessions.Count}; levels played: {plays.Count} (won {Count(PlayOutcome.Won)}, lost {Count(PlayOutcome.Lost)}, quit {Count(PlayOutcome.Quit)})"));
        output.WriteLine(string.Create(c, $"pauses: {Sessions.Count(s => s.Away == AwayKind.Pause)} paused and resumed, {Sessions.Count(s => s.Away == AwayKind.FocusLoss)} focus losses, {Sessions.Sum(s => s.AwaySeconds):0} s away; {Sessions.Sum(s => s.Slips)} levels where the player let go for a moment"));
        // Level seconds are game time from a level's start to its decision or quitting; the device
        // seconds also cover loading, absences and the settling after the player leaves.
        output.WriteLine(string.Create(c, $"simulated: {plays.Sum(p => p.Seconds):0} s of levels, {Sessions.Sum(s => s.SimulatedSeconds):0} s on the devices' clocks"));
        output.WriteLine(string.Create(c, $"playing seconds measured by the clients: {ClientSeconds} s in {ClientRecords} session records"));
        // Kept in a local because the property regroups the stops of all sessions at each read.
        var stops = Stops;
        int gameStarts = stops.Where(s => s.Key.step == StepNames.GameStart).Sum(s => s.Value);
        // Quit levels stop no step, so the total equals game starts plus levels won plus levels
        // lost.
        output.WriteLine(string.Create(c, $"progress records stopped: {stops.Values.Sum()} ({gameStarts} game starts, {Count(PlayOutcome.Won)} levels won, {Count(PlayOutcome.Lost)} lost); sessions that left something undelivered: {Sessions.Count(s => s.LeftUndelivered)}"));
        var ads = Sessions.SelectMany(s => s.Ads).ToList();
        output.WriteLine(string.Create(c, $"ads shown after levels: {ads.Count} ({string.Join(", ", ads.GroupBy(a => a.Format).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"))}); sessions told to update: {Sessions.Count(s => s.Client.UpdateRequired)}"));
        output.WriteLine(string.Create(c, $"waits for the tracker so long that the frames went on without its answer: {Sessions.Sum(s => s.SlowWaits)}"));
        output.WriteLine(string.Create(c, $"lost levels whose second cause of loss the game reported too (the client finds the step stopped): {Sessions.Sum(s => s.SecondLosses)}"));
        var problems = Problems;
        // Sums occurrences, not distinct lines: two error texts seen 3 and 5 times give 8.
        output.WriteLine(string.Create(c, $"errors: {problems.Where(p => p.severity == LogSeverity.Error).Sum(p => p.count)}, warnings: {problems.Where(p => p.severity == LogSeverity.Warning).Sum(p => p.count)}"));
        // The sort is stable, so lines with equal counts stay in the order they first appeared,
        // and the cut at eight drops the later ones.
        foreach (var (severity, text, count, first) in problems.OrderByDescending(p => p.count).Take(8))
            output.WriteLine(string.Create(c, $"  {count} x {severity}: {FirstLine(text)} (first in installation {first.Installation}, day {first.Day + 1}, session {first.Session + 1})"));
        // Simulated level time over real time, summed over the parallel runs: 36000 s of levels in
        // 120 s gives 300.
        output.WriteLine(string.Create(c, $"wall: {WallSeconds:0.0} s, {plays.Sum(p => p.Seconds) / WallSeconds:0} s of levels per wall second"));
        Tracker?.Print(output);
    }

    /// <summary>
    /// Keeps a multi-line problem, such as one with a stack trace, to one line of the summary.
    /// Split returns at least one element, so an empty text gives an empty string.
    /// </summary>
    static string FirstLine(string text) => text.Split('\n')[0];
}
