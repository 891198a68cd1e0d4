/*
 * Keeps one set of client settings in private fields, which callers read through get-only
 * properties. The constructor with arguments seeds the host's values, and CopyFrom later merges a
 * received record into the same instance, so whoever holds the reference sees the new values.
 * PersistentProgressEnabled stands apart: it is open to direct writes and takes no part in the
 * merge.
 */
using Engine;

namespace ZorbitGM;

/// <summary>
/// The client's settings: started from the host's settings and then overwritten by what the tracker
/// sends. The field names are the member names of its JSON form, the "gameSettings" record.
/// </summary>
[Serializable]
public class ZorGmGameSettings
{
    [SerializeField] string? adjustFirstOpenEvent;
    [SerializeField] string? adjustFirstLevelCompletedEvent;
    [SerializeField] string? adjustInterstitialAttemptEvent;
    [SerializeField] string? adjustInterstitialShowEvent;
    [SerializeField] string? adjustRewardedShowEvent;
    [SerializeField] string? adjustPaymentInitEvent;
    [SerializeField] string? adjustGiftEvent;
    [SerializeField] float minClientVersion;
    [SerializeField] string? appStoreId;
    [SerializeField] bool trackProgress;
    [SerializeField] bool pushEnabled;
    [SerializeField] bool liveTuneEnabled;
    [SerializeField] bool subscriptionEnabled;
    [SerializeField] bool leaderboardEnabled;
    [SerializeField] bool legacyMarketingEnabled;

    public bool PersistentProgressEnabled;

    /// <summary>
    /// Leaves texts null and the minimum version zero, the two states that CopyFrom takes as not
    /// sent.
    /// </summary>
    public ZorGmGameSettings() { }

    /// <summary>
    /// The subscription and legacy marketing flags given here are only starting values: the first
    /// CopyFrom replaces both, so a true from the host turns false if the record lacks it. The
    /// store id lasts until a record brings a text of its own.
    /// </summary>
    public ZorGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;
    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;
    public string? AdjustGiftEventToken => adjustGiftEvent;
    public float MinClientVersion => minClientVersion;
    public string? AppStoreId => appStoreId;
    public bool TrackProgress => trackProgress;
    public bool PushEnabled => pushEnabled;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool SubscriptionEnabled => subscriptionEnabled;
    public bool LeaderboardEnabled => leaderboardEnabled;
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Merges a received record: texts only when sent, the minimum version only when not zero, every
    /// flag always (a missing one turns off), and never the host's persistent-progress choice.
    /// </summary>
    public void CopyFrom(ZorGmGameSettings gameSettings)
    {
        // Only null keeps the old text; an empty text is not null and overwrites it. A null
        // gameSettings throws on this line, before any field has changed.
        adjustFirstOpenEvent = gameSettings.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = gameSettings.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = gameSettings.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = gameSettings.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = gameSettings.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = gameSettings.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = gameSettings.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = gameSettings.appStoreId ?? appStoreId;
        // An unset float is zero, so zero cannot be told from a missing value: 0 keeps a stored
        // 1.5, while 1.6 replaces it. A merge therefore cannot bring the minimum back to zero.
        if (Math.Abs(gameSettings.minClientVersion) > float.Epsilon) minClientVersion = gameSettings.minClientVersion;
        // A plain bool has no unset state, so these flags are taken as they come; a partial record
        // must carry each flag that should stay on.
        trackProgress = gameSettings.trackProgress;
        pushEnabled = gameSettings.pushEnabled;
        liveTuneEnabled = gameSettings.liveTuneEnabled;
        subscriptionEnabled = gameSettings.subscriptionEnabled;
        leaderboardEnabled = gameSettings.leaderboardEnabled;
        legacyMarketingEnabled = gameSettings.legacyMarketingEnabled;
    }
}
