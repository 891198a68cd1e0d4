/*
 * Checks when the tracking-authorization settings take effect, by triggering a request and looking
 * for the mark it leaves. One test runs the start-up operation through a headless host and then
 * switches the settings off; the other triggers a request in a plain client run.
 */
using Engine;
using ZorbitGM;
using ZorbitLog;

namespace Gm.Tests;

/// <summary>The tracking-authorization settings come from the engine's start-up operation, and read as their defaults before it.</summary>
public sealed class IDFAStartupTests
{
    [Fact]
    public void The_engine_s_start_up_operation_creates_the_settings_that_requests_follow()
    {
        using var host = new HeadlessHost(new SceneList().Add("first", () => { }), configure: o => o with { StartupOperations = [ZorGmIDFAController.Initialize] });
        ZorLog.IsDebugModeOn = true;
        _ = new ZorGm(new ZorGmGameSettings("store", false, false, true));
        host.LoadScene(0);

        IDFAControllerTests.Settings(enabled: false, customUi: false);
        ZorGmIDFAController.TriggerRequestAuthorization(true, true);

        // The trigger obeys the disabled settings, so the request leaves no key behind.
        Assert.False(host.Runtime.Store.HasKey("idfaAuthorizationRequested"));
    }

    [Fact]
    public void Before_the_start_up_operation_the_settings_read_as_their_defaults()
    {
        using var run = new ClientRun();
        ZorGmIDFAController.TriggerRequestAuthorization(false, false);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationRequested);
    }
}
