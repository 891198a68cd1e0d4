/*
 * Starts one tracker on a free local port, then times client initialization against it in 220
 * rounds, one after another. Each round gets its own headless host but shares the tracker and the
 * store file, which the round before has let go by disposing its host. The first round's time is
 * reported by itself, the next 19 are dropped, and the last 200 give the median, p99 and maximum.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using ZorbitGM;
using ZorbitUtils;

namespace Bench;

/// <summary>
/// The client's initialization round trip against a tracker in this process: each round is a fresh engine
/// run that starts the client and steps frames until it is initialized, as a game's first frames would.
/// </summary>
public static class ClientBenchmark
{
    const int GameId = 7;
    const string Secret = "bench-client-secret";
    const int WarmUpRounds = 20, Rounds = 200;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("client-bench-").FullName;
        var tracker = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig { Games = [new GameConfig { GameId = GameId, SecretKey = Secret }] },
            DataDirectory = Path.Combine(folder, "tracker"),
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        try
        {
            var times = new List<double>();
            double first = 0;
            for (int round = 0; round < WarmUpRounds + Rounds; round++)
            {
                double ms = OneRound(tracker, Path.Combine(folder, "store.db"));
                if (round == 0) first = ms;
                if (round >= WarmUpRounds) times.Add(ms);
            }
            // The first round also pays for the TLS handshake and for compiling the client's code.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first initialization of the process: {first:0.0} ms"));
            times.Sort();
            // Sorted ascending, 200 times put the median at index 100, the upper of the middle
            // two, and p99 at index 198, the second largest.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"initialization round trip over {Rounds} runs on a kept connection: median {times[Rounds / 2]:0.00} ms, p99 {times[(int)(Rounds * 0.99)]:0.00} ms, max {times[^1]:0.00} ms"));
        }
        finally
        {
            // The tracker keeps its data inside the folder, so it has to stop before the folder is
            // deleted.
            tracker.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    static double OneRound(RunningTracker tracker, string store)
    {
        using var host = new HeadlessHost(new SceneList().Add("client", () => { }), storePath: store,
            configure: o => o with { Identifier = "com.zorbit.bench", Version = "1.0", TrustedAuthorityFile = tracker.AuthorityPath });
        host.LoadScene(0);
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings());
        ZorGm.ZorGmTrackerUrl = tracker.BaseUrlText;
        // Started once the host, scene and settings are ready, so the figure covers only the
        // initialization and the frames it takes.
        var watch = Stopwatch.StartNew();
        ZorGm.Initialize(new ZorGmConfig(GameId, Secret));
        while (!ZorGm.IsInitialized)
        {
            if (ZorGm.Status == ZorGm.InitializationStatus.Failed) throw new InvalidOperationException("The initialization failed.");
            // Zero-length frames let the client progress without moving simulated time; with no
            // wait between them here, the loop spins until the client is initialized or has
            // failed.
            host.Step(0f);
        }
        return watch.Elapsed.TotalMilliseconds;
    }
}
