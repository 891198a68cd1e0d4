/*
 * Drives the static ZorGmIDFAController on a platform where authorization is not necessary. The
 * constructor builds a client and initializes the controller, after which a test may send remote
 * settings through Settings and then call the controller. Effects are read from the stored flags,
 * the callbacks and the number of "not needed" log lines, each of which marks one attempt that
 * reached the system path.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// Tracking authorization on a platform that needs none, once its remote settings exist: callbacks run
/// at once, and the one stored request flag follows the settings.
/// </summary>
public sealed class IDFAControllerTests : IDisposable
{
    /// <summary>
    /// Compared with the log as text, so it must match the logged spelling exactly.
    /// </summary>
    const string NotNeededLine = "[ZorGmIDFAController] : Request Authorization is ONLY avaliable in iOS";

    /// <summary>
    /// The run and the log capture are field initializers and so exist before the constructor body,
    /// whose calls need the run and may already log.
    /// </summary>
    readonly ClientRun _run = new();
    readonly LogCapture _log = Log.Capture();

    public IDFAControllerTests()
    {
        // Built only for its effect on static state; the controller is initialized after it.
        _ = new ZorGm(new ZorGmGameSettings("store", false, false, true));
        ZorGmIDFAController.Initialize();
    }

    public void Dispose()
    {
        // Placed here, the check runs after every test, while the run is still alive.
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, ZorGmIDFAController.IDFAAuthorizationStatus);
        _log.Dispose();
        _run.Dispose();
    }

    int NotNeededLines => _log.Texts.Count(t => t.EndsWith(NotNeededLine));

    /// <summary>
    /// Goes through the same JSON text a remote answer would have. Only the two switches vary, and
    /// the interval and threshold stay fixed.
    /// </summary>
    internal static void Settings(bool enabled, bool customUi) => RemoteSettingsClient.Answer(Json.Write(new Dictionary<string, object?>
    {
        ["idfaAuthorizationInterval"] = 3L,
        ["idfaAuthorizationInitialThreshold"] = 1L,
        ["idfaAuthorizationEnabled"] = enabled,
        ["idfaAuthorizationWithCustomUi"] = customUi,
    }));

    [Fact]
    public void Each_callback_runs_once_before_the_call_returns_and_none_is_left_pending()
    {
        var calls = new List<string>();
        // A missing callback is allowed, and the attempt still logs its line.
        ZorGmIDFAController.TryToInitiateAuthorization(true, true, null);
        Assert.Equal(1, NotNeededLines);

        ZorGmIDFAController.TryToInitiateAuthorization(false, false, () => calls.Add("first"));
        // Marks the moment the call came back. "first" stands before it in the list, so the
        // callback ran inside the call and not on a later frame.
        calls.Add("returned");
        ZorGmIDFAController.TryToInitiateAuthorization(false, false, () => calls.Add("second"));
        // With nothing pending this must add no entry, or "second" would appear twice.
        ZorGmIDFAController.ExecuteCallback();

        Assert.Equal(["first", "returned", "second"], calls);
        Assert.Equal(3, NotNeededLines);
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void A_request_is_stored_once_and_only_while_requests_are_enabled(bool enabled, int stored, int lines)
    {
        Settings(enabled, customUi: false);

        ZorGmIDFAController.RequestAuthorization(true, true);
        // The flag stored by the first request stops this one, so one line is logged and not two.
        ZorGmIDFAController.RequestAuthorization(true, true);

        Assert.Equal(stored, _run.Store.GetInt("idfaAuthorizationRequested", 0));
        Assert.Equal(stored == 1, ZorGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(lines, NotNeededLines);
    }

    [Fact]
    public void The_game_s_own_interface_gets_the_flags_unchanged_and_without_listeners_nothing_happens()
    {
        Settings(enabled: true, customUi: true);
        ZorGmIDFAController.TriggerRequestAuthorization(true, false);
        // The key is missing altogether, which differs from a stored 0: without a listener the
        // request does not count as made.
        Assert.False(_run.Store.HasKey("idfaAuthorizationRequested"));

        var seen = new List<(bool, bool)>();
        // Two listeners show that both are called, and unequal flags show that neither their
        // values nor their order change on the way.
        ZorGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => seen.Add((atStart, isInitial));
        ZorGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => seen.Add((atStart, isInitial));
        ZorGmIDFAController.TriggerRequestAuthorization(true, false);
        Assert.Equal([(true, false), (true, false)], seen);
        // The custom interface replaces the system request, so no attempt may reach the system
        // path.
        Assert.Equal(0, NotNeededLines);
    }

    [Fact]
    public void Without_the_custom_interface_a_trigger_requests_through_the_system()
    {
        Settings(enabled: true, customUi: false);
        // The same trigger as above, but with the custom interface off it stores the request
        // without any listener.
        ZorGmIDFAController.TriggerRequestAuthorization(true, true);
        Assert.True(ZorGmIDFAController.IDFAAuthorizationRequested);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Stored_flags_read_true_only_for_one(int stored, bool expected)
    {
        // Both keys get the same raw number, bypassing the setters, which would never store 2 or
        // -1.
        _run.Store.SetInt("idfaAuthorizationRequested", stored);
        _run.Store.SetInt("idfaAuthorizationInGameInitialShown", stored);
        Assert.Equal((expected, expected), (ZorGmIDFAController.IDFAAuthorizationRequested, ZorGmIDFAController.IDFAAuthorizationInGameInitialShown));
    }

    [Fact]
    public void The_try_count_and_the_shown_flag_are_kept_in_the_store()
    {
        ZorGmIDFAController.IDFAAuthorizationTotalTryCount = 4;
        ZorGmIDFAController.IDFAAuthorizationInGameInitialShown = true;
        // Reads the raw keys to show the stored form: the count as it is, the flag as 1.
        Assert.Equal((4, 1), (_run.Store.GetInt("idfaAuthorizationTotalTryCount"), _run.Store.GetInt("idfaAuthorizationInGameInitialShown")));
        Assert.Equal(4, ZorGmIDFAController.IDFAAuthorizationTotalTryCount);
    }
}
