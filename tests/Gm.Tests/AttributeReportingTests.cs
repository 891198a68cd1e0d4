/*
 * Reports push tokens, A/B attributes and advertising identifiers through session.Reporting and
 * reads back what the tracker stored for the player. Each test has its own LocalTracker, on which
 * Faults switches failures on and off, and one or more SessionRuns that start the client and
 * advance its time with Play. Expected errors are announced with Log.Expect before the call that
 * logs them. Retry tests depend on order: set the fault, report, let the attempt fail, clear the
 * fault, then play past the delay.
 */
using Engine;
using GreenWave.Tracker.Configuration;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>Push token, A/B attributes and advertising identifier reported to the real tracker.</summary>
public sealed class AttributeReportingTests : IDisposable
{
    const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    /// <summary>
    /// Gives null when the column is missing or holds no value. The player must already exist on
    /// the tracker, so call it only once the session is ready.
    /// </summary>
    static string? Stored(SessionRun session, string column) => (string?)session.Admin($"players/{ZorGm.PlayerId}")![column];

    [Fact]
    public void A_push_token_given_before_initialization_is_sent_once_after_it_and_never_again()
    {
        using var session = new SessionRun(_tracker);
        using var log = Log.Capture();
        session.Reporting.UpdatePushToken("token-1", "signal-1");
        session.StartUntilReady();
        session.Settle();

        Assert.Equal("token-1", Stored(session, "pushToken"));
        Assert.Single(log.Texts, l => l.Contains("[UpdatePushTokenRoutine]: Token: token-1"));
        Assert.True(ZorGm.Config!.IsPushTokenSent);

        Log.Expect("PushToken is ALREADY updated!");
        // A different token is used so that a second send would show up in the stored value.
        session.Reporting.UpdatePushToken("token-2", "signal-1");
        session.Play(1);
        Assert.Equal("token-1", Stored(session, "pushToken"));
    }

    [Fact]
    public void An_empty_push_token_is_refused_once_and_not_retried()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        using var log = Log.Capture();
        Log.Expect("Push token can NOT be empty");

        session.Reporting.UpdatePushToken("", "signal-1");
        // With retries ten seconds apart, 25 seconds would leave room for two of them, at 10 and
        // 20, and each would log the refusal again.
        session.Play(25);

        Assert.Single(log.Texts, l => l.Contains("Push token can NOT be empty"));
        Assert.Null(Stored(session, "pushToken"));
    }

    [Fact]
    public void A_push_token_answered_with_a_nonzero_return_code_is_retried_ten_seconds_later()
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        Log.Expect("Push Attributes Update FAILED!\nresponseCode: 200");
        Log.Expect("Server Error! ServerReturnCode: 3");
        // The request itself succeeds with response code 200 while the body carries return code 3,
        // so the client has to check both before it marks the token as sent.
        _tracker.Faults(new FaultSettings { ReturnCodeEndpoint = "updatePlayerPushAttributes", ReturnCode = 3 });

        session.Reporting.UpdatePushToken("token-1", "");
        session.Play(1);
        Assert.False(ZorGm.Config!.IsPushTokenSent);
        _tracker.Faults(new FaultSettings());
        // With the second already played this makes 10.5 seconds, just past the ten-second retry.
        // The fault is gone by then, so that retry succeeds.
        session.Play(9.5);
        session.Settle();

        Assert.True(ZorGm.Config.IsPushTokenSent);
        Assert.Equal("token-1", Stored(session, "pushToken"));
    }

    [Fact]
    public void AB_attributes_need_an_initialized_client_and_a_failure_is_told_once_and_not_retried()
    {
        using var session = new SessionRun(_tracker);
        var answers = new List<bool>();
        Log.Expect("[UpdateAbTestAttributesCoroutine]: Zorbit GM is NOT initialized yet!");
        session.Reporting.UpdateAbTestAttributes(5, 1, answers.Add);
        session.StartUntilReady();
        // A call made too early is dropped, not queued: its callback has not run even once the
        // client is ready.
        Assert.Empty(answers);

        Log.Expect("AB Test update FAILED!");
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });
        session.Reporting.UpdateAbTestAttributes(5, 1, answers.Add);
        session.Play(1);
        _tracker.Faults(new FaultSettings());
        // The tracker works again during these 20 seconds, so a hidden retry would add a second
        // answer or store the id 5.
        session.Play(20);
        Assert.Equal([false], answers);
        Assert.Null(session.Admin($"players/{ZorGm.PlayerId}")!["reportedAbTestId"]);

        session.Reporting.UpdateAbTestAttributes(5, 1, answers.Add);
        session.Settle();
        Assert.Equal([false, true], answers);
        Assert.Equal(5L, (long?)session.Admin($"players/{ZorGm.PlayerId}")!["reportedAbTestId"]);
    }

    [Fact]
    public void The_advertising_identifier_is_reported_in_the_first_session_and_skipped_in_later_ones()
    {
        string folder;
        // The block disposes the first session before the later one opens the same folder, whose
        // store is what makes the second run a later session of the same player.
        using (var first = new SessionRun(_tracker))
        {
            folder = first.Run.Folder;
            first.StartUntilReady();
            first.Run.AdvertisingId.Answer("ad-id-1", true);
            first.Settle();
            Assert.Equal("ad-id-1", Stored(first, "advertiserId"));
            Assert.True(ZorGm.Config!.IsAdvertisingIdUpdated);
        }

        using var later = new SessionRun(_tracker, folder);
        using var log = Log.Capture();
        later.StartUntilReady();
        // A new identifier, so that an unwanted report would replace ad-id-1 on the tracker.
        later.Run.AdvertisingId.Answer("ad-id-2", true);
        later.Settle();
        Assert.Contains(log.Texts, l => l.EndsWith("Not First Session, Skip Advertiser Id Update"));
        Assert.Equal("ad-id-1", Stored(later, "advertiserId"));
    }

    [Theory]
    [InlineData(NoAdvertisingId)]
    [InlineData("")]
    public void An_absent_or_all_zero_advertising_identifier_is_never_sent_nor_logged(string advertisingId)
    {
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        using var log = Log.Capture();
        ZorGm.Config!.AdvertisingId = advertisingId;

        // Forced, so the report cannot be skipped merely because an earlier one was marked as
        // done.
        session.Reporting.UpdatePlayerAdvertisingId(true);
        session.Settle();

        // The shortened word matches both "Advertiser" and "Advertising", which the client's
        // messages use side by side.
        Assert.DoesNotContain(log.Texts, l => l.Contains("Advertis"));
        Assert.Null(Stored(session, "advertiserId"));
    }

    [Fact]
    public void A_failed_forced_advertising_identifier_report_is_retried_still_forced()
    {
        using var session = new SessionRun(_tracker, before: store =>
        {
            store.SetString(ZorGmConfig.AdvertisingIdKey, "ad-id-3");
            // Marks the identifier as already reported, so only a forced call sends it. If the
            // retry lost the force flag it would be skipped, and the tracker would never receive
            // ad-id-3.
            store.SetInt(ZorGmConfig.AdvertisingIdUpdatedKey, 1);
        });
        session.StartUntilReady();
        Log.Expect("Player Advertising Id could NOT be updated! Retrying...");
        _tracker.Faults(new FaultSettings { ErrorShare = 1 });

        session.Reporting.UpdatePlayerAdvertisingId(true);
        session.Play(1);
        _tracker.Faults(new FaultSettings());
        session.Play(10);
        session.Settle();

        Assert.Equal("ad-id-3", Stored(session, "advertiserId"));
    }
}
