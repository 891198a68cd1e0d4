/*
 * Runs a device load and a fault script side by side, and lets the load's own progress set off
 * each fault. PlayAsync plays one device and hands each request to SendAsync, which retries across
 * the trackers and counts acceptances. At a quarter, half and three quarters of the expected total
 * it completes a signal, on which the fault task kills tracker one, starts it again, and stops the
 * server. Signals also run the other way: devices hold back their last record until the server is
 * stopped, and the server restarts only after enough refusals. The database is checked once both
 * sides have finished.
 */
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Npgsql;
using TestSupport.Postgres;

namespace App.Tests;

/// <summary>
/// Two tracker processes on one PostgreSQL server under load from devices that send as the client does (every
/// request again, to the other tracker, until it is accepted), while one tracker is killed with SIGKILL and
/// started again, and then the server is stopped at once and started again. Each device sends its last record
/// only once the server was stopped, so the load goes on through the outage and after it. Afterwards every
/// record a device sent is stored exactly once, and the daily figures count each of them once too.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class PostgresFaultTests : IDisposable
{
    const int Devices = 16;
    const int RequestsPerDevice = 40;
    // Guards against a client that never gets through and a fault that never comes; no test asserts how long anything took.
    const int MostAttempts = 100_000;
    static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    readonly string _folder = Directory.CreateTempSubdirectory("greenwave-postgres-faults-").FullName;
    readonly PostgresServer _server = new();
    /// <summary>
    /// Shared by the device tasks, so they change only through Interlocked; the test reads them
    /// after those tasks have ended.
    /// </summary>
    long _accepted, _refusedWhileDown, _cutOff;
    /// <summary>
    /// Continuations run asynchronously so that the device completing a signal does not itself run
    /// the fault task's blocking kill or start inside its own send.
    /// </summary>
    readonly TaskCompletionSource _quarter = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _half = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _threeQuarters = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _serverStopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _seenDown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _serverDown;

    [Fact]
    public async Task Every_accepted_record_is_stored_once_through_a_killed_tracker_and_a_restarted_database()
    {
        string database = _server.CreateDatabase();
        using var one = new TrackerProcess(Path.Combine(_folder, "one"), database);
        using var two = new TrackerProcess(Path.Combine(_folder, "two"), database);
        var trackers = new[] { one, two };

        var faults = Task.Run(async () =>
        {
            await _quarter.Task.WaitAsync(Guard);
            one.Kill();
            await _half.Task.WaitAsync(Guard);
            one.Start();
            await _threeQuarters.Task.WaitAsync(Guard);
            // Raised before the kill and lowered only after the start returns, so refusals at
            // either edge of the outage count too.
            _serverDown = true;
            _server.Kill();
            _serverStopped.SetResult();
            // Started again once the trackers were seen answering 503 for it.
            await _seenDown.Task.WaitAsync(Guard);
            _server.Start();
            _serverDown = false;
        });
        var sent = await Task.WhenAll(Enumerable.Range(0, Devices).Select(device => Task.Run(() => PlayAsync(trackers, device))));
        await faults;

        Assert.True(_cutOff > 0, "no request met the killed tracker");
        Assert.True(_refusedWhileDown > 0, "no request was refused while the database was down");
        await using var db = new NpgsqlConnection(database);
        await db.OpenAsync();
        var progress = await Rows(db, "SELECT record_id, count(*) FROM progress GROUP BY record_id");
        var sessionData = await Rows(db, "SELECT key, count(*) FROM session_data GROUP BY key");
        // Grouping hides a record stored twice, so this comparison finds lost or foreign ids only;
        // the counts checked below find duplicates.
        Assert.Equal(sent.SelectMany(s => s.progressIds).Order(), progress.Keys.Order());
        Assert.Equal(sent.SelectMany(s => s.keys).Order(), sessionData.Keys.Order());
        Assert.All(progress.Values.Concat(sessionData.Values), count => Assert.Equal(1, count));
        Assert.Equal(progress.Count, await Scalar(db, "SELECT coalesce(sum(records), 0) FROM step_days"));
        Assert.Equal(sessionData.Count, await Scalar(db, "SELECT coalesce(sum(records), 0) FROM session_days WHERE source = 'sessionData'"));
        // A registration may be sent several times under one device id, and must still leave one
        // player.
        Assert.Equal(Devices, await Scalar(db, "SELECT count(*) FROM players"));
    }

    /// <summary>One device: it registers, then sends progress records and session-data records in turn, each until accepted.</summary>
    async Task<(List<string> progressIds, List<string> keys)> PlayAsync(TrackerProcess[] trackers, int device)
    {
        var clients = trackers.Select(t => Client(t)).ToArray();
        var progressIds = new List<string>();
        var keys = new List<string>();
        // Starting at the device's number spreads the load: even devices begin with tracker one,
        // odd ones with tracker two.
        int attempt = device;
        try
        {
            var registered = await SendAsync(trackers, clients, () => attempt++, "initialize",
            [
                new("platform", "0"), new("environment", "1"), new("deviceId", $"fault-device-{device}"), new("userAge", "0"), new("lang", "English"),
                new("deviceModel", "test"), new("deviceOs", "Linux"), new("clientVersion", "1.0"), new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
            ]);
            string player = ((long)registered["playerId"]!).ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < RequestsPerDevice; i++)
            {
                // Holds back 16 of the 656 requests. The other 640 are enough to reach the
                // three-quarters mark of 492 that stops the server, so the wait cannot block its
                // own signal.
                if (i == RequestsPerDevice - 1) await _serverStopped.Task.WaitAsync(Guard);
                if (i % 2 == 0)
                {
                    // Fixed before sending, so each retry carries the same id and the trackers can
                    // recognise a record they already stored.
                    string id = $"d{device}-r{i}";
                    await SendAsync(trackers, clients, () => attempt++, "updatePlayerProgress", [new("playerId", player),
                        new("progress", $$"""[{"stepName":"L{{i % 5}}","stepCount":1,"stepDuration":{{i}},"status":1}]"""), new("progressIds", $"""["{id}"]""")]);
                    progressIds.Add(id);
                }
                else
                {
                    // Unique because the player id differs per device and i per record; device 0's
                    // first one ends in 1700000001, since i = 0 is a progress record.
                    string key = $"{player}_{1_700_000_000 + i}";
                    await SendAsync(trackers, clients, () => attempt++, "updateSessionData", [new("playerId", player),
                        new("sessionData", $$"""{"impressionDataList":[{"k":"{{key}}","d":{{i}},"i":"{}"}]}""")]);
                    keys.Add(key);
                }
            }
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
        return (progressIds, keys);
    }

    /// <summary>
    /// Sends one request until a tracker accepts it and returns the answer. The counter belongs to
    /// the device and runs on between calls: at 3 the request goes to tracker 3 % 2 = 1, the retry
    /// or the next request to 4 % 2 = 0. A cut connection does not tell whether the record was
    /// stored, so a retry may repeat one that was.
    /// </summary>
    async Task<JsonNode> SendAsync(TrackerProcess[] trackers, HttpClient[] clients, Func<int> nextAttempt, string endpoint,
        KeyValuePair<string, string>[] fields)
    {
        for (int tries = 0; tries < MostAttempts; tries++)
        {
            int at = nextAttempt() % trackers.Length;
            try
            {
                using var response = await clients[at].PostAsync($"{trackers[at].BaseUrl}/{endpoint}", new FormUrlEncodedContent(
                    [new("clientApiVersion", "1.2"), new("secretKey", TrackerProcess.Secret), new("gameId", TrackerProcess.GameId.ToString(CultureInfo.InvariantCulture)), .. fields]));
                string body = await response.Content.ReadAsStringAsync();
                // The restart waits for 20 refusals. Increment returns each number to one caller
                // only, so the signal is set once however many devices are refused together.
                if ((int)response.StatusCode == 503 && _serverDown && Interlocked.Increment(ref _refusedWhileDown) == 20) _seenDown.TrySetResult();
                // Acceptance needs status 200, a JSON body and return code 0; anything else is
                // tried again at once, without a pause.
                if ((int)response.StatusCode != 200 || JsonNode.Parse(body) is not { } answer || (int)answer["ServerReturnCode"]! != 0) continue;
                long accepted = Interlocked.Increment(ref _accepted);
                const long all = Devices * (RequestsPerDevice + 1);
                // With 16 × 41 = 656 requests, registrations included, the marks are 164, 328 and
                // 492. Equality is enough because the atomic count skips no value.
                if (accepted == all / 4) _quarter.TrySetResult();
                if (accepted == all / 2) _half.TrySetResult();
                if (accepted == all * 3 / 4) _threeQuarters.TrySetResult();
                return answer;
            }
            catch (HttpRequestException)
            {
                // A killed tracker: the connection is refused or cut; the next try goes to the other.
                Interlocked.Increment(ref _cutOff);
            }
        }
        throw new InvalidOperationException($"{endpoint} was never accepted");
    }

    /// <summary>
    /// Trusts only the authority the tracker wrote to its file, read once here. The client outlives
    /// the kill, so the restarted tracker must still present a certificate from that authority.
    /// </summary>
    static HttpClient Client(TrackerProcess tracker)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(tracker.AuthorityPath)));
        return new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } })
        {
            // Running out of time throws TaskCanceledException, which SendAsync does not catch, so
            // a hanging request fails the test instead of being retried.
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    static async Task<Dictionary<string, long>> Rows(NpgsqlConnection db, string sql)
    {
        await using var command = new NpgsqlCommand(sql, db);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new Dictionary<string, long>();
        while (await reader.ReadAsync()) rows[reader.GetString(0)] = reader.GetInt64(1);
        return rows;
    }

    static async Task<long> Scalar(NpgsqlConnection db, string sql)
    {
        await using var command = new NpgsqlCommand(sql, db);
        // PostgreSQL's sum can come back as bigint or numeric depending on the column, and Convert
        // takes either.
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        // The test's using declarations have already ended both trackers here, so none still
        // writes to the folder being deleted.
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
