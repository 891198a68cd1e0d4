using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// How long a level takes to build, from its data to the end of its first frame: each shipped level, and
/// levels at the file format's limits, whose build must grow with the road and the items in a straight line.
/// </summary>
public static class LevelBuildBenchmark
{
    const int Rounds = 12;
    const int WarmUpRounds = 3;

    public static void Run()
    {
        var levels = GameScenes.LoadLevels();
        for (int i = 0; i < levels.Count; i++)
            Measure($"level {i + 1}, {levels[i].Name}", levels[i], Rounds);
        foreach (int length in new[] { 500, 1000, 2000, 4000 })
            Measure($"a road of {length} units, 40 of each item", LevelFile.Parse("long.json", Generated(length, 40, 200)), 6);
        Measure("a road of 5000 units, 200 lights, gates and cars, 1000 pick-ups", LevelFile.Parse("largest.json", Generated(5000, 200, 1000)), 6);
    }

    static void Measure(string what, LevelData level, int rounds)
    {
        var times = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var scenes = new SceneList();
            scenes.Add(level.Name, () => LevelBuilder.Build(level));
            using var host = new HeadlessHost(scenes);
            long start = Stopwatch.GetTimestamp();
            host.LoadScene(0);
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (round >= Math.Min(WarmUpRounds, rounds - 1)) times.Add(ms);
        }
        Console.WriteLine($"{what}: build {Stats.Summary(times, "ms")}");
    }

    /// <summary>A straight road with its items spread evenly between the start and the finish.</summary>
    static string Generated(int length, int items, int pickups)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append(inv, $$"""{ "name": "Generated", "seed": 7, "road": { "points": [[0, 0, 0], [0, 0, {{length}}]] },""");
        json.Append("""
             "player": { "start": 0.001, "speed": 2.5 }, "crossing": { "at": 0.97, "redLightTime": 3600 }, "finish": 0.98,
             "traffic": { "start": 1, "spacing": 
            """);
        json.Append(inv, $$"""{{90.0 / items:0.###}}, "count": {{items}} }, "scenery": { "trees": 2000, "buildings": 500 },""");
        json.Append(Spread("lights", items, 0.01, 0.95, at => $$"""{ "at": {{at}}, "timer": 600 }"""));
        json.Append(',');
        json.Append(Spread("gates", items, 0.011, 0.951, at => $$"""{ "at": {{at}} }"""));
        json.Append(',');
        json.Append(Spread("pickups", pickups, 0.012, 0.952, at => $$"""{ "at": {{at}} }"""));
        json.Append('}');
        return json.ToString();
    }

    static string Spread(string key, int count, double from, double to, Func<string, string> item)
    {
        var entries = Enumerable.Range(0, count).Select(i => item((from + (to - from) * i / count).ToString("0.######", CultureInfo.InvariantCulture)));
        return $"\"{key}\": [{string.Join(", ", entries)}]";
    }
}
