/*
 * Plays whole sessions against a local tracker and compares what arrives with what was played.
 * Faults switches an outage on and off, Focus marks the start and end of time away, and the log
 * lines expected for failures are registered before the outage begins. An upload is followed by a
 * confirmation of its keys, so the tests call Settle before they read the tracker's summary.
 */
using System.Text.Json.Nodes;
using Engine;
using GreenWave.Tracker.Configuration;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>Playing time and impressions delivered to the real tracker on virtual time: outages, pauses and ads.</summary>
public sealed class SessionDeliveryTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    /// <summary>
    /// Turns the impressions into tuples, in the order the tracker lists them, so that they can be
    /// compared by value.
    /// </summary>
    static (string network, string format, long count, double revenue)[] Impressions(JsonNode summary) =>
        summary["impressions"]!.AsArray().Select(i => ((string)i!["network"]!, (string)i["format"]!, (long)i["count"]!, (double)i["revenue"]!)).ToArray();

    [Fact]
    public void Five_minutes_with_three_pauses_and_two_minutes_of_outage_deliver_every_second_and_impression_once()
    {
        using var session = new SessionRun(_tracker);
        using var log = Log.Capture();
        session.StartUntilReady();
        double foreground = 0;
        // Adds to foreground what the clock should count; Away calls session.Play directly so that
        // its seconds stay out.
        void Play(double seconds)
        {
            session.Play(seconds);
            foreground += seconds;
        }
        void Away(double seconds)
        {
            session.Focus(false);
            session.Play(seconds);
            session.Focus(true);
        }

        Play(5);
        session.Reporting.SaveAdWatched(AdFormat.Banner);
        Play(5);
        session.Reporting.SaveAdWatched(new ImpressionData("net", "banner", 1, 0.25f));
        Play(35);
        Away(10);
        Play(45);
        Log.Expect("ReportSessionForNewMarketing FAILED!\nresponseCode: 500");
        // The pause in the outage uploads at once and fails while the retry of the earlier failure waits.
        Log.Expect("Coroutine ALREADY exists! Key: RetrySessionData");
        // Requests fail from here until the empty settings below; the plays and the time away
        // between them add up to 120 seconds.
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });
        Play(30);
        session.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        Play(20);
        Away(10);
        Play(60);
        _tracker.Faults(new FaultSettings());
        Play(30);
        Away(12);
        Play(37);
        session.Reporting.SaveAdWatched(AdFormat.Banner);
        Play(1);
        session.Focus(false);
        session.Settle();

        var summary = session.PlayingTime();
        var records = summary["records"]!.AsArray();
        // Counts the records the client logged as made, to be matched with those the tracker
        // holds, so that a lost or doubled one shows.
        int made = log.Texts.Count(l => l.Contains("NewSessionData: Duration: "));
        Assert.Equal(268, foreground, 1e-6);
        Assert.Equal(made, records.Count);
        Assert.All(records, r => Assert.True((bool)r!["confirmed"]!, $"{r["key"]} is not confirmed"));
        // Records hold whole seconds, so each may differ from the played time by up to one second
        // through rounding.
        Assert.InRange((long)summary["sessionDataSeconds"]!, foreground - records.Count, foreground + records.Count);
        // The three ads saved by format alone are summed under NaN with an empty format; the one
        // with its own data keeps its network and revenue.
        Assert.Equal([("NaN", "", 3L, 0.0), ("net", "banner", 1L, 0.25)], Impressions(summary));
        Assert.Equal("{}", session.Reporting.SessionReporting.SentSessionData);
        Assert.Equal("", session.Reporting.SessionReporting.UpdatedSessionDataKeyString);
    }

    [Fact]
    public void A_run_that_ends_during_an_outage_leaves_its_records_and_impressions_to_the_next_which_delivers_them_once()
    {
        string folder;
        using (var first = new SessionRun(_tracker))
        {
            folder = first.Run.Folder;
            first.StartUntilReady();
            first.Play(40);
            first.Reporting.SaveAdWatched(AdFormat.Banner);
            // Losing focus reports the first 40 seconds and the banner; the settling below lets
            // them arrive before the outage begins.
            first.Focus(false);
            first.Focus(true);
            first.Settle();
            Log.Expect("ReportSessionForNewMarketing FAILED!");
            _tracker.Faults(new FaultSettings { ErrorShare = 1 });
            first.Play(25);
            first.Focus(false);
            first.Focus(true);
            first.Reporting.SaveAdWatched(new ImpressionData("net", "video", 1, 0.5f));
            // Measured after the last report: the end of the run takes it along.
            first.Play(10);
        }
        _tracker.Faults(new FaultSettings());

        using var next = new SessionRun(_tracker, folder);
        // Saved before the start, so it has to be kept until the client is ready; it is summed
        // with the banner of the first run.
        next.Reporting.SaveAdWatched(AdFormat.Interstitial);
        next.StartUntilReady();
        next.Settle();
        next.Play(20);
        next.Pause(true);
        next.Settle();

        var summary = next.PlayingTime();
        var records = summary["records"]!.AsArray();
        // The 40, 25 and 20 seconds make 85; the 10 played after the last focus change are not in
        // the sum.
        Assert.Equal(85, (long)summary["sessionDataSeconds"]!);
        Assert.Equal(records.Count, records.Select(r => (string)r!["key"]!).Distinct().Count());
        Assert.All(records, r => Assert.True((bool)r!["confirmed"]!));
        Assert.Equal([("NaN", "", 2L, 0.0), ("net", "video", 1L, 0.5)], Impressions(summary));
    }
}
