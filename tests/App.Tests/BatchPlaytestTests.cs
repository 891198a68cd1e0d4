using System.Globalization;

namespace App.Tests;

/// <summary>
/// The batch playtest end to end: N runs of each level in one process print one table, the seed plays
/// the same runs again, and with the embedded tracker every run reports its level as a single run does.
/// </summary>
public sealed class BatchPlaytestTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-batch-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    sealed record Row(string Level, int Runs, int Won, string WinRate, string Median, string P90, int RedLight, int Crash, int Stopper, int Other, int Undecided);

    static readonly string[] Heading = ["level", "runs", "won", "win rate", "median s", "p90 s", "red light", "crash", "stopper", "other", "undecided"];

    /// <summary>The table's rows, read by the heading's columns (a level's name may hold spaces, so the figures are read from the right).</summary>
    static List<Row> Rows(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int heading = Array.FindIndex(lines, line => line.StartsWith("level "));
        Assert.True(heading == 1, "The table's heading follows its one line of what was played:\n" + output);
        Assert.Equal(Heading, lines[heading].Split("  ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return lines.Skip(heading + 1).Select(line =>
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var figures = words[^10..];
            int Count(int i) => int.Parse(figures[i], CultureInfo.InvariantCulture);
            return new Row(string.Join(' ', words[..^10]), Count(0), Count(1), figures[2], figures[3], figures[4], Count(5), Count(6), Count(7), Count(8), Count(9));
        }).ToList();
    }

    static string LevelName(string file) => System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("name").GetString()!;

    // The shipped files are named level1.json to level20.json, and the game plays them in that order.
    static List<string> ShippedLevelNames() =>
        Directory.GetFiles(Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "levels"), "level*.json")
            .OrderBy(file => int.Parse(Path.GetFileNameWithoutExtension(file)["level".Length..], CultureInfo.InvariantCulture))
            .Select(LevelName).ToList();

    (int code, string output, string errors) Batch(params string[] args) =>
        GameProcess.Run(["--headless", "--autoplay", "--data-dir", _data, .. args]);

    [Fact]
    public void Every_level_gets_one_row_whose_runs_are_won_lost_by_a_cause_or_undecided()
    {
        var (code, output, errors) = Batch("--runs", "4", "--levels", "all", "--offline", "--seed", "11");
        Assert.True(code == 0, errors);
        Assert.StartsWith("playtest: 4 runs of each of ", output);
        Assert.Contains(", seed 11, offline, ", output.Split('\n')[0]);
        var rows = Rows(output);
        Assert.Equal(ShippedLevelNames(), rows.Select(row => row.Level));
        foreach (var row in rows)
        {
            Assert.Equal(4, row.Runs);
            Assert.Equal(row.Runs, row.Won + row.RedLight + row.Crash + row.Stopper + row.Other + row.Undecided);
            Assert.Equal((100.0 * row.Won / row.Runs).ToString("0.0", CultureInfo.InvariantCulture) + "%", row.WinRate);
            if (row.Won == 0) Assert.Equal(("-", "-"), (row.Median, row.P90));
            else Assert.True(double.Parse(row.Median, CultureInfo.InvariantCulture) <= double.Parse(row.P90, CultureInfo.InvariantCulture), output);
            // The autopilot plays every level to its end well within the default time.
            Assert.Equal(0, row.Undecided);
        }
    }

    [Fact]
    public void A_seed_plays_the_same_runs_again_and_its_runs_differ_from_each_other()
    {
        string[] args = ["--runs", "8", "--level", "4", "--offline", "--seed", "3"];
        var first = Rows(Batch(args).output);
        var again = Rows(Batch(args).output);
        Assert.Equal(first, again);
        // Eight runs of one level with their own traffic and choices do not all take the same time.
        var row = Assert.Single(first);
        Assert.True(row.Won < row.Runs || row.Median != row.P90, $"The runs all played alike: {row}");
    }

    [Fact]
    public void With_the_embedded_tracker_every_run_reports_its_level_as_its_own_player()
    {
        var (code, output, errors) = Batch("--runs", "3", "--level", "0", "--seed", "5");
        Assert.True(code == 0, errors);
        Assert.Contains(", with the tracker, ", output.Split('\n')[0]);
        var row = Assert.Single(Rows(output));
        // A fresh store holds no level yet, so each run plays its level as the first, as a single run does.
        var levels = ProgressStores.Tracked(_data).Where(record => record.name == "L001").ToList();
        Assert.Equal(3, levels.Count);
        Assert.Equal(row.Won, levels.Count(record => record.status == 1));
        Assert.Equal(3, ProgressStores.Players(_data));
    }
}
