using System.Globalization;
using GreenWave.Population;

namespace Bench;

/// <summary>
/// Plays a population of simulated installations against a tracker and prints what they did, what their
/// clients measured and, for the embedded tracker, what it stored; with --instances, against that many tracker
/// processes on one PostgreSQL server behind a balancer, and then the console's figures beside the driver's:
/// population --devices N --days D --seed S [--tracker URL [--tracker-ca FILE] --secret KEY | --instances K] [--parallel P] [--keep]
/// </summary>
public static class PopulationCommand
{
    public const string Usage = "population --devices N --days D --seed S [--tracker URL [--tracker-ca FILE] --secret KEY | --instances K] [--parallel P] [--keep]";

    public static int Run(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>();
        bool keep = false;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--keep")
            {
                keep = true;
                continue;
            }
            if (args[i] is not ("--devices" or "--days" or "--seed" or "--parallel" or "--tracker" or "--tracker-ca" or "--secret" or "--instances")
                || i + 1 == args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Refuse($"'{args[i]}' is not an option with its value.");
            values[args[i]] = args[++i];
        }
        if (!Whole(values, "--devices", 1, out int devices) || !Whole(values, "--days", 1, out int days) || !Whole(values, "--seed", int.MinValue, out int seed))
            return Refuse("--devices, --days and --seed take whole numbers (devices and days from 1).");
        int parallel = Environment.ProcessorCount;
        if (values.ContainsKey("--parallel") && !Whole(values, "--parallel", 1, out parallel)) return Refuse("--parallel takes a whole number from 1.");
        TrackerTarget? tracker = null;
        if (values.TryGetValue("--tracker", out string? url))
        {
            if (!values.TryGetValue("--secret", out string? secret)) return Refuse("--tracker needs the game's --secret.");
            string? authority = values.GetValueOrDefault("--tracker-ca");
            if (authority is not null && !File.Exists(authority)) return Refuse($"--tracker-ca '{authority}': there is no such file.");
            tracker = new TrackerTarget(url.TrimEnd('/'), authority, secret);
        }
        else if (values.ContainsKey("--tracker-ca") || values.ContainsKey("--secret")) return Refuse("--tracker-ca and --secret go with --tracker.");
        int instances = 0;
        if (values.ContainsKey("--instances") && (tracker is not null || !Whole(values, "--instances", 1, out instances)))
            return Refuse("--instances takes a whole number from 1, and no --tracker.");

        string folder = Directory.CreateTempSubdirectory("greenwave-population-").FullName;
        try
        {
            var options = new PopulationOptions
            {
                Devices = devices,
                Days = days,
                Seed = seed,
                Parallel = parallel,
                DataFolder = folder,
                Tracker = tracker,
            };
            if (instances > 0) return AgainstInstances(options, instances, Path.Combine(folder, "trackers"));
            PopulationDriver.Run(options).Print(Console.Out);
        }
        finally
        {
            if (keep) Console.WriteLine($"installations and tracker kept in {folder}");
            else Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Plays against tracker processes on one PostgreSQL server, then prints how the requests were spread, how
    /// many the trackers took a second, and every console figure the driver can know beside the tracker's.
    /// Exits 1 when a figure differs or a tracker logged an error.
    /// </summary>
    static int AgainstInstances(PopulationOptions options, int count, string folder)
    {
        Directory.CreateDirectory(folder);
        var settings = App.AppSettings.Load();
        using var trackers = new TrackerInstances(count, folder, settings);
        var report = PopulationDriver.Run(options with { Tracker = trackers.Target, DayBegins = trackers.Begin });
        var requests = trackers.Requests();
        var figures = ConsoleComparison.Compare(report, trackers.Admin, settings.GameId);
        var errors = trackers.Stop();
        report.Print(Console.Out);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"trackers: {count} processes on one PostgreSQL; connections handed by the balancer {string.Join(" / ", trackers.Handed)}, requests taken {string.Join(" / ", requests)}"));
        Console.WriteLine(string.Create(c, $"requests: {requests.Sum()} in {report.WallSeconds:0.0} s of wall time, {requests.Sum() / report.WallSeconds:0} a second"));
        Console.WriteLine(string.Create(c, $"processor: the trackers {string.Join(" / ", trackers.ProcessorTime.Select(t => t.TotalSeconds.ToString("0", c)))} s, this process {System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:0} s"));
        Console.WriteLine(string.Create(c, $"tracker error lines: {errors.Count}"));
        foreach (string error in errors.Take(8)) Console.WriteLine($"  {error}");
        ConsoleComparison.Print(figures, Console.Out);
        return figures.All(figure => figure.Equal) && errors.Count == 0 ? 0 : 1;
    }

    static bool Whole(Dictionary<string, string> values, string name, int least, out int value) =>
        int.TryParse(values.GetValueOrDefault(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= least;

    static int Refuse(string why)
    {
        Console.Error.WriteLine($"{why} Usage: {Usage}");
        return 2;
    }
}
