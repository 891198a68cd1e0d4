/*
 * Checks InternetConnectionController, which polls the reachability in a routine, reports changes
 * through two callbacks and holds actions back until there is a connection. The tests set the
 * scripted network, call Initialize and then advance the host's virtual time so that the next poll
 * sees the change. Frames last 0.1 s, so Run(1.1) covers a full one-second interval. The
 * controller is static, but its state belongs to the engine run, so each test starts blank.
 */
using Engine;
using ZorbitCoroutine;
using ZorbitLog;
using ZorbitUtils;
using static Engine.NetworkReachability;

namespace Foundation.Tests;

public class InternetConnectionControllerTests : EngineTest
{
    readonly ScriptedReachability _network = new();
    readonly List<string> _events = new();

    public InternetConnectionControllerTests()
    {
        Device.Services.Reachability = _network;
        // The two arguments differ in meaning: source tells whether there was a connection before
        // the change, status whether there is one now.
        InternetConnectionController.ConnectionSourceChanged = had => _events.Add($"source({had})");
        InternetConnectionController.StatusChanged += has => _events.Add($"status({has})");
    }

    /// <summary>
    /// Going from local network to carrier keeps the device connected, so only the source event
    /// fires. Gaining or losing the connection fires both, source first.
    /// </summary>
    [Theory]
    [InlineData(NotReachable, ReachableViaLocalAreaNetwork, "source(False) status(True)", true)]
    [InlineData(ReachableViaLocalAreaNetwork, ReachableViaCarrierDataNetwork, "source(True)", true)]
    [InlineData(ReachableViaCarrierDataNetwork, NotReachable, "source(True) status(False)", false)]
    public void Changes_are_sampled_once_a_second_of_real_time(NetworkReachability from, NetworkReachability to, string events, bool connected)
    {
        _network.Current = from;
        InternetConnectionController.Initialize();
        Host.Step();
        // Drops whatever the starting state reported, so that only the change from "from" to "to"
        // is recorded.
        _events.Clear();
        // Game time stands still; the poll runs on real time all the same.
        Time.TimeScale = 0f;

        _network.Current = to;
        // Nine frames stay inside the interval; the single step after them completes the second
        // and brings the poll.
        Host.Run(0.9);
        Assert.Empty(_events);
        Host.Step();
        Assert.Equal(events, string.Join(" ", _events));
        Assert.Equal(connected, InternetConnectionController.HasConnection);

        // Further polls that find the same state must report nothing.
        Host.Run(3.0);
        Assert.Equal(events, string.Join(" ", _events));
    }

    [Fact]
    public void Waiting_actions_run_once_on_the_next_connection_and_at_once_while_connected()
    {
        var ran = new List<string>();
        InternetConnectionController.Initialize();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("a"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("b"));
        Host.Run(2.0);
        Assert.Empty(ran);

        _network.Current = ReachableViaLocalAreaNetwork;
        Host.Run(1.1);
        Assert.Equal(new[] { "a", "b" }, ran);
        // While connected the action runs inside the call itself, with no frame in between.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("now"));
        Assert.Equal(new[] { "a", "b", "now" }, ran);

        _network.Current = NotReachable;
        Host.Run(1.1);
        // Registered after the loss, so it waits for the next connection; "a" and "b" have had
        // their run and must not repeat.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("c"));
        _network.Current = ReachableViaCarrierDataNetwork;
        Host.Run(1.1);
        Assert.Equal(new[] { "a", "b", "now", "c" }, ran);
    }

    [Fact]
    public void An_action_registered_before_monitoring_starts_waits_for_it()
    {
        bool ran = false;
        _network.Current = ReachableViaLocalAreaNetwork;
        // The network is already reachable, but nothing has sampled it yet, so the action has to
        // wait.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran = true);
        Host.Run(2.0);
        Assert.False(ran);

        // Initialize takes a sample itself and runs the waiting action before it returns; no frame
        // is needed.
        InternetConnectionController.Initialize();
        Assert.True(ran);
    }

    [Fact]
    public void A_second_initialize_starts_no_second_routine()
    {
        // With debug mode off ZorLog writes nothing, and the empty log at the end would prove
        // little.
        ZorLog.IsDebugModeOn = true;
        using var log = Log.Capture();
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        Host.Step(3);

        var key = Assert.Single(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.StartsWith("InternetConnectionController<CheckInternetConnectionRoutine>d__", key);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_polling_goes_on()
    {
        using var log = Log.Capture();
        Log.Expect("A connectivity listener failed: System.InvalidOperationException: listener broke");
        // Throws only when a connection appears, so the later loss can show that the polling
        // routine outlived the exception.
        InternetConnectionController.StatusChanged += has =>
        {
            if (has) throw new InvalidOperationException("listener broke");
        };
        InternetConnectionController.Initialize();
        _network.Current = ReachableViaLocalAreaNetwork;
        Host.Run(1.1);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("listener broke"));

        _network.Current = NotReachable;
        Host.Run(1.1);
        Assert.False(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void A_new_engine_run_polls_again()
    {
        InternetConnectionController.Initialize();
        using var second = NewHost();
        var network = new ScriptedReachability(ReachableViaLocalAreaNetwork);
        // Set after the second host has started, so that it goes to the new run. Initialize then
        // has to sample again, although the first run was already initialized.
        Device.Services.Reachability = network;
        InternetConnectionController.Initialize();
        Assert.True(InternetConnectionController.HasConnection);

        network.Current = NotReachable;
        second.Run(1.2);
        Assert.False(InternetConnectionController.HasConnection);
    }
}
