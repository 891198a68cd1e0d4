using System.Globalization;
using Engine;
using ZorbitLog;
using ZorbitUtils;

namespace ZorbitGM;

/// <summary>
/// Who the client is: the game (id and secret key), the device, its platform and language, how old the
/// installation is and which advertising identifier the device offers. Facts that must outlive a run
/// are read from and written to the key-value store on every access.
/// </summary>
public class ZorGmConfig
{
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string IsFirstSessionKey = "gmIsFirstTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string DeviceIdKey = "gmDeviceId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string AdvertisingIdKey = "gmAdvertisingId";

    const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";
    const string RefSource = "NotIntegrated";

    // Dates are kept as the British long date, day first, the way stored files already hold them.
    const string StoredDatePattern = "dd MMMM yyyy";
    static readonly CultureInfo StoredDateCulture = CultureInfo.GetCultureInfo("en-GB");

    public readonly ZorLog Log;

    /// <summary>False until the platform has answered the advertising-identifier request.</summary>
    public bool IsAdvertisingIdReceived;

    public ZorGmConfig(int gameId, string secretKey)
    {
        Log = new ZorLog(nameof(ZorGmConfig), DebugLevels.Debug);
        SecretKey = secretKey;
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = Application.SystemLanguage.ToString();
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (DeviceStore.HasKey(IsFirstSessionKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            DeviceStore.SetInt(IsFirstSessionKey, 0);
            InitialLaunchTime = WallClock.UtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a usable advertising identifier has been stored.</summary>
    public static event Action? AdvertisingIdReceived
    {
        add => ZorGmState.Current.AdvertisingIdReceived += value;
        remove => ZorGmState.Current.AdvertisingIdReceived -= value;
    }

    public int GameId { get; }

    /// <summary>Sent with every request and never written anywhere else.</summary>
    public string SecretKey { get; }

    public int PlatformId => Application.Platform switch
    {
        RuntimePlatform.IOS => 1,
        RuntimePlatform.Android => 2,
        _ => ZorGm.SimulatePlatform,
    };

    public byte Environment => 1;

    public string DeviceId { get; }
    public string DeviceModel { get; }
    public string DeviceOs { get; }
    public string Language { get; }
    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }
    public int AbTestGroup { get; set; }

    /// <summary>The application's version read as a number; 0 when the version is not a single decimal number.</summary>
    public float ClientVersion =>
        float.TryParse(Application.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out float version) ? version : 0f;

    /// <summary>Whole UTC calendar days since the first launch.</summary>
    public int UserAge => (int)(WallClock.UtcNow - InitialLaunchTime).TotalDays;

    public string? AdvertisingId
    {
        get => GetText(AdvertisingIdKey);
        set => DeviceStore.SetString(AdvertisingIdKey, value ?? "");
    }

    public string? PushToken
    {
        get => GetText(PushTokenKey);
        set => DeviceStore.SetString(PushTokenKey, value ?? "");
    }

    DateTime InitialLaunchTime
    {
        get => GetDate(InitialLaunchTimeKey);
        set => DeviceStore.SetString(InitialLaunchTimeKey, value.ToUniversalTime().ToString(StoredDatePattern, StoredDateCulture));
    }

    /// <summary>Stored as given: its callers pass the current UTC time.</summary>
    public DateTime LastActiveAt
    {
        get => GetDate(LastActiveAtKey);
        set => DeviceStore.SetString(LastActiveAtKey, value.ToString(StoredDatePattern, StoredDateCulture));
    }

    public bool IsAttributionUpdated
    {
        get => GetFlag(IsAttributionUpdatedKey);
        set => SetFlag(IsAttributionUpdatedKey, value);
    }

    public bool IsPushTokenSent
    {
        get => GetFlag(IsPushTokenSentKey);
        set => SetFlag(IsPushTokenSentKey, value);
    }

    public string SavedDeviceId
    {
        get => DeviceStore.GetString(DeviceIdKey, "");
        set => DeviceStore.SetString(DeviceIdKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => GetFlag(AdvertisingIdUpdatedKey);
        set => SetFlag(AdvertisingIdUpdatedKey, value);
    }

    public string GetNonEmptyRefSource() => RefSource;

    void GetAdvertisingId() => Device.RequestAdvertisingId(OnAdvertisingIdReceived);

    void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug(string.Format("Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == NoAdvertisingId)
        {
            AdvertisingId = "";
            return;
        }
        AdvertisingId = advertisingId;
        ZorGmState.Current.RaiseAdvertisingIdReceived();
    }

    static string? GetText(string key) => DeviceStore.HasKey(key) ? DeviceStore.GetString(key, "") : null;

    static bool GetFlag(string key) => DeviceStore.GetInt(key, 0) == 1;

    static void SetFlag(string key, bool value) => DeviceStore.SetInt(key, value ? 1 : 0);

    static DateTime GetDate(string key) =>
        DeviceStore.HasKey(key) && DateTime.TryParse(DeviceStore.GetString(key, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : WallClock.UtcNow;
}
