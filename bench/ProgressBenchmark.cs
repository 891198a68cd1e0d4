/*
 * Starts a tracker in this process and measures HeadlessHost frames against it in three states: no
 * client, a level step running with nothing to send, and a send held back by a fault set on the
 * tracker. It then times StopProgress alone, over and over. Host prepares each run, Frame
 * measures, and Deliver empties the queue between measurements so that one does not carry work
 * into the next. The order matters, as each state is built from the one before.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using ZorbitCoroutine;
using ZorbitGM;
using ZorbitLog;
using ZorbitUtils;

namespace Bench;

/// <summary>
/// The progress tracker's cost on the main thread: a frame while a level step runs and nothing is out,
/// a frame while a send waits for the tracker's answer (held back by the tracker), both beside the same
/// frame of a run without the client; and a level's stop with its store write into a real file.
/// </summary>
public static class ProgressBenchmark
{
    const int GameId = 7;
    const string Secret = "bench-progress-secret";
    const int Frames = 3000, Stops = 500;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("progress-bench-").FullName;
        // Port 0 lets the system choose a free port, so clients must take the address from the
        // running tracker.
        var tracker = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                Games = [new GameConfig { GameId = GameId, SecretKey = Secret, GameSettings = JsonDocument.Parse("""{"trackProgress":true}""").RootElement }],
            },
            DataDirectory = Path.Combine(folder, "tracker"),
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        try
        {
            // The bare host is closed before the next one is made, since Host also sets
            // process-wide state such as Device.Services.
            using (var bare = Host(Path.Combine(folder, "bare.db"), tracker))
                Console.WriteLine("frame without the client: " + Frame(bare, Frames));

            using var host = Host(Path.Combine(folder, "store.db"), tracker);
            _ = new ZorGm(new ZorGmGameSettings());
            // Set before Initialize, so the first request already goes to the local tracker.
            ZorGm.ZorGmTrackerUrl = tracker.BaseUrlText;
            ZorGm.Initialize(new ZorGmConfig(GameId, Secret));
            while (!ZorGm.IsInitialized) host.Step(0f);
            var progress = ZorGm.PlayerProgress!;
            progress.StartProgress();
            // Gets the start of the level delivered first; otherwise the idle figure would include
            // a send.
            Deliver(host, progress);
            Console.WriteLine("frame while a level step runs: " + Frame(host, Frames));

            // Ten minutes is far beyond the request's time-out, so no answer can arrive while the
            // frames are measured.
            tracker.Faults.Set(new FaultSettings { DelayMs = 600_000 });
            progress.StopProgress(0);
            progress.StartProgress();
            host.Step();
            // Guards the figure: without a send under way, the next measurement would only repeat
            // the idle one.
            if (!CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendCoroutineKey)) throw new InvalidOperationException("No send is out.");
            // Fewer frames than the request's 30 s time-out holds.
            Console.WriteLine("frame while a send is out: " + Frame(host, 1000));
            // The held-back send times out and its retry delivers.
            tracker.Faults.Set(new FaultSettings());
            // 31 seconds goes just past the 30 s time-out. The fault is cleared beforehand so that
            // the retry is answered instead of being held back too.
            host.Run(31);
            Deliver(host, progress);

            var times = new List<double>(Stops);
            for (int i = 0; i < Stops; i++)
            {
                long start = Stopwatch.GetTimestamp();
                progress.StopProgress(i % 2);
                // The first 20 stops are warm-up, which leaves 480 samples. Delivery and the next
                // start come after the clock is read, so each stop begins with nothing
                // undelivered.
                if (i >= 20) times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                Deliver(host, progress);
                progress.StartProgress();
            }
            Console.WriteLine("StopProgress with its store write, the send started: " + Stats.Summary(times, "µs"));
        }
        finally
        {
            // The tracker keeps its data inside the folder, so it is shut down before the folder
            // is deleted. The host was already disposed on leaving the try block.
            tracker.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    static HeadlessHost Host(string store, RunningTracker tracker)
    {
        // The tracker's own authority file is handed to the client as trusted, which its HTTPS
        // connection to the tracker relies on.
        var host = new HeadlessHost(new SceneList().Add("client", () => { }), storePath: store,
            configure: o => o with { Identifier = "com.zorbit.bench", Version = "1.0", TrustedAuthorityFile = tracker.AuthorityPath });
        host.LoadScene(0);
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        InternetConnectionController.Initialize();
        ZorLog.IsDebugModeOn = false;
        Log.SetSinks();
        return host;
    }

    /// <summary>Steps until everything is delivered, the clock standing still while an answer is awaited.</summary>
    static void Deliver(HeadlessHost host, ZorGmPlayerProgress progress)
    {
        while (progress.HasUndelivered) host.Step(host.Runtime.WebRequestsInFlight > 0 ? 0f : host.FrameDelta);
    }

    static string Frame(HeadlessHost host, int frames)
    {
        // These 200 uncounted steps also use up simulated time, which matters when a held-back
        // send must outlast the measurement.
        for (int i = 0; i < 200; i++) host.Step();
        var times = new List<double>(frames);
        int firstFrame = host.Runtime.Time.FrameCount;
        // Counts this thread only, so work the tracker does on other threads of the process stays
        // out. The list of times is created before this point for the same reason.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // The byte count is divided by the number of steps, so a step that did not advance the
        // frame counter would make the average wrong.
        if (host.Runtime.Time.FrameCount - firstFrame != frames) throw new InvalidOperationException("Frames were skipped.");
        return string.Create(CultureInfo.InvariantCulture, $"{allocated / (double)frames:0.#} B per frame, ") + Stats.Summary(times, "µs");
    }
}
