/*
 * Checks which seconds the session clock counts when pause, focus and authorization notifications
 * arrive in various orders. The scripted test plays offline and reads the total from the store;
 * the others use an online run against a local tracker. Time is virtual: Play moves it on, and
 * Settle comes before reading what the tracker holds.
 */
using Engine;
using ZorbitCoroutine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// What the clock counts between the host's and the authorization's notifications. Offline the client
/// sends nothing, so the stored duration shows every second the clock reported.
/// </summary>
public sealed class SessionClockTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    SessionRun OfflineRun()
    {
        // Registered before the offline run starts, so the line is expected by the time it is
        // logged.
        Log.Expect("Zorbit GM is not initialized yet!");
        var session = new SessionRun(_tracker, online: false);
        session.StartUntilReady();
        return session;
    }

    /// <summary>
    /// In the first row the pause after the lost focus adds nothing to the 6 seconds. In the
    /// second, 6 and 2 count and the 9 spent paused do not. With prompt start, time counts again
    /// from the status or the regained focus, giving 3 or 2; prompt later leaves the clock running,
    /// so 5, 7 and 3 make 15.
    /// </summary>
    [Theory]
    [InlineData("play 6; focus off; pause on", 6)]
    [InlineData("play 6; pause on; play 9; pause off; play 2; focus off", 8)]
    [InlineData("play 5; prompt start; play 7; status; play 3; pause on", 3)]
    [InlineData("play 5; prompt later; play 7; status; play 3; pause on", 15)]
    [InlineData("play 5; prompt start; play 7; focus on; play 2; focus off", 2)]
    [InlineData("play 2.5; pause on; pause off; play 3.5; pause on", 6)]
    public void The_clock_counts_foreground_time_only(string script, int seconds)
    {
        using var session = OfflineRun();
        var reporter = session.Reporting.SessionReporting;
        foreach (string step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] parts = step.Split(' ');
            switch (parts[0])
            {
                case "play": session.Play(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "pause": session.Pause(parts[1] == "on"); break;
                case "focus": session.Focus(parts[1] == "on"); break;
                case "prompt": reporter.OnIDFANativeUiAuthorizationInitiated(parts[1] == "start", true, 1); break;
                case "status": ZorGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.Authorized; break;
            }
        }
        Assert.Equal(seconds, session.Store.GetInt("gmSessionDuration"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    public void Time_in_the_background_while_the_client_gets_ready_is_not_counted(string notification)
    {
        using var session = new SessionRun(_tracker);
        void Away(bool away)
        {
            if (notification == "pause") session.Pause(away);
            else session.Focus(!away);
        }
        // Past the host's first frame, which passes on no notification; the start-up request is out by then.
        session.Play(0.2);
        Away(true);
        session.StartUntilReady();
        session.Play(20);
        Away(false);
        session.Play(5);
        Away(true);
        session.Settle();

        // One record of 5 seconds: neither the start-up nor the 20 seconds away is in it.
        Assert.Equal([5L], session.PlayingTime()["records"]!.AsArray().Select(r => (long)r!["duration"]!));
    }

    [Fact]
    public void A_disposed_reporter_follows_no_pause_and_runs_no_interval()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        using var log = Log.Capture();
        var reporter = session.Reporting.SessionReporting;

        session.Play(5);
        // Disposed with 5 seconds on the clock, which the later pause must not store.
        reporter.Dispose();
        session.Pause(true);
        session.Play(65);

        Assert.Equal(0, session.Store.GetInt("gmSessionDuration"));
        Assert.DoesNotContain(log.Texts, l => l.Contains("Interval arrived"));
        Assert.DoesNotContain(CoroutineController.Coroutines.Keys, k => k.StartsWith(nameof(ZorGmSessionReporting)));
    }
}
