using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// Runs killed at random moments, with the tracker up in some and down in others, lose no step that any
/// of them stopped: one clean run afterwards delivers all of them. A step may arrive twice when a run
/// died between the tracker's acceptance and the client's delete; the test prints how often.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    const int Runs = 50;
    // The discard port: nothing listens there, so every connection is refused at once.
    const string Unreachable = "https://127.0.0.1:9/tracker";
    static readonly Regex Stopped = new(@"Progress Stopped\.Name:(\S+) Status:(-?\d+)");

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-kill-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Starts the program and kills it with SIGKILL after the given time unless it ended first; answers what it printed.</summary>
    string Run(TimeSpan? killAfter, bool externalTracker, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.ProgramPath());
        foreach (var option in (string[])["--headless", "--verbose", "--data-dir", _data, .. options]) start.ArgumentList.Add(option);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove(GameProcess.AppSecretVariable);
        if (externalTracker) start.Environment[GameProcess.AppSecretVariable] = "secret-of-a-tracker-that-is-down";
        var printed = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (killAfter is { } after && !process.WaitForExit(after)) process.Kill();
        process.WaitForExit();
        lock (printed) return printed.ToString();
    }

    /// <summary>
    /// Counts the steps a run stopped. The line is logged as a step stops, just before the step is written
    /// to the store, so with <paramref name="surely"/> a step of a killed run counts only when the run
    /// logged on after it: a kill between the line and the write is a kill before the stop. A run that
    /// ended by itself finished every step it logged.
    /// </summary>
    static void Count(Dictionary<(string, int), long> counts, string printed, bool surely)
    {
        bool ended = printed.Contains("outcome: ");
        foreach (Match match in Stopped.Matches(printed))
        {
            if (surely && !ended && printed.IndexOf("\n[", match.Index + match.Length, StringComparison.Ordinal) < 0) continue;
            var key = (match.Groups[1].Value, match.Groups[2].Value == "1" ? 1 : 0);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
    }

    [Fact]
    public void Runs_killed_at_random_moments_lose_no_stopped_step()
    {
        int seed = Random.Shared.Next();
        var random = new Random(seed);
        // Steps surely stopped (written to the store), and every step whose stop was begun.
        var finished = new Dictionary<(string, int), long>();
        var begun = new Dictionary<(string, int), long>();
        int killed = 0;
        for (int i = 0; i < Runs; i++)
        {
            var options = new List<string> { "--level", random.Next(3).ToString() };
            if (random.Next(4) > 0) options.Add("--autoplay");
            // The embedded tracker, a tracker that refuses connections (the run then waits for it until
            // it is killed or gives up), or no network at all.
            int tracker = random.Next(3);
            if (tracker == 1) options.AddRange(["--tracker", Unreachable]);
            if (tracker == 2) options.Add("--offline");
            var after = TimeSpan.FromSeconds(0.1 + random.NextDouble() * 2.9);
            string printed = Run(after, tracker == 1, [.. options]);
            if (!printed.Contains("outcome: ")) killed++;
            Count(finished, printed, surely: true);
            Count(begun, printed, surely: false);
        }
        string clean = Run(null, false, "--level", "0", "--autoplay");
        Count(finished, clean, surely: true);
        Count(begun, clean, surely: false);

        var tracked = new Dictionary<(string, int), long>();
        foreach (var row in ProgressStores.Tracked(_data))
            tracked[(row.name, (int)row.status)] = tracked.GetValueOrDefault((row.name, (int)row.status)) + row.count;
        long lost = finished.Sum(p => Math.Max(0, p.Value - tracked.GetValueOrDefault(p.Key)));
        long duplicates = tracked.Sum(p => Math.Max(0, p.Value - begun.GetValueOrDefault(p.Key)));
        output.WriteLine($"seed {seed}: {Runs} runs, {killed} killed, {finished.Values.Sum()} steps stopped, lost = {lost}, duplicates = {duplicates}");

        Assert.True(lost == 0, $"seed {seed}: lost {lost} of {finished.Values.Sum()} stopped steps");
        Assert.Null(ProgressStores.Stored(_data, "gmPlayerProgress"));
    }
}
