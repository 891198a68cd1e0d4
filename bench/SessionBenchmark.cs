/*
 * Starts one tracker and runs Measure against it twice, with 0 and with 50 records left waiting in
 * the store. Each Measure call boots a client in a HeadlessHost with a store file of its own, then
 * repeats a cycle of one watched ad, some play time, a pause, delivery and a resume. One stopwatch
 * gives both figures: it is read after the frame that handles the pause and again when the key is
 * confirmed. While requests are out the host steps by zero, so waiting costs real time but no
 * simulated time.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using ZorbitGames;
using ZorbitGM;

namespace Bench;

/// <summary>
/// A pause's session report against a tracker in this process: from the pause notification until the
/// record is accepted and its key confirmed, with no record waiting and with many an outage left behind;
/// and what a pause costs the frame it arrives in, the packing and the store writes before the request leaves.
/// </summary>
public static class SessionBenchmark
{
    const int GameId = 7;
    const string Secret = "bench-session-secret";
    /// <summary>
    /// Each Measure call makes 110 pauses and leaves the first 10 out of the figures.
    /// </summary>
    const int WarmUp = 10, Rounds = 100;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("session-bench-").FullName;
        var tracker = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                Games = [new GameConfig { GameId = GameId, SecretKey = Secret,
                    Settings = System.Text.Json.JsonDocument.Parse("""{"idfaAuthenticationOnInitialize":false}""").RootElement }],
            },
            DataDirectory = Path.Combine(folder, "tracker"),
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        try
        {
            foreach (int waiting in new[] { 0, 50 })
                Measure(tracker, Path.Combine(folder, $"store-{waiting}.db"), waiting);
        }
        finally
        {
            // Stopped before the delete, since its data directory lies inside the folder.
            tracker.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    static void Measure(RunningTracker tracker, string store, int waiting)
    {
        using var host = new HeadlessHost(new SceneList().Add("client", () =>
        {
            // The client starts from a component in the scene, with the game id and key written
            // into its fields from JSON.
            var component = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
            JsonRecord.TryReadInto(component, $$"""{"_gameId":{{GameId}},"_secretKey":"{{Secret}}"}""", out _);
        }), storePath: store, frameDelta: 0.1f,
            configure: o => o with { Identifier = "com.zorbit.bench", Version = "1.0", TrustedAuthorityFile = tracker.AuthorityPath });
        // Reachability and the tracker's address are set before LoadScene, because loading the
        // scene creates the controller that starts the client.
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        ZorGm.ZorGmTrackerUrl = tracker.BaseUrlText;
        host.LoadScene(0);
        while (!ZorGmControllerBase.IsInitialized || host.Runtime.WebRequestsInFlight > 0) host.Step(host.Runtime.WebRequestsInFlight > 0 ? 0f : 0.02f);
        var reporting = ZorGm.Reporting!;

        var roundTrips = new List<double>();
        var frameCosts = new List<double>();
        for (int round = 0; round < WarmUp + Rounds; round++)
        {
            // Rewritten each round, so every pause starts with the same number of waiting records
            // whatever the last one delivered. The index is padded to four digits to keep keys
            // distinct: round 12, record 7 ends in 120007.
            if (waiting > 0) DeviceStore.SetString("gmSentImpressionData", Waiting(round, waiting));
            reporting.SaveAdWatched(new ImpressionData("net", "banner", 1, 0.01f));
            // Gives the session two simulated seconds of length before the pause.
            host.Step(2f);
            // The notification is raised before the watch starts; the step that follows is the
            // frame whose cost is measured.
            host.Runtime.ReportPause(true);
            var watch = Stopwatch.StartNew();
            host.Step(0f);
            double frame = watch.Elapsed.TotalMilliseconds;
            while (host.Runtime.WebRequestsInFlight > 0 || reporting.IsSessionDeliveryPending) host.Step(0f);
            // Includes the pause's own frame, so the two figures overlap and must not be added.
            double trip = watch.Elapsed.TotalMilliseconds;
            if (round >= WarmUp)
            {
                frameCosts.Add(frame);
                roundTrips.Add(trip);
            }
            // Resumes the app so that the next round's pause closes a new session.
            host.Runtime.ReportPause(false);
            host.Step(0f);
        }
        // The figures are picked by position, so both lists must be in ascending order. With 100
        // rounds the median is index 50 and p99 is index 99, the slowest pause.
        roundTrips.Sort();
        frameCosts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pause to confirmed key with {waiting} records waiting, over {Rounds} pauses: median {roundTrips[Rounds / 2]:0.00} ms, p99 {roundTrips[(int)(Rounds * 0.99)]:0.00} ms; the pause's frame: median {frameCosts[Rounds / 2]:0.000} ms, p99 {frameCosts[(int)(Rounds * 0.99)]:0.000} ms"));
    }

    /// <summary>Records an outage left behind, with keys of their own for each round so the tracker stores them all.</summary>
    static string Waiting(int round, int count) => JsonRecord.Write(new SentSessionDataContainer
    {
        impressionDataList = Enumerable.Range(0, count)
            .Select(i => new SentSessionData($"{ZorGm.PlayerId}_{round}{i:D4}", 30, """{"impressionDataList":[{"n":"net","f":"banner","c":2,"r":0.02}]}"""))
            .ToList(),
    });
}
