/*
 * Posts single player facts to the tracker as forms sent from coroutines, with ZorGmHelper.Judge
 * deciding whether an answer counts as accepted. Push token and advertising id keep their progress
 * in flags on ZorGm.Config, set after acceptance, and a failed attempt schedules its own public or
 * internal entry method again, so the guards run afresh. The A/B assignment has neither flag nor
 * retry and hands its outcome to the caller. Advertising id reports start from events subscribed
 * in the constructor, while ad impressions are passed straight to the session reporter.
 */
using System.Collections;
using System.Globalization;
using Engine;
using ZorbitCoroutine;
using ZorbitGames;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// Reports facts about the player, each to its own endpoint: the push token, the A/B test assignment and
/// the advertising identifier. It owns the run's session reporter and hands the game's ad impressions to it.
/// </summary>
public class ZorGmReporting
{
    readonly ZorGmSessionReporting _zorGmSessionReporting;
    readonly ZorLog Log;
    const int _retryInterval = 10;

    const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";
    const string NotInitializedMessage = "Zorbit GM is NOT initialized yet!";

    internal ZorGmReporting()
    {
        // Entries from here appear in the log under the name of ZorGm, not of this class.
        Log = new ZorLog(nameof(ZorGm), DebugLevels.Debug);
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Once the status is determined there is no pending answer to wait for, so no handler is
        // added.
        if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        // Creating the reporter already has effects: it reloads stored impressions, subscribes to
        // authorization events and queues its work for after initialization.
        _zorGmSessionReporting = new ZorGmSessionReporting();
    }

    internal ZorGmSessionReporting SessionReporting => _zorGmSessionReporting;

    /// <summary>True while playing time or impressions are on their way to the tracker or a retry of them is waiting.</summary>
    public bool IsSessionDeliveryPending => _zorGmSessionReporting.IsDeliveryPending;

    public void SaveAdWatched(ImpressionData impressionData) => _zorGmSessionReporting.SaveAdWatched(impressionData);

    /// <summary>
    /// Besides raising the counter of its format, this records a placeholder impression. One Banner
    /// call adds 1 to the banner counter and 1 to the watch count stored under "NaN_", with no
    /// revenue. The other overload leaves the counters alone.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat) => _zorGmSessionReporting.SaveAdWatched(adFormat);

    /// <summary>Sends the push token once the client is initialized; the OneSignal id is only logged.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format("Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), nameof(UpdatePushToken));
        ZorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    /// <summary>Reports the A/B test assignment once, without a retry; the callback hears whether it was taken.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    internal void OnAdvertisingIdReceived() => ZorGmControllerBase.DoAfterInitialized(() =>
    {
        // A missing config counts as not the first session. Passing false keeps the already-sent
        // check in force.
        if (ZorGm.Config?.IsFirstSession == true) UpdatePlayerAdvertisingId(false);
        else Log.Debug("Not First Session, Skip Advertiser Id Update");
    });

    internal void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // The handler serves one status change, whatever the status, and then detaches itself.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        // Passing true sends the id even if one was accepted before, and this path does not ask
        // whether it is the first session.
        if (status == IDFAAuthorizationStatus.Authorized) UpdatePlayerAdvertisingId(true);
    }

    internal void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(UpdateAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    internal IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        var config = ZorGm.Config;
        // A null config passes this test and is caught by the next one, which also makes config
        // safe to use after the wait.
        if (config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", nameof(UpdatePushTokenRoutine));
            yield break;
        }
        if (!ZorGm.IsInitialized || config is null)
        {
            Log.Error(NotInitializedMessage, nameof(UpdatePushTokenRoutine));
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("pushToken", pushToken);
        var request = WebRequest.Post(string.Format("{0}/updatePlayerPushAttributes", ZorGm.ZorGmTrackerUrl), form);
        request.Timeout = 10;
        Log.Debug(string.Format("Token: {0}", pushToken), nameof(UpdatePushTokenRoutine));
        yield return request.SendWebRequest();

        if (ZorGmHelper.Judge(request) == ZorGmVerdict.Accepted)
        {
            Log.Debug("Push Token is updated successfully");
            // Set only after acceptance, so a failed attempt leaves the way open for the retry.
            config.IsPushTokenSent = true;
            yield break;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.ResponseCode, request.Error, request.Text));
        // Any verdict but Accepted leads here, a refusal included. If another attempt succeeds
        // before the retry runs, the flag check ends the retry.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId), null, false, true);
    }

    internal IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitializedMessage, nameof(UpdateAbTestAttributesCoroutine));
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        var request = WebRequest.Post(ZorGm.ZorGmTrackerUrl + "/updatePlayerAbTestAttributes", form);
        request.Timeout = 10;
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request.SendWebRequest();

        bool accepted = ZorGmHelper.Judge(request) == ZorGmVerdict.Accepted;
        if (accepted) Log.Debug("AB Test Attributes is updated successfully");
        else Log.Error("AB Test update FAILED!");
        // Reached once a request has finished; every verdict other than Accepted is passed on as
        // false.
        callback?.Invoke(accepted);
    }

    internal IEnumerator UpdateAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        string? advertisingId = ZorGm.Config?.AdvertisingId;
        // Without a usable id the attempt ends silently and schedules nothing; a later event has
        // to start another.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == NoAdvertisingId) yield break;
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitializedMessage, "ReportAdvertisingIdCoroutine");
            // The queued call starts the coroutine from the top, so it reads the id again instead
            // of reusing this one.
            ZorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        // Config cannot be null here: a null one would have given a null id above, and nothing
        // yields in between.
        var config = ZorGm.Config!;
        if (!skipAdvertisingIdUpdated && config.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("advertiserId", advertisingId);
        var request = WebRequest.Post(ZorGm.ZorGmTrackerUrl + "/updatePlayerAdvertiserId", form);
        request.Timeout = 10;
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request.SendWebRequest();

        if (ZorGmHelper.Judge(request) == ZorGmVerdict.Accepted)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            config.IsAdvertisingIdUpdated = true;
            yield break;
        }
        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // The argument is carried along, so a retry after authorization still ignores the
        // already-sent flag, while a first-session retry stops if the flag was set meanwhile.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated), null, false, true);
    }
}
