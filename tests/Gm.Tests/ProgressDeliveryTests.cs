/*
 * Runs the progress client against a real local tracker and checks which records arrive, how
 * often, and what the client's store holds in the meantime. A typical test registers a run, lets
 * the GameStart step go out, sets a fault or stays offline, plays a script of calls and passes
 * frames so that sends and retries can happen. It then lifts the fault, passes more frames and
 * compares the tracker's records with the keys left in the store. The later classes use the same
 * pattern for a game that does not track progress and for records that the tracker or the client
 * will not accept.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so faults set on this tracker and
    /// records stored by it do not carry over to the next test.
    /// </summary>
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    ClientRun Registered(string? folder = null) => ProgressClient.Registered(_tracker, folder);

    static void Pass(ClientRun run, double seconds) => ProgressClient.Pass(run, seconds);

    /// <summary>
    /// Gives the client 0.3 s of frames to send and take the answer, then checks both copies of its
    /// state: nothing undelivered in memory and no progress key in the store. Many tests call it
    /// before they set a fault, so that GameStart is already out and the fault meets only the steps
    /// played afterwards.
    /// </summary>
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
        // The first start ends GameStart, hence its 2 s. The win lifts the stored level to 2, so
        // the second start without a number opens L002, and the loss leaves the level there. The
        // 41.4 s arrive as 41 because durations are stored in whole seconds.
        ProgressClient.Play(run, "wait 2; start; wait 41.4; stop 1; start; wait 12; stop 0");
        Delivered(run);

        Assert.Equal(["GameStart 1 x1 2s", "L001 1 x1 41s", "L002 0 x1 12s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.Equal("""[{"stepName":"GameStart","starts":1,"wins":1,"losses":0,"seconds":2},{"stepName":"L001","starts":1,"wins":1,"losses":0,"seconds":41},{"stepName":"L002","starts":1,"wins":0,"losses":1,"seconds":12}]""",
            _tracker.Admin($"players/{ZorGm.PlayerId}/funnel").ToJsonString());
        Assert.Equal(2, ProgressClient.Level(run));
    }

    /// <summary>
    /// A null in the second column means that only the rejection itself is expected in the log. The
    /// last two rows change just the return code of the progress endpoint; there the client also
    /// logs the code as a server error, and 3 counts as a refusal as much as -1 does.
    /// </summary>
    public static TheoryData<FaultSettings, string?> Refusals => new()
    {
        // what the tracker answers for 30 s, the parse error it makes the client log
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 500 }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 503, ErrorBody = """{"ServerReturnCode":1}""" }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 502, ErrorBody = """{"ServerReturnCode":0}""" }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 408, ErrorBody = """{"ServerReturnCode":3}""" }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 429 }, null },
        // An answer that refuses the request is no delivery either, whatever its status and code say.
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 400, ErrorBody = """{"ServerReturnCode":2}""" }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 403, ErrorBody = """{"ServerReturnCode":0}""" }, null },
        { new FaultSettings { ErrorShare = 1, ErrorStatus = 404, ErrorBody = """{"ServerReturnCode":-1}""" }, null },
        { new FaultSettings { ReturnCodeEndpoint = "updatePlayerProgress", ReturnCode = -1 }, "Server Error! ServerReturnCode: -1" },
        { new FaultSettings { ReturnCodeEndpoint = "updatePlayerProgress", ReturnCode = 3 }, "Server Error! ServerReturnCode: 3" },
    };

    /// <summary>
    /// Level 1 is lost and then won while the tracker refuses. The loss keeps the stored level at
    /// 1, so both steps are L001, yet they arrive as two records because different outcomes are not
    /// added together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Steps_refused_or_unanswered_stay_stored_and_arrive_once_when_the_tracker_takes_them(FaultSettings faults, string? parseError)
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(faults);
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: ");
        if (parseError is not null) Log.Expect(parseError);

        ProgressClient.Play(run, "wait 5; stop 0; start; wait 7; stop 1");
        // The steps must outlast 30 s of failed attempts. The 10.5 s after the fault is lifted
        // have to cover the wait until the client's next attempt.
        Pass(run, 30);
        Assert.True(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        _tracker.Faults(new FaultSettings());
        Pass(run, 10.5);

        Assert.Equal(["GameStart 1 x1 0s", "L001 0 x1 5s", "L001 1 x1 7s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        // A refusal that hits everything must not be blamed on single records, so none may have
        // been moved aside.
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.SetAsideProgressKey));
    }

    /// <summary>
    /// The answer is lost in two ways: a malformed body comes with status 200 but cannot be parsed,
    /// while a dropped connection leaves the client with response code 0. Either way the client
    /// cannot know that the tracker has the record, so it must keep the record and repeat it under
    /// the same id.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_answer_lost_after_the_tracker_stored_the_steps_sends_them_again_and_the_tracker_keeps_one(bool malformedBody, bool dropConnection)
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(new FaultSettings { MalformedBody = malformedBody, DropConnection = dropConnection });
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: " + (malformedBody ? 200 : 0));
        if (malformedBody) Log.Expect("Response CAN NOT be parsed");

        ProgressClient.Play(run, "wait 5; stop 1");
        Pass(run, 1);
        Assert.True(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        _tracker.Faults(new FaultSettings());
        Pass(run, 10);

        // The tracker took the first copy before its answer was lost; the second carries the same id.
        Assert.Equal(["GameStart 1 x1 0s", "L001 1 x1 5s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Two_losses_while_the_tracker_is_unreachable_arrive_as_one_record_of_both()
    {
        using var run = _tracker.Client(online: false);
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        Log.Expect("ZorGm is NOT Initialized yet!");
        ProgressClient.Play(run, "level 3; start; wait 4; stop 0");
        Pass(run, 1);
        ProgressClient.Play(run, "start; wait 6; stop 0");
        Pass(run, 1);
        // A key here is the step name followed by the status, so L0030 is a loss of L003. Its two
        // runs of 4 s and 6 s have become one record of count 2 and 10 s, which is allowed because
        // nothing has been sent yet.
        Assert.Equal("GameStart1: 1x0s, L0030: 2x10s", ProgressClient.Stored(run));

        run.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        run.Host.Run(1.1);
        // Stored steps can go out only after the client has registered, so the test waits for that
        // before it checks the delivery.
        run.RunUntil(() => ZorGm.IsInitialized);
        Delivered(run);

        Assert.Equal(["GameStart 1 x1 0s", "L003 0 x2 10s"], _tracker.Progress(ZorGm.PlayerId));
    }

    /// <summary>
    /// Both cases end in response code 0 but need different handling. After a refused connection
    /// the tracker cannot have the record, so the second loss joins it: 4 s and 6 s give count 2
    /// and 10 s. After a dropped connection the tracker may already hold the 4 s under that id and
    /// would ignore a grown copy as a repeat, so the 6 s need a record of their own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_that_may_have_arrived_takes_no_later_run_of_its_step_and_one_that_never_left_does(bool refusedConnection)
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        // The address is static and read by later sends, so it is kept here and put back before
        // the last retry.
        string trackerUrl = ZorGm.ZorGmTrackerUrl;
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: 0");
        // Nothing listens on the discard port, so the connection is refused before a byte is sent; a
        // dropped connection comes after the tracker has stored the record.
        if (refusedConnection) ZorGm.ZorGmTrackerUrl = "https://127.0.0.1:9/tracker";
        else _tracker.Faults(new FaultSettings { DropConnection = true });

        ProgressClient.Play(run, "wait 4; stop 0");
        Pass(run, 1);
        ProgressClient.Play(run, "start; wait 6; stop 0");
        Pass(run, 1);
        ZorGm.ZorGmTrackerUrl = trackerUrl;
        _tracker.Faults(new FaultSettings());
        Pass(run, 10);

        Assert.Equal(refusedConnection ? ["GameStart 1 x1 0s", "L001 0 x2 10s"] : ["GameStart 1 x1 0s", "L001 0 x1 4s", "L001 0 x1 6s"],
            _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void A_step_stopped_while_a_send_is_out_is_stored_at_once_and_sent_after_the_answer()
    {
        using var run = Registered();
        ProgressClient.Play(run, "start");
        Delivered(run);
        _tracker.Faults(new FaultSettings { DelayMs = 300 });
        ProgressClient.Play(run, "wait 3; stop 0");
        // One frame is enough to start the send. The 300 ms delay keeps it in flight, and the
        // calls played next run no frame, so the second stop falls inside the open request.
        run.Host.Step();
        Assert.Equal(1, run.Host.Runtime.WebRequestsInFlight);
        ProgressClient.Play(run, "start; wait 4; stop 1");
        // Both records are in the store: stopping a step does not wait for the answer, and a
        // record being sent stays until it is accepted.
        Assert.Equal("L0010: 1x3s, L0011: 1x4s", ProgressClient.Stored(run));

        // Waiting for the coroutine, not just the request, makes sure that the answer has been
        // dealt with. Only the record that was in this send may then be gone; clearing the whole
        // key would lose L0011.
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
            ProgressClient.Play(run, "start; wait 8; stop 1");
            Pass(run, 1);
        }
        _tracker.Faults(new FaultSettings());

        // This run already has records to send before it has registered, which logs this line. The
        // first run had none at that point, so it needed no such expectation.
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

    /// <summary>
    /// The steps are collected offline, when the client has not yet registered and so still stores
    /// them. The first send after registering finds tracking disabled and must clear both copies,
    /// or the steps would be kept for good. The level is 2 because it follows the win, not the
    /// delivery.
    /// </summary>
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

/// <summary>
/// A record the tracker will never take is set aside where it can be seen, and the records behind it
/// are delivered: none is thrown away and none is sent for ever.
/// </summary>
public sealed class RefusedProgressTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    static void Pass(ClientRun run, double seconds) => ProgressClient.Pass(run, seconds);

    /// <summary>
    /// Returns an empty string when nothing has been set aside, which is what a comparison with ""
    /// relies on.
    /// </summary>
    static string SetAside(ClientRun run) => ProgressClient.Stored(run, ZorGmPlayerProgress.SetAsideProgressKey);

    /// <summary>
    /// One L002 record makes the tracker refuse the whole request, with status 200 and return code
    /// -1, so the client has to split the batch to find the culprit. In the first round L001 gets
    /// through and the lost L002 remains; in the second, L003 gets through and both L002 records
    /// are set aside.
    /// </summary>
    [Fact]
    public void Records_of_a_step_the_tracker_refuses_are_found_by_halves_and_set_aside_while_the_others_arrive()
    {
        using var run = ProgressClient.Registered(_tracker);
        ProgressClient.Play(run, "start");
        Pass(run, 0.3);
        _tracker.Faults(new FaultSettings { RefusedStepName = "L002" });
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: 200");
        Log.Expect("Server Error! ServerReturnCode: -1");
        Log.Expect("Progress record set aside under gmPlayerProgressSetAside, since the tracker refuses it");

        ProgressClient.Play(run, "wait 3; stop 1; start; wait 4; stop 0");
        Pass(run, 25);
        // After 25 s the refused record is still under the progress key, so it has not been given
        // up yet.
        Assert.Equal("L0020: 1x4s", ProgressClient.Stored(run));
        ProgressClient.Play(run, "start; wait 5; stop 1; start; wait 6; stop 1");
        Pass(run, 35);

        Assert.Equal(["GameStart 1 x1 0s", "L001 1 x1 3s", "L003 1 x1 6s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.Equal("L0020: 1x4s, L0021: 1x5s", SetAside(run));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.False(ProgressClient.Tracker.HasUndelivered);
    }

    /// <summary>
    /// When no record is accepted, nothing shows that a single one is at fault. Even 60 s of
    /// refusals must therefore set none aside, and all three arrive once the tracker recovers.
    /// </summary>
    [Fact]
    public void A_tracker_that_refuses_every_record_gets_them_all_again_later_and_none_is_set_aside()
    {
        using var run = ProgressClient.Registered(_tracker);
        ProgressClient.Play(run, "start");
        Pass(run, 0.3);
        _tracker.Faults(new FaultSettings { ReturnCodeEndpoint = "updatePlayerProgress", ReturnCode = -1 });
        Log.Expect("UpdatePlayerProgress REJECTED! responseCode: 200");
        Log.Expect("Server Error! ServerReturnCode: -1");

        ProgressClient.Play(run, "wait 3; stop 1; start; wait 4; stop 0; start; wait 5; stop 1");
        Pass(run, 60);
        Assert.Equal("", SetAside(run));
        _tracker.Faults(new FaultSettings());
        Pass(run, 11);

        Assert.Equal(["GameStart 1 x1 0s", "L001 1 x1 3s", "L002 0 x1 4s", "L002 1 x1 5s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The first row breaks the count (-5), the second the duration (-1), each beside a valid L002
    /// record. The keys "a" and "b" do not matter to the expected text, which is built from the
    /// record's step name and status.
    /// </summary>
    public static TheoryData<string, string> BrokenStores => new()
    {
        // what a run left under the progress key, what is set aside from it
        { """{"m_keys":["a","b"],"m_values":[{"stepName":"L001","stepCount":-5,"stepDuration":3,"status":0},{"stepName":"L002","stepCount":1,"stepDuration":4,"status":1}]}""", "L0010: -5x3s" },
        { """{"m_keys":["L0011","L0021"],"m_values":[{"stepName":"L001","stepCount":1,"stepDuration":-1,"status":1},{"stepName":"L002","stepCount":1,"stepDuration":4,"status":1}]}""", "L0011: 1x-1s" },
    };

    [Theory]
    [MemberData(nameof(BrokenStores))]
    public void A_stored_record_that_breaks_the_trackers_rules_is_set_aside_at_start_and_the_others_arrive(string stored, string setAside)
    {
        using var run = _tracker.Client();
        // The text has to be in the store before the tracker is created, so that it is found as
        // the remains of an earlier run.
        run.Store.SetString(ZorGmPlayerProgress.PlayerProgressKey, stored);
        Log.Expect("Progress record set aside under gmPlayerProgressSetAside, since it has a ");
        Log.Expect("ZorGm is NOT Initialized yet!");
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        run.RunUntil(() => ZorGm.IsInitialized);
        Pass(run, 0.3);

        Assert.Equal(setAside, SetAside(run));
        Assert.Equal(["L002 1 x1 4s"], _tracker.Progress(ZorGm.PlayerId));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Stored_progress_that_cannot_be_read_is_kept_aside_instead_of_deleted()
    {
        using var run = _tracker.Client();
        // The value 7 is valid JSON but not a record, so the text as a whole cannot be read. It
        // must reappear under the other key character for character.
        const string unreadable = """{"m_keys":["a"],"m_values":[7]}""";
        run.Store.SetString(ZorGmPlayerProgress.PlayerProgressKey, unreadable);
        Log.Expect("Stored progress can NOT be read");
        ProgressClient.Create();
        ZorGm.Initialize(new ZorGmConfig(LocalTracker.GameId, LocalTracker.Secret));
        run.RunUntil(() => ZorGm.IsInitialized);
        Pass(run, 0.3);

        Assert.Equal(unreadable, run.Store.GetString(ZorGmPlayerProgress.UnreadableProgressKey));
        Assert.False(run.Store.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }
}
