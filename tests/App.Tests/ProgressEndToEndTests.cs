/*
 * Plays three levels in separate headless runs on one data folder, so their records gather in the
 * same tracker database. Play checks each run's exit and outcome and returns the simulated seconds
 * it printed. The test then compares those with the rows ProgressStores reads back in arrival
 * order.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>Levels played headless reach the embedded tracker with their outcomes and their simulated durations.</summary>
public sealed class ProgressEndToEndTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-progress-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The exit code is checked first, so a failed run shows its error output rather than a parsing
    /// failure.
    /// </summary>
    double Play(string outcome, params string[] options)
    {
        var (code, output, errors) = GameProcess.Run(["--headless", .. options, "--data-dir", _data]);
        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: " + outcome, output);
        return double.Parse(Regex.Match(output, @"simulated: ([\d.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Two_won_levels_and_one_lost_at_a_red_light_are_tracked_with_their_durations()
    {
        double first = Play("won", "--autoplay", "--level", "0");
        double second = Play("won", "--autoplay", "--level", "1");
        // Without the autopilot the car drives on through the red light's trigger and its time runs out.
        double third = Play("lost", "--level", "2");

        var tracked = ProgressStores.Tracked(_data);
        Assert.Equal([("GameStart", 1L, 1L), ("L001", 1L, 1L), ("L002", 1L, 1L), ("L003", 0L, 1L)],
            tracked.Select(r => (r.name, r.status, r.count)));
        double[] simulated = [first, second, third];
        // Row 0 is GameStart, so level i is at i + 1. Stored durations are whole seconds, hence
        // the second of tolerance: 12.6 simulated accepts 12 or 13.
        for (int i = 0; i < 3; i++) Assert.InRange(tracked[i + 1].duration, simulated[i] - 1, simulated[i] + 1);
        Assert.Equal(3L, ProgressStores.Stored(_data, "gmProgressLevel"));
        Assert.Null(ProgressStores.Stored(_data, "gmPlayerProgress"));
    }
}
