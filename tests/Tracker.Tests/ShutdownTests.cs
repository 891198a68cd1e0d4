using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tracker.Tests;

/// <summary>
/// SIGTERM or Ctrl+C in the middle of a crowd of clients: the tracker stops taking requests, answers and
/// commits the ones in flight, and exits 0. Whatever it answered as accepted is in its database, once.
/// </summary>
public sealed class ShutdownTests : IDisposable
{
    const int Clients = 16;
    // Accepted answers to wait for before the signal, so that it lands among requests in flight.
    const int AnsweredBeforeSignal = 300;

    readonly string _folder = Directory.CreateTempSubdirectory("tracker-shutdown-").FullName;

    [Theory]
    [InlineData(TrackerProgram.SigTerm)]
    [InlineData(TrackerProgram.SigInt)]
    public async Task Every_request_answered_as_accepted_before_the_signal_took_effect_is_stored_once_and_the_tracker_exits_0(int signal)
    {
        string config = Path.Combine(_folder, "tracker.json");
        File.WriteAllText(config, $$"""{"games":[{"gameId":{{TrackerFixture.GameId}},"secretKey":"{{TrackerFixture.Secret}}"}]}""");
        string data = Path.Combine(_folder, "data");
        using var tracker = TrackerProgram.Start("--config", config, "--data-dir", data, "--url", "https://127.0.0.1:0");
        var accepted = new ConcurrentBag<string>();
        int answered = 0;
        using var enoughAnswered = new SemaphoreSlim(0);

        // Each client on its own connection, sending progress records of steps named once, until the tracker is gone.
        var clients = Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            using var http = TrackerFixture.TrustingClient(tracker.AuthorityPath);
            long player = await RegisterAsync(http, tracker.BaseUrl, $"shutdown-{client}");
            for (int sent = 0; ; sent++)
            {
                string step = $"c{client}-{sent}";
                try
                {
                    using var response = await http.PostAsync($"{tracker.BaseUrl}/updatePlayerProgress", new FormUrlEncodedContent(
                        TrackerFixture.Common().Append(new("playerId", player.ToString())).Append(new("progress",
                            $$"""[{"stepName":"{{step}}","stepCount":1,"stepDuration":1,"status":1}]"""))));
                    string text = await response.Content.ReadAsStringAsync();
                    if (response.IsSuccessStatusCode && (int)JsonNode.Parse(text)!["ServerReturnCode"]! == 0)
                    {
                        accepted.Add(step);
                        if (Interlocked.Increment(ref answered) == AnsweredBeforeSignal) enoughAnswered.Release();
                    }
                }
                catch (HttpRequestException)
                {
                    // Refused or cut off: the tracker has stopped taking requests, so this client is done.
                    return sent;
                }
            }
        })).ToArray();
        Assert.True(await enoughAnswered.WaitAsync(TimeSpan.FromSeconds(60)), "the clients never got their first answers");

        tracker.Signal(signal);

        Assert.Equal(0, tracker.WaitForExit());
        // A generous guard that fails a client that hangs; nothing here measures time.
        await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(60));
        var stored = StepCounts(Path.Combine(data, "tracker.db"));
        Assert.All(accepted, step => Assert.Equal(1, stored.GetValueOrDefault(step)));
        // A record stored whose answer was cut off is no loss (its client sends it again); one stored twice would be.
        Assert.All(stored, step => Assert.Equal(1, step.Value));
        Assert.Contains("tracker: stopping; answering the requests in flight", await tracker.Rest);
    }

    static async Task<long> RegisterAsync(HttpClient http, string baseUrl, string device)
    {
        using var response = await http.PostAsync($"{baseUrl}/initialize",
            new FormUrlEncodedContent(TrackerFixture.Common().Concat(TrackerFixture.InitializeFields(device))));
        return (long)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["playerId"]!;
    }

    static Dictionary<string, long> StepCounts(string database)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT step_name, count(*) FROM progress GROUP BY step_name";
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, long>();
        while (reader.Read()) counts[reader.GetString(0)] = reader.GetInt64(1);
        return counts;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
