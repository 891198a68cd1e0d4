using System.Globalization;
using Engine;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// The client's facade: its status, identity, settings and services, reached through static members.
/// The state behind them belongs to the engine run of the calling thread. Constructing the facade
/// (the host does it once) stores the settings and creates the client's services.
/// </summary>
public partial class ZorGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    /// <summary>The tracker's base URL until the game sets its own; nothing answers at it.</summary>
    public const string DefaultTrackerUrl = "https://tracker.invalid/tracker";

    const double _clientApiVersion = 1.2;

    public static readonly ZorLog Log = new(nameof(ZorGm), DebugLevels.Debug);

    public enum InitializationStatus
    {
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }

    public ZorGm(ZorGmGameSettings gameSettings)
    {
        // Reporting, live tuning and progress tracking are created here, in that order, as they arrive.
        State.GameSettings = gameSettings;
        State.Reporting = new ZorGmReporting();
        State.LiveTune = new ZorGmLiveTune();
        State.PlayerProgress = new ZorGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    static ZorGmState State => ZorGmState.Current;

    /// <summary>Raised once, on the first successful initialization, with the answer and the merged settings.</summary>
    public static event Action<Dictionary<string, object?>?, ZorGmGameSettings?>? Initialized
    {
        add => State.Initialized += value;
        remove => State.Initialized -= value;
    }

    public static event Action<InitializationStatus>? StatusChanged
    {
        add => State.StatusChanged += value;
        remove => State.StatusChanged -= value;
    }

    /// <summary>The tracker's base URL, read whenever a request is built.</summary>
    public static string ZorGmTrackerUrl
    {
        get => State.TrackerUrl;
        set => State.TrackerUrl = value;
    }

    /// <summary>The platform id a build that is neither iOS nor Android poses as.</summary>
    public static int SimulatePlatform
    {
        get => State.SimulatePlatform;
        set => State.SimulatePlatform = value;
    }

    /// <summary>
    /// The platform the client acts for: the one it runs on, or, on a desktop, the one it poses as
    /// through <see cref="SimulatePlatform"/>, so its store and platform choices are the published game's.
    /// </summary>
    internal static RuntimePlatform PublishedPlatform => Application.Platform != RuntimePlatform.Desktop
        ? Application.Platform
        : SimulatePlatform switch { 1 => RuntimePlatform.IOS, 2 => RuntimePlatform.Android, _ => RuntimePlatform.Desktop };

    public static long PlayerId
    {
        get => State.PlayerId;
        private set => State.PlayerId = value;
    }

    public static ZorGmGameSettings? GameSettings => State.GameSettings;

    public static ZorGmConfig? Config
    {
        get => State.Config;
        private set => State.Config = value;
    }

    public static InitializationStatus Status
    {
        get => State.Status;
        set
        {
            var state = State;
            if (state.Status == value) return;
            state.Status = value;
            state.RaiseStatusChanged();
        }
    }

    public static bool IsInitialized => PlayerId != 0;

    public static ZorGmLiveTune? LiveTune => State.LiveTune;

    /// <summary>The run's one remote settings provider, made on the first read, which subscribes it to the facade's events.</summary>
    public static ZorRemoteSettingsProvider RemoteSettings => State.RemoteSettings ??= new ZorGmRemoteSettings();

    static DateTime ServerTime
    {
        get => State.ServerTime;
        set
        {
            var state = State;
            state.ServerTime = value;
            state.ServerClientTimeDiff = WallClock.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString(CultureInfo.InvariantCulture)
                     + " Time Difference is " + state.ServerClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The time on the server's clock: the answer's server time plus the device time since.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? WallClock.UtcNow - State.ServerClientTimeDiff : WallClock.UtcNow;

    /// <summary>A new form holding the common fields every tracker request opens with.</summary>
    public static WebForm CreateRequest()
    {
        var config = Config ?? throw new InvalidOperationException("The client has no identity yet: Initialize stores it.");
        var form = new WebForm();
        form.AddField("clientApiVersion", _clientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.AddField("secretKey", config.SecretKey);
        form.AddField("gameId", config.GameId);
        return form;
    }

    /// <summary>Runs the action once the client is initialized: now, or at the success.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>?, ZorGmGameSettings?> action)
    {
        if (IsInitialized)
        {
            action(State.Parameters, GameSettings);
            return;
        }
        Action<Dictionary<string, object?>?, ZorGmGameSettings?>? once = null;
        once = (parameters, settings) =>
        {
            Initialized -= once;
            action(parameters, settings);
        };
        Initialized += once;
    }

    public static void DoAfterInitialized(Action action) => DoAfterInitialized((_, _) => action());

    /// <summary>Opens the game's page in the platform's app store.</summary>
    public static void OpenStorePage() => Application.OpenUrl(StorePageUrl);

    /// <summary>The address of the game's page in the platform's app store, for a game that shows it.</summary>
    public static string StorePageUrl
    {
        get
        {
            // The id comes from the tracker, so it is escaped rather than trusted to be a plain number.
            string id = Uri.EscapeDataString(GameSettings?.AppStoreId ?? "");
            return PublishedPlatform == RuntimePlatform.Android
                ? "https://play.google.com/store/apps/details?id=" + id
                : "https://apps.apple.com/app/id" + id;
        }
    }
}
