using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// Headless runs on one data folder against one tracker process, while both sides are killed outright at
/// random moments and the tracker's fault switches flip, then one clean run. Counted from what the runs
/// printed and what the tracker stored: no stopped step and no session record is lost or stored twice,
/// every record's seconds arrive as measured, no key is made twice, and the tracker's database survives
/// every kill intact.
/// </summary>
public sealed class KillFlapTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The runs of a CI pass; GREENWAVE_KILL_FLAP_RUNS=200 runs the long form.</summary>
    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("GREENWAVE_KILL_FLAP_RUNS"), out int runs) ? runs : 30;

    static readonly Regex Stopped = new(@"Progress Stopped\.Name:(\S+) Status:(-?\d+)");
    static readonly Regex RecordMade = new(@"Session record made\. Key: (\S+), Duration: (\d+)");

    static readonly string[] FaultSwitches =
    [
        "{}",
        """{"errorShare":0.5}""",
        """{"errorShare":1,"errorStatus":503}""",
        """{"dropConnection":true}""",
        """{"malformedBody":true}""",
        """{"delayMs":400}""",
        """{"returnCodeEndpoint":"updateSessionData","returnCode":-1}""",
        """{"returnCodeEndpoint":"updatePlayerProgress","returnCode":-1}""",
        """{"returnCodeEndpoint":"updateSessionDataSuccess","returnCode":-1}""",
    ];

    readonly string _folder = Directory.CreateTempSubdirectory("greenwave-kill-flap-").FullName;
    string ClientData => Path.Combine(_folder, "client");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    Process StartRun(TrackerProcess tracker, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.ProgramPath());
        foreach (var option in (string[])["--headless", "--verbose", "--data-dir", ClientData, "--tracker", tracker.BaseUrl, "--tracker-ca", tracker.AuthorityPath, .. options])
            start.ArgumentList.Add(option);
        start.Environment.Remove("DISPLAY");
        start.Environment[GameProcess.AppSecretVariable] = TrackerProcess.Secret;
        return Process.Start(start)!;
    }

    static void Collect(Process process, StringBuilder printed)
    {
        process.OutputDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (printed) printed.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Whether a line that a killed run printed surely took effect: it is logged just before its store
    /// write, so it counts only when the run printed on after it. A run that ended by itself finished all.
    /// </summary>
    static bool Surely(string printed, Match match) =>
        printed.Contains("outcome: ") || printed.IndexOf("\n[", match.Index + match.Length, StringComparison.Ordinal) >= 0;

    [Fact]
    public void Runs_and_the_tracker_killed_at_random_while_its_faults_flip_lose_nothing_and_double_nothing()
    {
        int seed = Random.Shared.Next();
        var random = new Random(seed);
        using var tracker = new TrackerProcess(Path.Combine(_folder, "tracker"));
        var printedRuns = new List<string>();
        int killedRuns = 0, trackerKills = 0;

        for (int i = 0; i <= Runs; i++)
        {
            bool clean = i == Runs;
            tracker.SetFaults(clean ? "{}" : FaultSwitches[random.Next(FaultSwitches.Length)]);
            var options = new List<string> { "--level", clean ? "0" : random.Next(3).ToString(CultureInfo.InvariantCulture) };
            if (clean || random.Next(4) > 0) options.Add("--autoplay");
            bool killRun = !clean && random.Next(3) == 0;
            bool killTracker = !clean && random.Next(4) == 0;

            var printed = new StringBuilder();
            using var run = StartRun(tracker, [.. options]);
            Collect(run, printed);
            if (killTracker)
            {
                run.WaitForExit(TimeSpan.FromSeconds(random.NextDouble() * 1.5));
                tracker.Kill();
                trackerKills++;
                Assert.Equal("ok", tracker.IntegrityCheck());
                run.WaitForExit(TimeSpan.FromSeconds(random.NextDouble()));
                tracker.Start();
                tracker.SetFaults("{}");
            }
            if (killRun && !run.WaitForExit(TimeSpan.FromSeconds(0.2 + random.NextDouble() * 2.5))) run.Kill();
            run.WaitForExit();
            lock (printed) printedRuns.Add(printed.ToString());
            if (!printedRuns[^1].Contains("outcome: ")) killedRuns++;
        }

        // Steps: surely stopped ones must all be stored, and no more than were begun.
        var finished = new Dictionary<(string, int), long>();
        var begun = new Dictionary<(string, int), long>();
        // Session records: every record surely made must be stored once with its seconds, and no key made twice.
        var made = new Dictionary<string, long>();
        int keysMadeTwice = 0;
        foreach (string printed in printedRuns)
        {
            foreach (Match match in Stopped.Matches(printed))
            {
                var key = (match.Groups[1].Value, match.Groups[2].Value == "1" ? 1 : 0);
                begun[key] = begun.GetValueOrDefault(key) + 1;
                if (Surely(printed, match)) finished[key] = finished.GetValueOrDefault(key) + 1;
            }
            foreach (Match match in RecordMade.Matches(printed))
            {
                if (!Surely(printed, match)) continue;
                if (!made.TryAdd(match.Groups[1].Value, long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture))) keysMadeTwice++;
            }
        }
        var tracked = new Dictionary<(string, int), long>();
        foreach (var row in tracker.Rows("SELECT step_name, status, step_count FROM progress"))
        {
            var key = ((string)row[0], (int)(long)row[1]);
            tracked[key] = tracked.GetValueOrDefault(key) + (long)row[2];
        }
        var stored = tracker.Rows("SELECT key, duration FROM session_data").ToDictionary(row => (string)row[0], row => (long)row[1]);

        long stepsLost = finished.Sum(p => Math.Max(0, p.Value - tracked.GetValueOrDefault(p.Key)));
        long stepsDoubled = tracked.Sum(p => Math.Max(0, p.Value - begun.GetValueOrDefault(p.Key)));
        var recordsLost = made.Keys.Where(key => !stored.ContainsKey(key)).ToList();
        var secondsWrong = made.Where(m => stored.TryGetValue(m.Key, out long d) && Math.Abs(d - m.Value) > 1).ToList();
        output.WriteLine($"seed {seed}: {Runs} runs + 1 clean, {killedRuns} killed, tracker killed {trackerKills} times; "
                         + $"{finished.Values.Sum()} steps stopped, {tracked.Values.Sum()} stored, lost {stepsLost}, doubled {stepsDoubled}; "
                         + $"{made.Count} session records made ({made.Values.Sum()} s), {stored.Count} stored ({stored.Values.Sum()} s), "
                         + $"lost {recordsLost.Count}, seconds off {secondsWrong.Count}, keys made twice {keysMadeTwice}");

        Assert.True(stepsLost == 0, $"seed {seed}: {stepsLost} stopped steps lost");
        Assert.True(stepsDoubled == 0, $"seed {seed}: {stepsDoubled} steps stored twice");
        Assert.True(recordsLost.Count == 0, $"seed {seed}: session records lost: {string.Join(", ", recordsLost)}");
        Assert.True(secondsWrong.Count == 0, $"seed {seed}: records stored with other seconds: {string.Join(", ", secondsWrong)}");
        Assert.Equal(0, keysMadeTwice);
        Assert.Equal(made.Count, stored.Count);
        Assert.Null(ProgressStores.Stored(ClientData, "gmPlayerProgress"));
    }
}
