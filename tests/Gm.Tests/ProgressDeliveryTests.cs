using Engine;
using GreenWave.Tracker.Configuration;
using TestSupport;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// Stopped steps reach the real tracker exactly once through its faults, and stay in the client's store
/// until the tracker has accepted them.
/// </summary>
public sealed class ProgressDeliveryTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    ClientRun Registered(string? folder = null)
    {
        var run = _tracker.Client(folder);
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        run.RunUntil(() => ZorGm.IsInitialized);
        return run;
    }

    /// <summary>Lets the seconds pass frame by frame, each frame waiting for the tracker's answers, so no time-out strikes.</summary>
    static void Pass(ClientRun run, double seconds)
    {
        for (double passed = 0; passed < seconds - 1e-6; passed += run.Host.FrameDelta)
        {
            run.Host.Step();
            run.RunUntil(() => run.Host.Runtime.WebRequestsInFlight == 0);
        }
    }

    static void Delivered(ClientRun run)
    {
        Pass(run, 0.3);
        Assert.False(ProgressClient.Tracker.HasUndelivered);
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void A_won_level_reaches_the_tracker_as_an_array_of_records_and_shows_in_the_funnel()
    {
        using var run = Registered();
        ProgressClient.Play(run, "wait 2; start; wait 41.4; stop 1; start; wait 12; stop 0");
        Delivered(run);

        Assert.Equal(["GameStart 1 x1 2s", "L001 1 x1 41s", "L002 0 x1 12s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.Equal("""[{"step_name":"GameStart","starts":1,"wins":1,"losses":0,"seconds":2},{"step_name":"L001","starts":1,"wins":1,"losses":0,"seconds":41},{"step_name":"L002","starts":1,"wins":0,"losses":1,"seconds":12}]""",
            _tracker.Admin($"players/{ZorGm.PlayerId}/funnel").ToJsonString());
        Assert.Equal(2, ProgressClient.Level(run));
    }

    public static TheoryData<int, string?, bool> ServerFaults => new()
    {
        // status of the failing answers for 30 s, their body, whether the steps are kept and arrive once
        { 500, null, true },
        { 503, """{"ServerReturnCode":1}""", true },
        { 502, """{"ServerReturnCode":0}""", true },
        { 408, """{"ServerReturnCode":3}""", true },
        { 429, """{"ServerReturnCode":3}""", true },
        // A request the tracker can never take is not sent again.
        { 400, """{"ServerReturnCode":2}""", false },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void After_server_faults_every_step_arrives_once_unless_the_request_could_never_succeed(int status, string? body, bool kept)
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(new FaultSettings { ErrorShare = 1, ErrorStatus = status, ErrorBody = body });
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: " + status);
        if (body is null) Log.Expect("Response CAN NOT be parsed");
        else if (!body.Contains(":0}")) Log.Expect("Server Error! ServerReturnCode:");

        ProgressClient.Play(run, "wait 5; stop 0; start; wait 7; stop 1");
        Pass(run, 30);
        Assert.Equal(kept, run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        _tracker.Faults(new FaultSettings());
        Pass(run, 10.5);

        Assert.Equal(kept ? ["GameStart 1 x1 0s", "L001 0 x1 5s", "L001 1 x1 7s"] : ["GameStart 1 x1 0s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_answer_lost_after_the_tracker_stored_the_steps_sends_them_again(bool malformedBody, bool dropConnection)
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(new FaultSettings { MalformedBody = malformedBody, DropConnection = dropConnection });
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: " + (malformedBody ? 200 : 0));
        Log.Expect("Response CAN NOT be parsed");

        ProgressClient.Play(run, "wait 5; stop 1");
        Pass(run, 1);
        Assert.True(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        _tracker.Faults(new FaultSettings());
        Pass(run, 10);

        // Delivery is at least once: the tracker took the first copy before its answer was lost.
        Assert.Equal(["GameStart 1 x1 0s", "L001 1 x1 5s", "L001 1 x1 5s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Two_losses_while_the_tracker_is_unreachable_arrive_as_one_record_of_both()
    {
        using var run = _tracker.Client(online: false);
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        Log.Expect("ZorGm is NOT Initialized yet!");
        Log.Expect("Coroutine ALREADY exists! Key: " + ZorGmPlayerProgress.SendCoroutineKey);
        ProgressClient.Play(run, "level 3; start; wait 4; stop 0");
        Pass(run, 1);
        ProgressClient.Play(run, "start; wait 6; stop 0");
        Pass(run, 1);
        Assert.Equal("GameStart1: 1x0s, L0030: 2x10s", ProgressClient.Stored(run));

        run.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        run.Host.Run(1.1);
        run.RunUntil(() => ZorGm.IsInitialized);
        Delivered(run);

        Assert.Equal(["GameStart 1 x1 0s", "L003 0 x2 10s"], _tracker.Progress(ZorGm.PlayerId));
    }

    [Fact]
    public void A_step_stopped_while_a_send_is_out_is_stored_at_once_and_sent_after_the_answer()
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(new FaultSettings { DelayMs = 300 });
        ProgressClient.Play(run, "wait 3; stop 0");
        run.Host.Step();
        Assert.Equal(1, run.Host.Runtime.WebRequestsInFlight);
        ProgressClient.Play(run, "start; wait 4; stop 1");
        Assert.Equal("L0010: 1x3s, L0011: 1x4s", ProgressClient.Stored(run));

        run.RunUntil(() => !ZorbitCoroutine.CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendCoroutineKey));
        Assert.Equal("L0011: 1x4s", ProgressClient.Stored(run));
        _tracker.Faults(new FaultSettings());
        Delivered(run);

        Assert.Equal(["GameStart 1 x1 0s", "L001 0 x1 3s", "L001 1 x1 4s"], _tracker.Progress(ZorGm.PlayerId));
    }

    [Fact]
    public void A_restart_sends_what_the_last_run_stopped_but_could_not_deliver()
    {
        string folder;
        using (var run = Registered())
        {
            folder = run.Folder;
            _tracker.Faults(new FaultSettings { ErrorShare = 1 });
            Log.Expect("UpdatePlayerProgress REJECTED! responseCode: 500");
            Log.Expect("Response CAN NOT be parsed");
            ProgressClient.Play(run, "start; wait 8; stop 1");
            Pass(run, 1);
        }
        _tracker.Faults(new FaultSettings());

        Log.Expect("ZorGm is NOT Initialized yet!");
        using var next = Registered(folder);
        Delivered(next);

        Assert.Equal(["GameStart 1 x1 0s", "L001 1 x1 8s"], _tracker.Progress(ZorGm.PlayerId));
    }
}

/// <summary>A tracker whose game does not track progress: the client drops what it has, and the level still moves.</summary>
public sealed class ProgressDisabledTests : IDisposable
{
    readonly LocalTracker _tracker = new("""{"trackProgress":false}""");

    public void Dispose() => _tracker.Dispose();

    [Fact]
    public void The_first_send_after_registering_drops_every_step_in_memory_and_in_the_store()
    {
        using var run = _tracker.Client(online: false);
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        Log.Expect("ZorGm is NOT Initialized yet!");
        ProgressClient.Play(run, "start; wait 3; stop 1");
        run.Host.Step();
        Assert.Equal("GameStart1: 1x0s, L0011: 1x3s", ProgressClient.Stored(run));

        Log.Expect("Player Progress is disabled in GM. Please enable it.");
        run.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        run.Host.Run(1.1);
        run.RunUntil(() => ZorGm.IsInitialized);
        run.Host.Run(0.5);

        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.False(ProgressClient.Tracker.HasUndelivered);
        Assert.Empty(_tracker.Progress(ZorGm.PlayerId));
        Assert.Equal(2, ProgressClient.Level(run));
    }
}
