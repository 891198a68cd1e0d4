using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GreenWave.Tracker.Configuration;
using Microsoft.Data.Sqlite;

namespace App.Tests;

/// <summary>
/// A run killed outright while the tracker is down keeps what it measured in its store, and the next run
/// delivers it: every record once, confirmed, with the seconds it held.
/// </summary>
public sealed class SessionRestartTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-restart-").FullName;
    readonly ExternalTracker _tracker;

    public SessionRestartTests() => _tracker = new ExternalTracker(Path.Combine(_data, "tracker"), "restart-secret-3b9d");

    public void Dispose()
    {
        _tracker.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    string[] Args(double seconds) =>
    [
        "--headless", "--verbose", "--level", "0", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--data-dir", Path.Combine(_data, "game"), "--tracker", _tracker.BaseUrl, "--tracker-ca", _tracker.AuthorityPath,
    ];

    string StoredText(string key)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_data, "game", "store.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string ?? "";
    }

    JsonNode PlayingTime(long player) => _tracker.Admin($"players/{player}/playing-time");

    /// <summary>
    /// Reads the program's error stream line by line until the line comes. The program writes every line
    /// there, and while this waits its writes fill the pipe and hold it, so it cannot run far ahead.
    /// </summary>
    static string WaitFor(Process process, string text)
    {
        var last = new Queue<string>();
        while (process.StandardError.ReadLine() is { } line)
        {
            if (line.Contains(text, StringComparison.Ordinal)) return line;
            last.Enqueue(line);
            if (last.Count > 40) last.Dequeue();
        }
        throw new InvalidOperationException($"The program ended before it logged '{text}'. Its last lines:\n" + string.Join("\n", last));
    }

    [Fact]
    public void What_a_run_killed_during_an_outage_measured_is_delivered_once_by_the_next_run()
    {
        long player;
        using (var first = GameProcess.Start(_tracker.Environment, Args(300)))
        {
            _ = first.StandardOutput.ReadToEndAsync();
            string registered = WaitFor(first, "Initialization to GM server completed! PlayerId: ");
            player = long.Parse(Regex.Match(registered, @"PlayerId: (\d+)").Groups[1].Value);
            _tracker.Running.Faults.Set(new FaultSettings { ErrorShare = 1 });
            WaitFor(first, "ReportSessionForNewMarketing FAILED!");
            first.Kill();
            first.WaitForExit();
        }
        var kept = JsonNode.Parse(StoredText("gmSentImpressionData"))!["impressionDataList"]!.AsArray()
            .Select(r => ((string)r!["k"]!, (long)r["d"]!)).ToArray();
        Assert.NotEmpty(kept);
        Assert.All(kept, r => Assert.StartsWith(player + "_", r.Item1));
        Assert.Empty(PlayingTime(player)["records"]!.AsArray());

        _tracker.Running.Faults.Set(new FaultSettings());
        using (var next = GameProcess.Start(_tracker.Environment, Args(10)))
        {
            _ = next.StandardOutput.ReadToEndAsync();
            string errors = next.StandardError.ReadToEnd();
            next.WaitForExit();
            Assert.Equal(0, next.ExitCode);
            Assert.True(!errors.Contains("[error]"), string.Join("\n", errors.Split('\n').Where(l => l.StartsWith("[error]"))));
            // What the first run left goes in one upload at start; the run's own second goes when it ends.
            Assert.Equal(2, Regex.Matches(errors, "Sending Session Data:").Count);
        }

        var summary = PlayingTime(player);
        var records = summary["records"]!.AsArray().Select(r => ((string)r!["key"]!, (long)r["duration"]!)).ToArray();
        Assert.Equal(kept, records[..kept.Length]);
        // Its clock starts once it has registered, which a busy machine can take seconds over.
        Assert.InRange(Assert.Single(records[kept.Length..]).Item2, 1, 10);
        Assert.Equal(records.Select(r => r.Item1), summary["confirmedKeys"]!.AsArray().Select(k => (string)k!));
        Assert.Equal("{}", StoredText("gmSentImpressionData"));
        Assert.Equal("", StoredText("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public async Task A_run_that_ends_with_a_session_retry_due_waits_for_it_before_it_exits()
    {
        using var run = GameProcess.Start(_tracker.Environment, Args(35));
        var output = run.StandardOutput.ReadToEndAsync();
        string registered = WaitFor(run, "Initialization to GM server completed! PlayerId: ");
        long player = long.Parse(Regex.Match(registered, @"PlayerId: (\d+)").Groups[1].Value);
        _tracker.Running.Faults.Set(new FaultSettings { ErrorShare = 1 });
        WaitFor(run, "ReportSessionForNewMarketing FAILED!");
        _tracker.Running.Faults.Set(new FaultSettings());
        WaitFor(run, "UpdateSessionDataSuccess successful");
        run.WaitForExit();

        Assert.StartsWith("outcome: playing", await output);
        // The interval's record, which waited for the retry, and the one of the run's last seconds.
        var records = PlayingTime(player)["records"]!.AsArray();
        Assert.Equal(2, records.Count);
        Assert.All(records, record => Assert.True((bool)record!["confirmed"]!));
        Assert.Equal("{}", StoredText("gmSentImpressionData"));
    }
}
