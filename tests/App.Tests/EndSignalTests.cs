using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// Ctrl+C and SIGTERM end a run with the embedded tracker the way closing the window does: the run
/// stops, ends paused and out of focus, delivers the seconds it played to its tracker and exits 0.
/// </summary>
public sealed class EndSignalTests : IDisposable
{
    const string Registered = "Initialization to GM server completed! PlayerId: ";

    // The first record of playing time, made when the first 30 seconds have been counted.
    const string Counted = "Interval arrived. Send Session Data!";

    // A level for a car that crawls from one light to the next on an empty road: idle, it plays longer
    // than the run's --seconds, many wall seconds even headless, so the signal surely comes while it plays.
    const string SlowLevel = """
        {
          "name": "Long Road", "seed": 1,
          "road": { "points": [[0, 0, 0], [0, 0, 2000]] },
          "player": { "start": 0.01, "speed": 0.2 },
          "lights": [{ "at": 0.05, "timer": 600 }, { "at": 0.1, "timer": 600 }, { "at": 0.15, "timer": 600 },
                     { "at": 0.2, "timer": 600 }, { "at": 0.25, "timer": 600 }, { "at": 0.3, "timer": 600 },
                     { "at": 0.35, "timer": 600 }, { "at": 0.4, "timer": 600 }, { "at": 0.45, "timer": 600 }],
          "crossing": { "at": 0.9, "redLightTime": 3600, "sideCars": 0 },
          "finish": 0.95,
          "traffic": { "start": 0, "spacing": 0, "count": 0 },
          "scenery": { "trees": 0, "buildings": 0 }
        }
        """;

    readonly string _root = Directory.CreateTempSubdirectory("greenwave-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_ends_the_run_and_its_tracker_gets_the_seconds_it_played(string signal)
    {
        string program = GameProcess.CopyOfProgram(Path.Combine(_root, "app"), leftOut: "levels");
        Directory.CreateDirectory(Path.Combine(_root, "app", "levels"));
        File.WriteAllText(Path.Combine(_root, "app", "levels", "level1.json"), SlowLevel);
        string game = Path.Combine(_root, "game");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { program, "--headless", "--verbose", "--seconds", "3000", "--data-dir", game }) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove(GameProcess.AppSecretVariable);
        using var process = new Process { StartInfo = start };
        var counted = new TaskCompletionSource();
        process.ErrorDataReceived += (_, e) => { if (e.Data?.Contains(Counted) == true) counted.TrySetResult(); };
        process.Start();
        var output = process.StandardOutput.ReadToEndAsync();
        process.BeginErrorReadLine();
        try
        {
            // Generous guards that fail a hung run; nothing here measures time.
            await counted.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, process.ExitCode);
        string printed = await output;
        Assert.Contains("outcome: playing", printed);
        string log = File.ReadAllText(Path.Combine(game, "greenwave.log"));
        Assert.Contains($"SIG{signal}: the run ends as closing the window ends it.", log);
        double played = double.Parse(Regex.Match(printed, @"simulated: (\d+\.\d\d) s").Groups[1].Value, CultureInfo.InvariantCulture);
        double registering = (GameProcess.LineTime(log, Registered) - GameProcess.LineTime(log, "Sending INITIALIZATION request")).TotalSeconds;
        string player = Regex.Match(log, Registered + @"(\d+)").Groups[1].Value;

        var summary = await EmbeddedTrackerData.QueryAsync(Path.Combine(game, "tracker"), $"players/{player}/playing-time");
        var stored = summary["records"]!.AsArray();
        Assert.NotEmpty(stored);
        Assert.All(stored, r => Assert.True((bool)r!["confirmed"]!, $"{r["key"]} is not confirmed"));
        // The clock starts once the client has registered, which took no more simulated seconds than wall ones.
        Assert.InRange((long)summary["sessionDataSeconds"]!, played - registering - 1, played + 0.5);
    }
}
