using System.Globalization;
using GreenWave.Population;

namespace Bench;

/// <summary>
/// Plays a population of simulated installations against a tracker and prints what they did, what their
/// clients measured and, for the embedded tracker, what it stored:
/// population --devices N --days D --seed S [--tracker URL [--tracker-ca FILE] --secret KEY] [--parallel P] [--keep]
/// </summary>
public static class PopulationCommand
{
    public const string Usage = "population --devices N --days D --seed S [--tracker URL [--tracker-ca FILE] --secret KEY] [--parallel P] [--keep]";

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
            if (args[i] is not ("--devices" or "--days" or "--seed" or "--parallel" or "--tracker" or "--tracker-ca" or "--secret")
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

        string folder = Directory.CreateTempSubdirectory("greenwave-population-").FullName;
        try
        {
            var report = PopulationDriver.Run(new PopulationOptions
            {
                Devices = devices,
                Days = days,
                Seed = seed,
                Parallel = parallel,
                DataFolder = folder,
                Tracker = tracker,
            });
            report.Print(Console.Out);
        }
        finally
        {
            if (keep) Console.WriteLine($"installations and tracker kept in {folder}");
            else Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    static bool Whole(Dictionary<string, string> values, string name, int least, out int value) =>
        int.TryParse(values.GetValueOrDefault(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= least;

    static int Refuse(string why)
    {
        Console.Error.WriteLine($"{why} Usage: {Usage}");
        return 2;
    }
}
