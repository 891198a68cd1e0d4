/*
 * Triggers a request without Initialize or any settings answer; it is stored because the defaults
 * allow it.
 */
using ZorbitGM;

namespace Gm.Tests;

public sealed class IDFABeforeStartupTests
{
    [Fact]
    public void Before_the_start_up_operation_the_settings_read_as_their_defaults()
    {
        using var run = new ClientRun();
        ZorGmIDFAController.TriggerRequestAuthorization(false, false);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationRequested);
    }
}
