/*
 * Checks what the bridge asks of an SDK, and in which order, when the engine starts it. The
 * scripted SDK records its calls and reports no result until a test calls Complete, so the state
 * between request and answer can be inspected. The start-up has already run when FacebookRun's
 * constructor returns.
 */
using Engine;
using ZorbitFacebook;
using ZorbitGM;

namespace Facebook.Tests;

/// <summary>The bridge started by the engine against a scripted SDK, on a platform that needs no authorization.</summary>
public sealed class FacebookControllerTests
{
    /// <summary>
    /// Lines reduces a captured text to the first of these phrases it contains and drops texts with
    /// none, so the comparisons cover order and repetition but not component names.
    /// </summary>
    static readonly string[] Watched =
    [
        "Initializing Facebook SDK", "Facebook initialize result: True", "Facebook initialize result: False",
        "Failed to Initialize the Facebook SDK", "Facebook SDK is already INITIALIZED!", "Facebook activated",
    ];

    [Fact]
    public void A_successful_start_enables_tracking_and_activates_the_app_after_the_sdk_answers()
    {
        var sdk = new ScriptedFacebookSdk();
        using var run = new FacebookRun(sdk);
        Assert.Equal(["init"], sdk.Calls);

        sdk.Complete(succeeded: true);

        Assert.Equal(["init", "tracking True", "activate"], sdk.Calls);
        Assert.Equal(["Initializing Facebook SDK", "Facebook initialize result: True", "Facebook activated"], run.Lines(Watched));
        Assert.Contains(run.Log.Texts, t => t.Contains("[ZorFacebookController] [Initialize]: Initializing Facebook SDK"));
    }

    [Fact]
    public void An_sdk_initialized_before_the_start_is_used_at_once()
    {
        var sdk = new ScriptedFacebookSdk(alreadyInitialized: true);
        using var run = new FacebookRun(sdk);

        Assert.Equal(["tracking True", "activate"], sdk.Calls);
        Assert.Equal(["Facebook activated", "Facebook SDK is already INITIALIZED!"], run.Lines(Watched));
    }

    [Fact]
    public void A_failed_start_is_logged_and_neither_sets_tracking_nor_activates()
    {
        var sdk = new ScriptedFacebookSdk();
        using var run = new FacebookRun(sdk);
        Log.Expect("Failed to Initialize the Facebook SDK");

        sdk.Complete(succeeded: false);
        run.Host.Run(30);

        Assert.Equal(["init"], sdk.Calls);
        Assert.Equal(["Initializing Facebook SDK", "Facebook initialize result: False", "Failed to Initialize the Facebook SDK"], run.Lines(Watched));
    }

    [Fact]
    public void The_game_clock_stands_still_while_the_sdk_covers_the_game()
    {
        var sdk = new ScriptedFacebookSdk();
        using var run = new FacebookRun(sdk);
        // Starting from 0.5 shows that the earlier scale is not restored: hiding sets 0 and
        // showing sets 1.
        Time.TimeScale = 0.5f;

        sdk.OnHideGame!(false);
        Assert.Equal(0f, Time.TimeScale);
        sdk.OnHideGame(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized, "tracking True")]
    [InlineData(IDFAAuthorizationStatus.Denied, "tracking False")]
    [InlineData(IDFAAuthorizationStatus.Restricted, "tracking False")]
    public void A_deferred_activation_follows_the_first_status_change_once(IDFAAuthorizationStatus status, string tracking)
    {
        var sdk = new ScriptedFacebookSdk(alreadyInitialized: true);
        using var run = new FacebookRun(sdk);
        // The start-up has already activated the app through the ready SDK, so those calls are
        // cleared to leave only the ones caused by a status change.
        sdk.Calls.Clear();
        ZorGmIDFAController.AuthorizationStatusChanged += ZorFacebookController.OnAuthorizationStatusChanged;

        ZorGmIDFAController.IDFAAuthorizationStatus = status;
        // This second change must add no calls, which shows that the handler acts once although
        // the test does not unsubscribe it.
        ZorGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;

        Assert.Equal([tracking, "activate"], sdk.Calls);
        // The prefix "tracking " is nine characters long, so the slice leaves "True" or "False".
        Assert.Contains(run.Log.Texts, t => t.EndsWith("FacebookAdvertiserTrackingEnabled: " + tracking[9..]));
    }
}
