/*
 * Picks what to run from the command line. The first argument may name a command with options of
 * its own, which then takes the remaining arguments and supplies the exit code. Otherwise each
 * argument is a key of the Benchmarks table, and the chosen entries run one after another in this
 * process. Exceptions are not caught here, so a benchmark that throws ends the whole run.
 */
using Engine;

namespace Bench;

/// <summary>Prints the speed and memory figures of the engine and the game. Run in Release.</summary>
public static class Program
{
    /// <summary>
    /// Maps the command-line name to its heading and entry point. An entry added here also joins
    /// the run without arguments and the list of known names in the error message. Lookup is
    /// case-sensitive.
    /// </summary>
    static readonly Dictionary<string, (string about, Action run)> Benchmarks = new()
    {
        ["frame"] = ("headless frame of 2,000 objects with a per-frame component each", FrameBenchmark.Run),
        ["store"] = ("latency of a committed key-value store write", StoreBenchmark.Run),
        ["physics"] = ("physics step of 500 colliders, 50 of them moving", PhysicsBenchmark.Run),
        ["game"] = ("the longest level played by the autopilot, headless: simulated seconds per second, bytes per frame", GameBenchmark.Headless),
        ["level-build"] = ("build time of each shipped level, and of levels at the file format's limits", LevelBuildBenchmark.Run),
        ["game-window"] = ("the busiest level played by the autopilot in the window (needs a display)", GameBenchmark.Window),
        ["startup"] = ("window start-up to the first frame of the first level, from the process start (needs a display; run it alone)", StartupBenchmark.Run),
        ["render"] = ("window frame of 300 lit boxes and a dozen interface elements (needs a display)", RenderBenchmark.Run),
        ["client"] = ("the client's initialization round trip against a tracker in the same process", ClientBenchmark.Run),
        ["sessions"] = ("a pause's session report, from the notification to the confirmed key, against a tracker in the same process", SessionBenchmark.Run),
        ["progress"] = ("the progress tracker per frame while idle and while a send is out, and a level's stop with its store write", ProgressBenchmark.Run),
        ["tracker"] = ("progress reports to the tracker over loopback HTTPS from 1, 8 and 32 keep-alive clients", TrackerBenchmark.Run),
        ["tracker-connections"] = ("what 2,000 and 10,000 idle TLS connections cost a tracker process, and its healthy client's latency meanwhile", TrackerConnectionsBenchmark.Run),
        ["tracker-load"] = ("mixed traffic from 32 to 256 devices over 1, 2 and 4 trackers on one PostgreSQL against one tracker on SQLite: requests/s, p50/p99, processor per request", TrackerLoadBenchmark.Run),
        ["tracker-floor"] = ("the part of tracker-load the floor compares: one tracker on SQLite and 4 on PostgreSQL, 32 to 256 devices, runtime as shipped", TrackerLoadBenchmark.Floor),
        ["tracker-aggregates"] = ("the admin API's answers across players at 100,000 players and 10 million progress records, over loopback HTTPS", TrackerAggregatesBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        Log.SetSinks();
        // Not one of the benchmarks run by default: it takes its own options and can run for minutes.
        if (args.Length > 0 && args[0] == "population") return PopulationCommand.Run(args[1..]);
        // Like population, this is recognised only as the first argument; further along it would
        // be looked up as a benchmark name and refused.
        if (args.Length > 0 && args[0] == "sound-render") return SoundRenderCommand.Run(args[1..]);
        // The healthy client of tracker-connections, started by it as a process of its own.
        if (args.Length > 0 && args[0] == TrackerConnectionsBenchmark.HealthyClientCommand) return TrackerConnectionsBenchmark.RunHealthyClient(args[1..]);
        // Arguments keep their order and repeats, so "physics physics" measures twice in one
        // process.
        var chosen = args.Length == 0 ? Benchmarks.Keys.ToList() : args.ToList();
        foreach (var name in chosen)
        {
            // Names are checked as the loop reaches them: with "store nosuch" the store benchmark
            // runs and prints first, and only then does the run end with exit code 2.
            if (!Benchmarks.TryGetValue(name, out var benchmark))
            {
                Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", Benchmarks.Keys)}; and {PopulationCommand.Usage}; and {SoundRenderCommand.Usage}.");
                return 2;
            }
            Console.WriteLine($"== {name}: {benchmark.about}");
            benchmark.run();
        }
        return 0;
    }
}
