using Engine;
using ZorbitGM;
using ZorbitLog;
using ZorbitUtils;
using static ZorbitGM.ZorGm.InitializationStatus;

namespace App;

/// <summary>
/// Starts the game-management client with the run, as its host component in the first scene will: log
/// output on, the connectivity monitor, the facade with the local settings, then initialization against
/// the chosen tracker. Without a tracker the client plays as a device without a network would.
/// </summary>
public static class ClientStart
{
    public static void Begin(AppSettings settings, ClientTracker tracker)
    {
        ZorLog.IsDebugModeOn = true;
        if (tracker.Url is null) Device.Services.Reachability = new ScriptedReachability(NetworkReachability.NotReachable);
        InternetConnectionController.Initialize();
        var local = settings.GameSettings;
        _ = new ZorGm(new ZorGmGameSettings(local.AppStoreId, local.LegacyMarketingEnabled, local.SubscriptionEnabled, local.PersistentProgressEnabled));
        if (tracker.Url is not null) ZorGm.ZorGmTrackerUrl = tracker.Url;
        ZorGm.Initialize(new ZorGmConfig(settings.GameId, tracker.SecretKey ?? ""));
    }

    /// <summary>
    /// True when the client has nothing out and nothing it could still deliver in this run: registered,
    /// or waiting for a network that is not there.
    /// </summary>
    public static bool Settled(EngineRuntime runtime) =>
        runtime.WebRequestsInFlight == 0 && ZorGm.Status is Initialized or WaitingToConnectInternet or NotStarted;
}
