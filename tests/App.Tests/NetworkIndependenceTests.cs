using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using GreenWave.Tracker.Configuration;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The network never changes the game: every level the autopilot plays headless ends the same way after
/// the same simulated seconds offline, with the embedded tracker, and with a tracker that holds every
/// answer back for half a second. Each level is played twice each way, the runs side by side; set
/// GREENWAVE_NETWORK_RUNS to play it that many times each way instead (20 settles it for good).
/// </summary>
public sealed class NetworkIndependenceTests : IDisposable
{
    readonly ITestOutputHelper _output;
    const int RunsEachWay = 2;
    const string RunsVariable = "GREENWAVE_NETWORK_RUNS";
    const int SlowAnswerMs = 500;

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-network-").FullName;
    readonly ExternalTracker _slowTracker;

    public NetworkIndependenceTests(ITestOutputHelper output)
    {
        _output = output;
        _slowTracker = new ExternalTracker(Path.Combine(_data, "slow-tracker"), "slow-tracker-secret-5e07");
        _slowTracker.Running.Faults.Set(new FaultSettings { DelayMs = SlowAnswerMs });
    }

    public void Dispose()
    {
        _slowTracker.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    static int Runs => int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), out int runs) && runs > 0 ? runs : RunsEachWay;

    sealed record Way(string Name, string[] Args, Dictionary<string, string> Environment, bool Online);

    [Fact]
    public void Every_level_ends_the_same_way_after_the_same_simulated_seconds_whatever_the_network()
    {
        Way[] ways =
        [
            new("offline", ["--offline"], new(), Online: false),
            new("embedded tracker", [], new(), Online: true),
            new($"tracker answering after {SlowAnswerMs} ms", ["--tracker", _slowTracker.BaseUrl, "--tracker-ca", _slowTracker.AuthorityPath],
                _slowTracker.Environment, Online: true),
        ];
        int levels = GameScenes.LoadLevels().Count;
        var runs = (from level in Enumerable.Range(0, levels) from way in ways from run in Enumerable.Range(0, Runs) select (level, way, run)).ToList();

        var endings = new ConcurrentBag<(int level, Way way, string ending)>();
        // Half the processors, so the tests beside this one still get theirs.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            r => endings.Add((r.level, r.way, Play(r.level, r.way, $"{r.level}-{Array.IndexOf(ways, r.way)}-{r.run}"))));

        Assert.Equal(runs.Count, endings.Count);
        var differing = endings.GroupBy(e => e.level).Where(level => level.Select(e => e.ending).Distinct().Count() > 1).Select(level => level.Key);
        var table = from e in endings
                    group e by (e.level, way: Array.IndexOf(ways, e.way)) into runsOfAWay
                    orderby runsOfAWay.Key
                    select $"level {runsOfAWay.Key.level}, {ways[runsOfAWay.Key.way].Name}: "
                        + string.Join(", ", runsOfAWay.GroupBy(e => e.ending).Select(e => $"{e.Count()}× {e.Key}"));
        string figures = string.Join("\n", table);
        _output.WriteLine(figures);
        Assert.True(!differing.Any(), $"Levels {string.Join(", ", differing.Order())} did not end the same way each time:\n" + figures);
    }

    /// <summary>How one run ended, such as "won after 46.43 s", or what went wrong instead.</summary>
    string Play(int level, Way way, string name)
    {
        string data = Path.Combine(_data, name);
        var (code, output, errors) = GameProcess.RunWith(way.Environment,
            ["--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data, .. way.Args]);
        if (code != 0) return $"exit code {code}: {errors.Trim()}";
        var ending = Regex.Match(output, @"^outcome: (\w+)\nsimulated: (\d+\.\d\d) s");
        if (!ending.Success) return "no outcome: " + output.Trim();
        // A run that never reached its tracker would prove nothing about the network.
        if (way.Online && !File.ReadAllText(Path.Combine(data, "greenwave.log")).Contains("Initialization to GM server completed!"))
            return "never registered";
        return $"{ending.Groups[1].Value} after {ending.Groups[2].Value} s";
    }
}
