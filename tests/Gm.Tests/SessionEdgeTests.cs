/*
 * Covers the boundaries of session reporting: what is too short to count, how keys stay distinct,
 * and what becomes of records that fail, are refused or cannot be read. Tests that need leftovers
 * end a first run and reuse its folder, write entries to the store through the before callback, or
 * do both. The client uploads records and then confirms the keys the tracker accepted; Settle lets
 * both finish before the assertions. The last test uses the legacy mode, which reports sessions by
 * another route and makes no such records.
 */
using Engine;
using GreenWave.Tracker.Configuration;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>Session reporting at its edges, against the real tracker: short pauses, long ones, failures, earlier runs' leftovers.</summary>
public sealed class SessionEdgeTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    /// <summary>
    /// Asks the tracker, not the client's store, so a record counts here once it has been
    /// delivered.
    /// </summary>
    static int Records(SessionRun session) => session.PlayingTime()["records"]!.AsArray().Count;

    [Fact]
    public void A_pause_under_half_a_second_after_the_clock_started_adds_nothing_and_sends_nothing()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        Log.Expect("Duration can NOT be lower than 1!");

        // The 0.4 seconds round to 0, below the minimum of 1, so the pause logs the expected line
        // and makes no record.
        session.Play(0.4);
        session.Pause(true);
        session.Settle();

        Assert.Equal(0, Records(session));
        Assert.Equal(0, session.Store.GetInt("gmSessionDuration"));
        Assert.Equal("{}", session.Reporting.SessionReporting.SentSessionData);
    }

    [Fact]
    public void Time_away_longer_than_the_interval_is_not_counted()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();

        session.Play(10);
        session.Focus(false);
        // The 10 seconds before and the 10 after make the expected 20; the 75 away would show if
        // the interval kept counting in the background.
        session.Play(75);
        session.Focus(true);
        session.Play(10);
        session.Pause(true);
        session.Settle();

        Assert.Equal(20, (long)session.PlayingTime()["sessionDataSeconds"]!);
    }

    [Fact]
    public void Two_records_made_within_one_second_get_keys_of_their_own()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        session.Play(3);
        long ticks = ZorGm.ServerTimeNow.Ticks % TimeSpan.TicksPerSecond;
        // Plays on to about 0.05 past a full server second: with 0.30 of the current one gone by,
        // it plays 0.75. The 0.6 seconds played after the first pause then end at about 0.65 of
        // the same second, so both records fall into it.
        session.Play(1.05 - ticks / (double)TimeSpan.TicksPerSecond);

        session.Pause(true);
        session.Pause(false);
        session.Play(0.6);
        session.Pause(true);
        session.Settle();

        var records = session.PlayingTime()["records"]!.AsArray();
        Assert.Equal(2, records.Select(r => (string)r!["key"]!).Distinct().Count());
        // The 0.6 seconds round up to 1, which is enough for a record.
        Assert.Equal(1L, (long)records[1]!["duration"]!);
    }

    [Fact]
    public void Runs_a_moment_apart_on_one_installation_never_make_the_same_key()
    {
        // The server's clock stands still, so two runs that play alike reach the same server second.
        using var tracker = new LocalTracker(time: new FrozenTime(new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero)));
        string folder;
        using (var first = new SessionRun(tracker))
        {
            folder = first.Run.Folder;
            first.StartUntilReady();
            first.Play(3);
            first.Pause(true);
            first.Settle();
        }
        using var next = new SessionRun(tracker, folder);
        next.StartUntilReady();
        next.Play(3);
        next.Pause(true);
        next.Settle();

        var records = next.PlayingTime()["records"]!.AsArray();
        Assert.Equal(2, records.Select(r => (string)r!["key"]!).Distinct().Count());
        // The 3 seconds of both runs are held, so neither record replaced the other.
        Assert.Equal(6L, (long)next.PlayingTime()["sessionDataSeconds"]!);
    }

    /// <summary>
    /// Writes records in the form the client stores, without impressions, for seeding the store and
    /// for comparing what was set aside.
    /// </summary>
    static string Records(params (string key, int duration)[] records) =>
        JsonRecord.Write(new SentSessionDataContainer { impressionDataList = records.Select(r => new SentSessionData(r.key, r.duration, "{}")).ToList() });

    [Fact]
    public void A_record_the_tracker_refuses_for_good_is_found_and_set_aside_and_the_others_arrive()
    {
        string folder, heldKey;
        long player;
        using (var first = new SessionRun(_tracker))
        {
            folder = first.Run.Folder;
            first.StartUntilReady();
            first.Play(4);
            first.Pause(true);
            first.Settle();
            // The tracker holds this key with 4 seconds; the next run offers it again with 9.
            heldKey = (string)first.PlayingTime()["records"]![0]!["key"]!;
            player = ZorGm.PlayerId;
        }
        // A record under a key the tracker already holds with other seconds, as a run of an older version could leave.
        using var next = new SessionRun(_tracker, folder, before: store =>
            store.SetString("gmSentImpressionData", Records((heldKey, 9), ($"{player}_1700000000", 3))));
        // The refusal arrives with response code 200, so it shows in the server's return code and
        // not in the HTTP status, unlike the 500 of an outage.
        Log.Expect("ReportSessionForNewMarketing FAILED!\nresponseCode: 200");
        Log.Expect("Server Error! ServerReturnCode: -1");
        Log.Expect("Session record set aside under gmSentImpressionDataSetAside, since the tracker refuses it");
        next.StartUntilReady();
        next.Play(45);
        next.Pause(true);
        next.Settle();

        var stored = next.PlayingTime()["records"]!.AsArray().ToDictionary(r => (string)r!["key"]!, r => (long)r!["duration"]!);
        // The tracker keeps the 4 seconds it had, and the 9 are not in the total: 4, 3 and 45 make
        // 52.
        Assert.Equal(4, stored[heldKey]);
        Assert.Equal(3, stored[$"{player}_1700000000"]);
        Assert.Equal(4 + 3 + 45, stored.Values.Sum());
        // The refused record alone is set aside; the other one from the same stored list was
        // delivered.
        Assert.Equal(Records((heldKey, 9)), next.Store.GetString(ZorGmSessionReporting.SetAsideSessionDataKey));
        Assert.Equal("{}", next.Reporting.SessionReporting.SentSessionData);
    }

    [Fact]
    public void Records_made_under_another_player_id_are_set_aside_at_once_and_the_others_arrive()
    {
        // Keys begin with the player id, so a key starting with 17 does not belong to the player
        // of this run.
        using var session = new SessionRun(_tracker, before: store =>
            store.SetString("gmSentImpressionData", Records(("17_1700000000", 5))));
        Log.Expect("Session record set aside under gmSentImpressionDataSetAside, since its key is not of player ");
        session.StartUntilReady();
        session.Play(2);
        session.Pause(true);
        session.Settle();

        // The 2 seconds of this run arrive; the 5 of the other player are not sent along.
        Assert.Equal(2L, (long)session.PlayingTime()["sessionDataSeconds"]!);
        Assert.Equal(Records(("17_1700000000", 5)), session.Store.GetString(ZorGmSessionReporting.SetAsideSessionDataKey));
    }

    [Fact]
    public void A_failed_upload_is_retried_with_what_came_meanwhile_and_both_keys_are_confirmed_together()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        using var log = Log.Capture();
        Log.Expect("ReportSessionForNewMarketing FAILED!\nresponseCode: 500");
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });

        session.Play(12);
        session.Pause(true);
        session.Pause(false);
        session.Play(3);
        session.Reporting.SaveAdWatched(AdFormat.Interstitial);
        // Lifted before the retry runs, which then carries the ad as well.
        _tracker.Faults(new FaultSettings());
        session.Play(8);
        session.Settle();

        var records = session.PlayingTime()["records"]!.AsArray();
        // The second record was made without a pause and carries the ad with 0 seconds; the 3 and
        // 8 seconds played since the pause are not in it.
        Assert.Equal([(12L, "{}", true), (0L, """{"impressionDataList":[{"n":"NaN","f":"","c":1,"r":0.0}]}""", true)],
            records.Select(r => ((long)r!["duration"]!, (string)r["impressions"]!, (bool)r["confirmed"]!)).ToArray());
        string keys = string.Join(",", records.Select(r => (string)r!["key"]!));
        // One confirmation covers both keys, listed in the order of the records.
        Assert.Single(log.Texts, l => l.Contains("Sending UpdateSessionDataSuccess with: "));
        Assert.Contains(log.Texts, l => l.EndsWith("Sending UpdateSessionDataSuccess with: " + keys));
    }

    [Fact]
    public void What_an_earlier_run_left_is_packed_and_sent_at_start_and_its_waiting_keys_are_confirmed_with_it()
    {
        const string ads = """{"impressionDataList":[{"n":"NaN","f":"","c":2,"r":0.0}]}""";
        // Three kinds of leftovers: 41 seconds and two ads not yet packed into a record, and two
        // keys still waiting for their confirmation.
        using var session = new SessionRun(_tracker, before: store =>
        {
            store.SetInt("gmSessionDuration", 41);
            store.SetString("gmRawImpressionData", ads);
            store.SetString("gmUpdatedSessionDataKeys", "7_100,7_130");
        });
        using var log = Log.Capture();

        session.StartUntilReady();
        session.Settle();

        var records = session.PlayingTime()["records"]!.AsArray();
        var record = Assert.Single(records);
        Assert.Equal((41L, ads, true), ((long)record!["duration"]!, (string)record["impressions"]!, (bool)record["confirmed"]!));
        Assert.Contains(log.Texts, l => l.EndsWith("Sending UpdateSessionDataSuccess with: 7_100,7_130," + (string)record["key"]!));
        // The leftovers are packed at the start and do not wait for the interval.
        Assert.DoesNotContain(log.Texts, l => l.Contains("Interval arrived"));
        Assert.Equal("", session.Reporting.SessionReporting.UpdatedSessionDataKeyString);
    }

    /// <summary>
    /// The first text is broken JSON; the other two are well-formed but cannot be read as a list of
    /// records.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("""{"impressionDataList":"none"}""")]
    [InlineData("""{"impressionDataList":[{"d":5,"i":"{}"}]}""")]
    public void Stored_records_that_cannot_be_read_are_set_aside_and_the_upload_goes_on(string unreadable)
    {
        using var session = new SessionRun(_tracker, before: store =>
        {
            store.SetString("gmSentImpressionData", unreadable);
            store.SetInt("gmSessionDuration", 9);
        });
        Log.Expect("Stored session data can NOT be read! It is kept under gmSentImpressionDataUnreadable");

        session.StartUntilReady();
        session.Settle();
        session.Play(3);
        session.Pause(true);
        session.Settle();

        Assert.Equal(unreadable, session.Store.GetString(ZorGmSessionReporting.UnreadableSentImpressionDataKey));
        // The 9 stored seconds and the 3 played make 12, so the unreadable text does not take the
        // separately stored duration with it.
        Assert.Equal(12, (long)session.PlayingTime()["sessionDataSeconds"]!);
        Assert.Equal("{}", session.Reporting.SessionReporting.SentSessionData);
    }

    [Fact]
    public void Keys_accepted_while_a_confirmation_is_out_stay_for_the_next_one()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        using var log = Log.Capture();
        session.Play(5);
        // The delay holds the confirmation open long enough for the store to be changed while it
        // is out.
        _tracker.Faults(new FaultSettings { DelayMs = 300 });

        session.Pause(true);
        // Stops as soon as the confirmation is sent; settling here instead would let it finish
        // before the extra key is added.
        session.Run.RunUntil(() => log.Texts.Any(l => l.Contains("Sending UpdateSessionDataSuccess with: ")));
        // What an upload accepted meanwhile would have appended.
        session.Store.SetString("gmUpdatedSessionDataKeys", session.Store.GetString("gmUpdatedSessionDataKeys") + ",1_999");
        session.Settle();

        // The answer removes the keys that were sent, not the whole entry, so the added one goes
        // on waiting.
        Assert.Equal("1_999", session.Reporting.SessionReporting.UpdatedSessionDataKeyString);
        Assert.Equal(1, (long)session.PlayingTime()["confirmedKeys"]!.AsArray().Count);
    }

    [Fact]
    public void Legacy_mode_reports_each_pause_once_without_waiting_and_starts_over_whatever_the_outcome()
    {
        using var session = new SessionRun(_tracker, gameId: LocalTracker.LegacyGameId);
        session.StartUntilReady();
        Assert.True(ZorGm.GameSettings!.LegacyMarketingEnabled);
        var reporting = session.Reporting;

        session.Play(65);
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        // Reports the 65 seconds with two banners and one rewarded video; the focus changes while
        // paused must not report them again.
        session.Pause(true);
        session.Focus(false);
        session.Focus(true);
        session.Pause(false);
        // Too short to report: 0.3 rounds to 0, which gives the expected line at the next pause.
        session.Play(0.3);
        Log.Expect("Duration can NOT be lower than 1!");
        session.Pause(true);
        session.Pause(false);
        session.Play(20);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });
        // This report of 20 seconds and one interstitial fails and is not kept, so neither appears
        // in the sessions below.
        session.Focus(false);
        session.Settle();
        _tracker.Faults(new FaultSettings());
        // Duration and impressions start over although the report failed, so the next report holds
        // its own 7 seconds and no ads.
        Assert.Equal(0, session.Store.GetInt("gmSessionDuration"));
        Assert.Equal("{}", session.Store.GetString("gmRawImpressionData"));
        session.Focus(true);
        session.Play(7);
        session.Pause(true);
        session.Settle();

        var sessions = session.Admin($"players/{ZorGm.PlayerId}")!["sessions"]!.AsArray();
        Assert.Equal([(65L, 1L, 0L, 2L), (7L, 0L, 0L, 0L)], sessions.Select(s =>
            ((long)s!["duration"]!, (long)s["rewardedWatched"]!, (long)s["interstitialWatched"]!, (long)s["bannerWatched"]!)).ToArray());
        Assert.Equal(0, Records(session));
        // Nothing is left waiting to retry the failed report.
        Assert.False(CoroutineIsRunning("ZorGmSessionReporting"));
    }

    /// <summary>
    /// Compares the start of the key, so any coroutine whose key begins with the prefix counts.
    /// </summary>
    static bool CoroutineIsRunning(string prefix) => ZorbitCoroutine.CoroutineController.Coroutines.Keys.Any(k => k.StartsWith(prefix));
}
