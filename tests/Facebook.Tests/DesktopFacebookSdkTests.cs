/*
 * Drives the desktop SDK through the bridge's start-up operation, in a headless run whose first
 * scene installs the SDK under test. FacebookRun loads that scene in its constructor, so a test
 * begins with the start already requested, and stepping the host lets the answer arrive. The
 * outcome is read from the SDK's flags, the captured log and the game clock.
 */
using Engine;
using ZorbitFacebook;

namespace Facebook.Tests;

/// <summary>The SDK a desktop runs: started by the engine's start-up operation like the vendor's.</summary>
public sealed class DesktopFacebookSdkTests
{
    [Fact]
    public void With_an_application_id_it_starts_on_the_next_frame_and_records_the_activation()
    {
        var sdk = new DesktopFacebookSdk("1234567890");
        using var run = new FacebookRun(sdk);
        Assert.DoesNotContain(run.Log.Texts, t => t.EndsWith("Facebook activated"));

        run.Host.Step();

        Assert.True(sdk.IsInitialized);
        Assert.True(sdk.AdvertiserTrackingEnabled);
        Assert.Single(run.Log.Texts, t => t.Contains("app activation of application 1234567890 recorded, advertiser tracking on"));
        Assert.Contains(run.Log.Texts, t => t.EndsWith("Facebook activated"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_an_application_id_it_says_why_and_the_start_fails(string? applicationId)
    {
        var sdk = new DesktopFacebookSdk(applicationId);
        using var run = new FacebookRun(sdk);
        Log.Expect("Failed to Initialize the Facebook SDK");

        run.Host.Run(1);

        Assert.False(sdk.IsInitialized);
        Assert.Contains(run.Log.TextsAt(LogSeverity.Warning), t => t.Contains("no Facebook application id is set in the app's settings"));
        Assert.DoesNotContain(run.Log.Texts, t => t.Contains("activation"));
    }

    [Fact]
    public void The_game_clock_stops_while_the_window_is_hidden_and_runs_again_when_it_is_back()
    {
        using var run = new FacebookRun(new DesktopFacebookSdk("1234567890"));
        run.Host.Step();

        // Each pause report is followed by one frame before the clock is read, so the change may
        // arrive with that frame rather than at the call.
        run.Host.Runtime.ReportPause(true);
        run.Host.Step();
        Assert.Equal(0f, Time.TimeScale);

        run.Host.Runtime.ReportPause(false);
        run.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }
}
