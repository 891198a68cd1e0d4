/*
 * Starts a tracker twice on one temporary folder to time both starts, then loads the second one
 * with 1, 8 and 32 clients in turn and prints throughput, latency and memory figures. MeasureAsync
 * first registers a player per client, because each report needs the playerId that RegisterAsync
 * returns, and only then starts the clock. The three runs share one tracker and one database, so
 * each later run works on top of what the earlier ones stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace Bench;

/// <summary>
/// Progress reports against a tracker in this process over loopback HTTPS, from 1, 8 and 32 clients that
/// each keep one connection alive and send the next report as soon as the last is answered.
/// </summary>
public static class TrackerBenchmark
{
    const int GameId = 1;
    const string Secret = "bench-secret";
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    static readonly TimeSpan Measured = TimeSpan.FromSeconds(5);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        string folder = Directory.CreateTempSubdirectory("tracker-bench-").FullName;
        // Port 0 lets the system choose a free port, so requests have to take their address from
        // the running tracker's BaseUrlText. The Logging delegate drops the tracker's messages,
        // which keeps printing them out of the timings.
        var options = new TrackerOptions
        {
            Config = new TrackerConfig { Games = [new GameConfig { GameId = GameId, SecretKey = Secret }] },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        };
        try
        {
            var started = Stopwatch.StartNew();
            await (await TrackerServer.StartAsync(options)).DisposeAsync();
            double firstStart = started.Elapsed.TotalMilliseconds;
            started.Restart();
            // Declared inside the try so that the tracker is disposed when the block ends, before
            // the finally deletes the folder it works in.
            await using var tracker = await TrackerServer.StartAsync(options);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up: {firstStart:0} ms on the first run (certificates and database made, first use in the process), {started.Elapsed.TotalMilliseconds:0} ms for a second start in the same process on the same folder"));
            foreach (int clients in new[] { 1, 8, 32 })
                await MeasureAsync(tracker, clients);
            // Read while the tracker still runs: SQLite normally deletes its -wal file when the
            // last connection closes, and Length throws for a missing file.
            long wal = new FileInfo(Path.Combine(folder, TrackerServer.DatabaseFileName + "-wal")).Length;
            Console.WriteLine($"write-ahead log after the run: {wal / (1024.0 * 1024.0):0.0} MiB");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static async Task MeasureAsync(RunningTracker tracker, int clients)
    {
        var connections = Enumerable.Range(0, clients).Select(_ => Client(tracker.AuthorityPath)).ToArray();
        var players = new long[clients];
        for (int i = 0; i < clients; i++) players[i] = await RegisterAsync(connections[i], tracker, $"bench-{clients}-{i}");

        var latencies = new List<double>[clients];
        long requests = 0;
        // Both counters cover the whole process and the warm-up too. The requests total also
        // includes warm-up reports, so the bytes per request compare like with like.
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes();
        var start = Stopwatch.GetTimestamp();
        // In Stopwatch ticks: at a frequency of 1,000,000,000 a second, measuring begins
        // 2,000,000,000 ticks after start and ends 7,000,000,000 after it.
        long measureFrom = start + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
        long end = measureFrom + (long)(Measured.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // Each task writes only its own slot, so the lists need no lock. The capacity avoids
            // regrowing during the run, up to 100,000 entries.
            latencies[i] = new List<double>(100_000);
            string url = tracker.BaseUrlText + "/updatePlayerProgress";
            int step = 0;
            long sentHere = 0;
            while (true)
            {
                long sent = Stopwatch.GetTimestamp();
                // Judged by the time of sending, so a report sent just before the end is still
                // awaited and counted.
                if (sent >= end) break;
                using var response = await connections[i].PostAsync(url, Progress(players[i], step++));
                await response.Content.ReadAsByteArrayAsync();
                if ((int)response.StatusCode != 200) throw new InvalidOperationException($"the tracker answered {(int)response.StatusCode}");
                long answered = Stopwatch.GetTimestamp();
                sentHere++;
                // A report sent at 1.999 s and answered at 2.003 s belongs to the warm-up: it
                // raises sentHere but adds no latency.
                if (sent >= measureFrom) latencies[i].Add((answered - sent) * 1000.0 / Stopwatch.Frequency);
            }
            Interlocked.Add(ref requests, sentHere);
        })));
        collections = GC.CollectionCount(0) - collections;
        allocated = GC.GetTotalAllocatedBytes() - allocated;
        foreach (var connection in connections) connection.Dispose();

        // Sorted ascending, so all[^1] is the maximum. With 50,000 entries over the 5 s, the line
        // shows 10000 req/s.
        var all = latencies.SelectMany(l => l).OrderBy(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients,2} clients: {all.Count / Measured.TotalSeconds,8:0} req/s, latency median {Stats.Percentile(all, 50):0.00} ms, p99 {Stats.Percentile(all, 99):0.00} ms, max {all[^1]:0.00} ms; client and tracker together: {collections} gen0 collections, {allocated / (double)requests / 1024:0.0} KiB allocated per request"));
    }

    /// <summary>
    /// The step name repeats after 100 steps and the duration after 90: step 107 gives stepName
    /// L0071 and stepDuration 17.
    /// </summary>
    static FormUrlEncodedContent Progress(long player, int step) => new(
    [
        new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
        new("playerId", player.ToString(CultureInfo.InvariantCulture)),
        new("progress", $$"""[{"stepName":"L{{step % 100:000}}1","stepCount":1,"stepDuration":{{step % 90}},"status":1}]"""),
    ]);

    static async Task<long> RegisterAsync(HttpClient client, RunningTracker tracker, string deviceId)
    {
        using var response = await client.PostAsync(tracker.BaseUrlText + "/initialize", new FormUrlEncodedContent(
        [
            new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
            new("platform", "0"), new("environment", "1"), new("deviceId", deviceId), new("userAge", "0"), new("lang", "English"),
            new("deviceModel", "bench"), new("deviceOs", "Linux"), new("clientVersion", "1.0"), new("refSource", "NotIntegrated"),
            new("adjustId", "NotIntegrated"),
        ]));
        return (long)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["playerId"]!;
    }

    /// <summary>One keep-alive connection per client, trusting the tracker's authority as its only root.</summary>
    internal static HttpClient Client(string authorityPath)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityPath)));
        // With a limit of one, a second request at the same time would wait for the connection
        // instead of opening another.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy },
        };
        var client = new HttpClient(handler);
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
