using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace App;

/// <summary>
/// Plays a batch of headless runs for balance work: N runs of each chosen level, side by side on the
/// cores, each its own engine run with its own state and an in-memory store, and each with a seed of its
/// own for the level's traffic and the autopilot's choices, drawn from the batch's seed so that the same
/// seed plays the same runs. With a tracker every run registers and reports as a single run does, and
/// finishes what it sent before the next one starts on its core. The runs' log lines are kept apart from
/// the batch's; their warnings and errors are written to its log once each, with how many runs had them.
/// </summary>
public static class BatchPlaytest
{
    public static int Play(CommandLine options, IReadOnlyList<LevelData> levels, ClientSetup client)
    {
        int runs = options.Runs!.Value;
        int seed = options.Seed ?? Random.Shared.Next();
        var chosen = options.AllLevels ? Enumerable.Range(0, levels.Count).ToArray() : [options.Level];
        // Resolved once before the runs begin, so they never race to wait for the embedded tracker's start.
        string tracker = client.Tracker.Url is null ? "offline" : "with the tracker";
        var wall = Stopwatch.StartNew();
        var results = new HeadlessRun.Played[chosen.Length, runs];
        var problems = new ConcurrentDictionary<(LogSeverity, string), int>();
        var longestFirst = Enumerable.Range(0, chosen.Length).OrderByDescending(i => RoughSeconds(levels[chosen[i]])).ToArray();
        SideBySide(chosen.Length * runs, job =>
        {
            int row = longestFirst[job / runs], level = chosen[row], run = job % runs;
            var log = new BatchRunLog();
            results[row, run] = PlayOne(options, levels, client, level, RunSeeds.For(seed, level, run), log);
            foreach (var line in log.Problems) problems.AddOrUpdate(line, 1, (_, count) => count + 1);
        });
        foreach (var ((severity, text), count) in problems.OrderBy(p => p.Key.Item2, StringComparer.Ordinal))
            Log.Write(severity, $"{text} (in {count} of {chosen.Length * runs} runs)");
        var table = new PlaytestTable(runs, seed, tracker, wall.Elapsed.TotalSeconds);
        for (int i = 0; i < chosen.Length; i++)
            table.Add(levels[chosen[i]].Name, Enumerable.Range(0, runs).Select(run => results[i, run]).ToList());
        Console.Write(table.Text());
        return 0;
    }

    static HeadlessRun.Played PlayOne(CommandLine options, IReadOnlyList<LevelData> levels, ClientSetup client, int level, RunSeeds seeds, ILogSink log)
    {
        var scenes = client.WithHost(GameScenes.Build(levels));
        using var host = new HeadlessHost(scenes, storePath: "", dataFolder: options.DataDir,
            configure: o => client.Apply(AppOptions.Named(o)) with { LogSinks = [log], DeviceFacts = Installation(seeds), OverlayWithoutRenderer = false });
        // 0 would mean the level file's own seed, the same traffic in every run.
        PlaySeed.Run = Math.Max(1, seeds.Traffic);
        return HeadlessRun.PlayLevel(host, client, level, pointer => Autopilots.Start(pointer, seeds.Choices),
            options.Seconds ?? HeadlessRun.DefaultSeconds);
    }

    /// <summary>
    /// About how long a run of the level plays: its road from the start to the finish at the car's speed.
    /// The longest levels go first, so that the last runs to end are short ones and no core waits idle
    /// through a long one at the end.
    /// </summary>
    static double RoughSeconds(LevelData level)
    {
        double length = 0;
        for (int i = 1; i < level.Road.Points.Count; i++) length += System.Numerics.Vector3.Distance(level.Road.Points[i - 1], level.Road.Points[i]);
        return length * (level.Finish - level.Player.Start) / Math.Max(level.Player.Speed, 0.1f);
    }

    static readonly DesktopDeviceFacts Machine = new();

    /// <summary>
    /// This machine as a device of its own for each run: runs side by side as one installation would hand
    /// out the same record keys in the same second, which the tracker rightly refuses. The run's seeds name
    /// it, so a batch played again reports as the same players again.
    /// </summary>
    static ScriptedDeviceFacts Installation(RunSeeds seeds) => new()
    {
        Model = Machine.Model,
        OperatingSystem = Machine.OperatingSystem,
        MachineId = $"{seeds.Traffic:x8}{seeds.Choices:x8}".PadLeft(32, '0'),
    };

    /// <summary>Plays the jobs on one thread per core; each thread takes the next job when it is done with one.</summary>
    static void SideBySide(int count, Action<int> play)
    {
        int next = -1;
        var failures = new ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, Math.Min(Environment.ProcessorCount, count)).Select(_ => new Thread(() =>
        {
            for (int job = Interlocked.Increment(ref next); job < count; job = Interlocked.Increment(ref next))
            {
                try { play(job); }
                catch (Exception e) { failures.Enqueue(e); }
            }
        })).ToList();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        if (!failures.IsEmpty) throw new AggregateException("Runs of the playtest failed.", failures);
    }

    /// <summary>A run's warnings and errors, as a headless run shows them; the rest of its lines would only bury the batch's.</summary>
    sealed class BatchRunLog : ILogSink
    {
        // The client writes its debug lines as warnings with this mark.
        const string DebugMark = "[DEBUG] ";

        readonly HashSet<(LogSeverity, string)> _problems = new();

        public IEnumerable<(LogSeverity, string)> Problems => _problems;

        public void Write(LogSeverity severity, ReadOnlySpan<char> line)
        {
            if (severity >= LogSeverity.Warning && !line.StartsWith(DebugMark, StringComparison.Ordinal))
                _problems.Add((severity, line.ToString()));
        }
    }
}
