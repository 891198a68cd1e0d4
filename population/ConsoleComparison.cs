using System.Globalization;
using App;
using GreenWave.Tracker.Admin;

namespace GreenWave.Population;

/// <summary>One figure of a console page as the driver measured it and as the tracker's admin API answers it.</summary>
public sealed record ComparedFigure(string Page, string Figure, string Driver, string Tracker)
{
    public bool Equal => Driver == Tracker;
}

/// <summary>
/// Sets every figure the operator console shows across players that the driver can know beside the admin
/// API's answer for the days the population played: players per day (new, returning, active), playing
/// time per day and the lengths of the session records, the level funnel's players, wins and losses, the
/// quality settings the device models reported, the ad impressions and their revenue, the client versions
/// and who was asked to update, and what the tracker received and refused. The A/B test groups and the
/// run lengths the tracker buckets are the tracker's alone and are left out.
/// </summary>
public static class ConsoleComparison
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static IReadOnlyList<ComparedFigure> Compare(PopulationReport report, TrackerAdmin admin, int gameId)
    {
        string range = string.Create(C, $"from={report.FirstDay:yyyy-MM-dd}&to={report.FirstDay.AddDays(report.Options.Days - 1):yyyy-MM-dd}");
        T Answer<T>(string name) => admin.Get<T>($"games/{gameId}/{name}?{range}");
        var figures = new List<ComparedFigure>();
        Players(report, Answer<PlayersPerDayAnswer>("players"), figures);
        Sessions(report, Answer<SessionsAnswer>("sessions"), figures);
        Funnel(report, Answer<FunnelAnswer>("funnel"), figures);
        Quality(report, Answer<QualityAnswer>("quality"), figures);
        Impressions(report, Answer<ImpressionsAnswer>("impressions"), figures);
        Versions(report, Answer<ClientVersionsAnswer>("client-versions"), figures);
        Delivery(report, Answer<DeliveryAnswer>("delivery"), figures);
        return figures;
    }

    static string Text(long value) => value.ToString(C);

    static void Add(List<ComparedFigure> figures, string page, string figure, long driver, long tracker) =>
        figures.Add(new ComparedFigure(page, figure, Text(driver), Text(tracker)));

    static void Players(PopulationReport report, PlayersPerDayAnswer answer, List<ComparedFigure> figures)
    {
        var stored = answer.Days.ToDictionary(day => day.Date);
        foreach (var day in report.Days)
        {
            var on = stored.GetValueOrDefault(DateOnly.FromDateTime(day.Date.UtcDateTime)) ?? new PlayersOnDay(default, 0, 0, 0);
            string date = day.Date.ToString("yyyy-MM-dd", C);
            Add(figures, "players", $"{date} new", day.NewPlayers, on.New);
            Add(figures, "players", $"{date} returning", day.ReturningPlayers, on.Returning);
            Add(figures, "players", $"{date} active", day.Players, on.Active);
        }
    }

    static void Sessions(PopulationReport report, SessionsAnswer answer, List<ComparedFigure> figures)
    {
        var stored = answer.Days.ToDictionary(day => day.Date);
        foreach (var day in report.Days)
        {
            var records = report.Sessions.Where(session => session.Day == day.Day).SelectMany(session => session.SessionRecords).ToList();
            var on = stored.GetValueOrDefault(DateOnly.FromDateTime(day.Date.UtcDateTime)) ?? new SessionsOnDay(default, 0, 0, 0, 0, 0);
            string date = day.Date.ToString("yyyy-MM-dd", C);
            Add(figures, "sessions", $"{date} session records", records.Count, on.SessionDataRecords);
            Add(figures, "sessions", $"{date} playing seconds", records.Sum(record => (long)record.Seconds), on.SessionDataSeconds);
        }
        var all = report.Sessions.SelectMany(session => session.SessionRecords).ToList();
        foreach (var length in answer.Lengths)
            Add(figures, "sessions", length.ToSeconds is { } to ? $"records of {length.FromSeconds}-{to} s" : $"records of {length.FromSeconds} s and more",
                all.Count(record => record.Seconds >= length.FromSeconds && (length.ToSeconds is null || record.Seconds < length.ToSeconds)),
                length.SessionDataRecords);
    }

    static void Funnel(PopulationReport report, FunnelAnswer answer, List<ComparedFigure> figures)
    {
        var stopped = report.Sessions.SelectMany(session => session.Stops().Select(stop => (session.Installation, stop.step, stop.status)))
            .GroupBy(stop => stop.step).ToDictionary(step => step.Key, step => step.ToList());
        var stored = answer.Steps.ToDictionary(step => step.StepName);
        // In the console's order (most players first), then any step only the driver has.
        var steps = answer.Steps.Select(step => step.StepName).Concat(stopped.Keys.Where(step => !stored.ContainsKey(step)).Order(StringComparer.Ordinal));
        foreach (string step in steps)
        {
            var driver = stopped.GetValueOrDefault(step) ?? [];
            var tracker = stored.GetValueOrDefault(step)?.All ?? new StepFigures(0, 0, 0, null, null);
            Add(figures, "funnel", $"{step} players", driver.Select(stop => stop.Installation).Distinct().Count(), tracker.Players);
            Add(figures, "funnel", $"{step} wins", driver.Count(stop => stop.status == 1), tracker.Wins);
            Add(figures, "funnel", $"{step} losses", driver.Count(stop => stop.status == 0), tracker.Losses);
        }
    }

    static void Quality(PopulationReport report, QualityAnswer answer, List<ComparedFigure> figures)
    {
        var models = report.Installations.ToDictionary(installation => installation.Number, installation => installation.Model);
        var reported = report.Sessions.Where(session => session.Client.ReportedQuality is not null)
            .GroupBy(session => models[session.Installation]).ToDictionary(model => model.Key, model => model.Select(s => s.Client.ReportedQuality!.Value).ToList());
        var stored = answer.DeviceModels.ToDictionary(model => model.DeviceModel);
        foreach (string model in reported.Keys.Union(stored.Keys).Order(StringComparer.Ordinal))
        {
            string driver = Settings(reported.GetValueOrDefault(model)?.GroupBy(setting => setting).Select(g => (g.Key, (long)g.Count())));
            string tracker = Settings(stored.GetValueOrDefault(model)?.Settings.Select(s => (s.QualitySetting, s.Reports)));
            figures.Add(new ComparedFigure("quality", $"{model} reports by setting", driver, tracker));
        }
    }

    static string Settings(IEnumerable<(int setting, long reports)>? settings) =>
        settings is null ? "none" : string.Join(" · ", settings.OrderBy(s => s.setting).Select(s => string.Create(C, $"{s.setting}: {s.reports}")));

    static void Impressions(PopulationReport report, ImpressionsAnswer answer, List<ComparedFigure> figures)
    {
        var shown = report.Sessions.SelectMany(session => session.Ads).GroupBy(ad => (ad.Network, ad.Format)).ToDictionary(kind => kind.Key, kind => kind.ToList());
        var stored = answer.Impressions.ToDictionary(row => (row.Network, row.Format));
        foreach (var kind in shown.Keys.Union(stored.Keys).OrderBy(k => k.Network, StringComparer.Ordinal).ThenBy(k => k.Format, StringComparer.Ordinal))
        {
            var ads = shown.GetValueOrDefault(kind) ?? [];
            var row = stored.GetValueOrDefault(kind);
            Add(figures, "impressions", $"{kind.Network} {kind.Format} impressions", ads.Count, row?.Impressions ?? 0);
            // The client sends each revenue as its text; the tracker adds those up as doubles.
            figures.Add(new ComparedFigure("impressions", $"{kind.Network} {kind.Format} revenue",
                ads.Sum(ad => decimal.Parse(ad.Revenue.ToString(C), C)).ToString("0.0000", C), Math.Round(row?.Revenue ?? 0, 4).ToString("0.0000", C)));
        }
        Add(figures, "impressions", "unreadable impression texts", 0, answer.UnreadableTexts);
    }

    static void Versions(PopulationReport report, ClientVersionsAnswer answer, List<ComparedFigure> figures)
    {
        var players = report.Sessions.Select(session => session.Installation).ToHashSet();
        Add(figures, "versions", "players", players.Count, answer.Players);
        // Every installation plays this build, which sends its version as a number ("1.0" arrives as 1).
        decimal version = decimal.Parse(AppOptions.AppVersion, C);
        figures.Add(new ComparedFigure("versions", "players by version", string.Create(C, $"{version:0.###}: {players.Count}"),
            string.Join(" · ", answer.Versions.Select(v => string.Create(C, $"{decimal.Parse(v.ClientVersion, C):0.###}: {v.Players}")))));
        Add(figures, "versions", "players below the minimum", report.Sessions.Where(s => s.Client.UpdateRequired).Select(s => s.Installation).Distinct().Count(),
            answer.PlayersBelowMinimum);
    }

    static void Delivery(PopulationReport report, DeliveryAnswer answer, List<ComparedFigure> figures)
    {
        Add(figures, "delivery", "progress records", report.Stops.Values.Sum(), answer.Received.ProgressRecords);
        Add(figures, "delivery", "session-data records", report.ClientRecords, answer.Received.SessionDataRecords);
        Add(figures, "delivery", "performance reports", report.Sessions.Count(session => session.Client.ReportedQuality is not null), answer.Received.PerformanceReports);
        // A session that left nothing undelivered had every record confirmed.
        Add(figures, "delivery", "unconfirmed session-data records",
            report.Sessions.Where(session => session.LeftUndelivered).Sum(session => session.SessionRecords.Count), answer.UnconfirmedSessionDataRecords);
        // The clients send only what the tracker takes; any refusal is one the driver did not make.
        figures.Add(new ComparedFigure("delivery", "refusals", "none",
            answer.Refusals.Count == 0 ? "none" : string.Join(" · ", answer.Refusals.Select(r => string.Create(C, $"{r.Endpoint} {r.Kind}: {r.Refusals}")))));
    }

    /// <summary>The figures as a table, each with whether the two agree, and a last line that counts those that differ.</summary>
    public static void Print(IReadOnlyList<ComparedFigure> figures, TextWriter output)
    {
        int page = Math.Max(4, figures.Max(f => f.Page.Length)), figure = Math.Max(6, figures.Max(f => f.Figure.Length));
        int driver = Math.Max(6, figures.Max(f => f.Driver.Length)), tracker = Math.Max(7, figures.Max(f => f.Tracker.Length));
        output.WriteLine($"{"page".PadRight(page)}  {"figure".PadRight(figure)}  {"driver".PadLeft(driver)}  {"tracker".PadLeft(tracker)}  equal");
        foreach (var f in figures)
            output.WriteLine($"{f.Page.PadRight(page)}  {f.Figure.PadRight(figure)}  {f.Driver.PadLeft(driver)}  {f.Tracker.PadLeft(tracker)}  {(f.Equal ? "yes" : "NO")}");
        int differ = figures.Count(f => !f.Equal);
        output.WriteLine(differ == 0 ? $"console against driver: all {figures.Count} figures equal" : $"console against driver: {differ} of {figures.Count} figures differ");
    }
}
