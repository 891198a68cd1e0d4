/*
 * Runs the client's start-up against a local tracker and checks its status changes, stored state
 * and logs. Each test first opens a ClientRun, then constructs ZorGm and calls Initialize, and
 * advances virtual time with Run or RunUntil until the awaited state appears. Client state is
 * reached through static ZorGm members, so one run is closed before the next opens; passing on its
 * folder is what makes the next run the same device. The second class does the same for remote
 * settings.
 */
using Engine;
using GreenWave.Tracker.Configuration;
using ZorbitGM;
using static ZorbitGM.ZorGm.InitializationStatus;

namespace Gm.Tests;

/// <summary>Initialization against the real tracker, over HTTPS with the tracker's own authority.</summary>
public sealed class TrackerInitializationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the runs within one test share a tracker and
    /// its players, while separate tests don't.
    /// </summary>
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    static void Start(string secret = LocalTracker.Secret)
    {
        _ = new ZorGm(new ZorGmGameSettings("local", false, false, false));
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, secret));
    }

    [Fact]
    public void A_first_start_registers_and_the_same_device_keeps_its_player_id()
    {
        long first;
        string folder;
        using (var run = _tracker.Client())
        {
            folder = run.Folder;
            Start();
            run.RunUntil(() => ZorGm.Status == Initialized);
            first = ZorGm.PlayerId;
            Assert.NotEqual(0, first);
            // Start passes neither of these values, so finding them shows that the tracker's
            // answer was applied.
            Assert.Equal("tracker.store.id", ZorGm.GameSettings!.AppStoreId);
            Assert.Equal(3, ZorGm.Config!.AbTestId);
        }

        using var next = _tracker.Client(folder);
        Start();
        next.RunUntil(() => ZorGm.Status == Initialized);
        Assert.Equal(first, ZorGm.PlayerId);
    }

    [Fact]
    public void Offline_it_waits_for_a_connection_and_then_registers()
    {
        using var run = _tracker.Client(online: false);
        Start();
        run.Host.Run(5);
        Assert.Equal(WaitingToConnectInternet, ZorGm.Status);

        run.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Slightly over a second is enough for the waiting client to notice the connection and
        // leave the waiting status.
        run.Host.Run(1.1);
        Assert.NotEqual(WaitingToConnectInternet, ZorGm.Status);
        run.RunUntil(() => ZorGm.IsInitialized);
        Assert.Equal(Initialized, ZorGm.Status);
    }

    [Fact]
    public void A_server_fault_fails_the_attempt_and_the_retry_waits_ten_seconds_with_a_ten_second_time_out()
    {
        using var run = _tracker.Client();
        var statuses = new List<ZorGm.InitializationStatus>();
        ZorGm.StatusChanged += statuses.Add;
        // A share of 1 makes every request fail, so the first attempt can't succeed by chance.
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });
        Log.Expect("Initialization FAILED!\nresponseCode: 500");
        Start();
        run.RunUntil(() => ZorGm.Status == Failed);

        // The next answer is held back, so only the client's own time-out can end the retry.
        _tracker.Faults(new FaultSettings { DelayMs = 600_000 });
        // Brackets the ten-second wait: 9.8 s after the failure nothing has changed, and 10.1 s
        // after it the retry has begun.
        run.Host.Run(9.8);
        Assert.Equal(Failed, ZorGm.Status);
        run.Host.Run(0.3);
        Assert.Equal([Initializing, Failed, Initializing, RetryingToSolveConnectionProblems], statuses);

        Log.Expect("error: Request timeout");
        // The retry is at most about 0.1 s old here, so 9.7 s more stays under its ten-second
        // time-out and the further 0.4 s passes it.
        run.Host.Run(9.7);
        Assert.Equal(RetryingToSolveConnectionProblems, ZorGm.Status);
        run.Host.Run(0.4);
        Assert.Equal(Failed, ZorGm.Status);

        _tracker.Faults(new FaultSettings());
        run.Host.Run(10.1);
        run.RunUntil(() => ZorGm.IsInitialized);
        Assert.Equal(Initialized, ZorGm.Status);
    }

    [Fact]
    public void A_wrong_secret_is_refused_and_no_secret_is_ever_logged_or_stored()
    {
        const string wrong = "not-the-secret-5e1d";
        // Captures across both runs, so the last assertion covers the refused start as well as the
        // accepted one.
        using var log = Log.Capture();
        using (var run = _tracker.Client())
        {
            // The refusal comes inside an HTTP 200 answer, which is why the failure line below
            // names response code 200.
            Log.Expect("Server Error! ServerReturnCode: -1");
            Log.Expect("Initialization FAILED!\nresponseCode: 200");
            Start(wrong);
            run.RunUntil(() => ZorGm.Status == Failed);
            Assert.False(ZorGm.IsInitialized);
        }
        using (var run = _tracker.Client())
        {
            Start();
            run.RunUntil(() => ZorGm.IsInitialized);
            Assert.Contains(log.Texts, l => l.Contains("SecretKey:********"));
            foreach (var file in Directory.GetFiles(run.Folder))
            {
                // Writes the store out before the read, so the file holds what the run has set so
                // far.
                run.Host.Runtime.Store.Save();
                Assert.DoesNotContain(LocalTracker.Secret, File.ReadAllText(file));
            }
        }
        Assert.DoesNotContain(log.Texts, l => l.Contains(wrong) || l.Contains(LocalTracker.Secret));
    }
}

/// <summary>Remote settings as the tracker sends them, and as an offline start finds them again.</summary>
public sealed class TrackerRemoteSettingsTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    /// <summary>
    /// The defaults differ from the tracker's values in all four places, such as 1 against 3 for
    /// lives, so a variable that was not filled shows up.
    /// </summary>
    static (RemoteInt lives, RemoteFloat speed, RemoteBool hard, RemoteString greeting) Variables() =>
        (new RemoteInt("lives", 1), new RemoteFloat("speed", 1f), new RemoteBool("hard", false), new RemoteString("greeting", "hello"));

    [Fact]
    public void Settings_from_the_tracker_fill_the_variables_are_stored_as_received_and_serve_an_offline_start()
    {
        string folder;
        using (var run = _tracker.Client())
        {
            folder = run.Folder;
            var (lives, speed, hard, greeting) = Variables();
            _ = new ZorGm(new ZorGmGameSettings("local", false, false, false));
            ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
            run.RunUntil(() => ZorGm.RemoteSettings.IsRemoteSettingsReceived);

            Assert.Equal((3, 1.5f, true, "hi"), ((int)lives, (float)speed, (bool)hard, (string)greeting));
            Assert.Equal(LocalTracker.RemoteSettings, run.Store.GetString("settings"));
        }

        // With no connection, the values can only come from the folder the first run left behind.
        using var offline = new ClientRun(folder, online: false);
        var again = Variables();
        _ = new ZorGm(new ZorGmGameSettings("local", false, false, false));
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        offline.Host.Run(0.5);

        Assert.True(ZorGm.RemoteSettings.IsInitialized);
        Assert.Equal((3, 1.5f, true, "hi"), ((int)again.lives, (float)again.speed, (bool)again.hard, (string)again.greeting));
    }
}
