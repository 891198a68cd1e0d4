using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;
using ZorbitCoroutine;
using ZorbitGM;
using ZorbitLog;
using ZorbitUtils;

namespace ZorbitGames;

/// <summary>
/// The client's host in the first scene: it survives scene loads, builds the client when it is created,
/// starts initialization when it first runs, and turns the application's pause, focus and quit into
/// events the client's services follow. Once the remote settings are ready it counts itself initialized,
/// asks for tracking authorization when the settings want it, and checks the minimum client version.
/// The game id, secret key and game settings are the scene's values; the code only reads them.
/// </summary>
public abstract class ZorGmControllerBase : SingletonBehaviour<ZorGmControllerBase>
{
    [SerializeField, Tooltip("Zorbit GM GameId")] int _gameId = 0;
    [SerializeField, Tooltip("Zorbit GM Secret Key")] string _secretKey = "";
    [SerializeField, Tooltip("Zorbit GM Game Settings")] GameSettings _gameSettings = new();

    bool _firstFrame;

    public RemoteBool IdfaAuthenticationOnInitialize = new("idfaAuthenticationOnInitialize", true);

    protected ZorLog Log = new(nameof(ZorGmControllerBase), DebugLevels.Debug);

    sealed class HostState
    {
        public bool IsInitialized;
        public bool Paused;
        public bool Unfocused;
        public Action? Initialized;
        public Action<bool>? PauseStateChanged;
        public Action<bool>? FocusStateChanged;
        public Action? ApplicationQuit;
        public Action? UpdateRequired;
        public Action<int, int>? ResolutionChanged;
    }

    static readonly RunLocal<HostState> Host = new(() => new HostState());

    public static bool IsInitialized
    {
        get => Host.Value.IsInitialized;
        set
        {
            var host = Host.Value;
            if (host.IsInitialized == value) return;
            host.IsInitialized = value;
            host.Initialized?.Invoke();
        }
    }

    /// <summary>
    /// Neither paused nor out of focus, by the notifications the host has passed on: what a service that
    /// starts late needs to know, since it missed the ones that came before it listened.
    /// </summary>
    public static bool IsInForeground => !Host.Value.Paused && !Host.Value.Unfocused;

    public static event Action? Initialized { add => Host.Value.Initialized += value; remove => Host.Value.Initialized -= value; }
    public static event Action<bool>? PauseStateChanged { add => Host.Value.PauseStateChanged += value; remove => Host.Value.PauseStateChanged -= value; }
    public static event Action<bool>? FocusStateChanged { add => Host.Value.FocusStateChanged += value; remove => Host.Value.FocusStateChanged -= value; }
    public static event Action? ApplicationQuit { add => Host.Value.ApplicationQuit += value; remove => Host.Value.ApplicationQuit -= value; }
    public static event Action? UpdateRequired { add => Host.Value.UpdateRequired += value; remove => Host.Value.UpdateRequired -= value; }
    public static event Action<int, int>? ResolutionChanged { add => Host.Value.ResolutionChanged += value; remove => Host.Value.ResolutionChanged -= value; }

    /// <summary>Raises <see cref="ResolutionChanged"/>; the live tuner's result handler calls it when it rescaled the screen.</summary>
    protected static void RaiseResolutionChanged(int width, int height) => Host.Value.ResolutionChanged?.Invoke(width, height);

    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log = new ZorLog(GetType().Name, DebugLevels.Debug);
        DrawDebugLabel = true;
        ZorLog.IsDebugModeOn = true;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        }, null, true);
        InternetConnectionController.Initialize();
        ServerCertificateValidation.Hook = RemoteCertificateValidationCallback;
        var settings = new ZorGmGameSettings(StoreId(), _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled);
        _ = new ZorGm(settings);
        ZorGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (ZorGm.LiveTune is { } liveTune) liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        Initialize();
        DoAfterInitialized(OnInitialized);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("Pause notification: " + paused);
        if (paused && !_firstFrame && ZorGm.Config is { } config) config.LastActiveAt = WallClock.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        Host.Value.Paused = paused;
        Host.Value.PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug("Focus notification: " + hasFocus);
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        Host.Value.Unfocused = !hasFocus;
        Host.Value.FocusStateChanged?.Invoke(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (ZorGm.Config is { } config) config.LastActiveAt = WallClock.UtcNow;
        Host.Value.ApplicationQuit?.Invoke();
    }

    /// <summary>
    /// Scales the scene's resolution by (setting + 8) / 18 of the resolution tuning began with, so
    /// setting 10 keeps it and setting 1 halves it.
    /// </summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        float multiplier = (float)(qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture)
                  + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = ZorGm.LiveTune!;
        int width = (int)MathF.Round((float)(multiplier * liveTune.InitialWidth), MidpointRounding.ToEven);
        int height = (int)MathF.Round((float)(multiplier * liveTune.InitialHeight), MidpointRounding.ToEven);
        Screen.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight) return;
        Log.Debug("Resolution is changed!");
        RaiseResolutionChanged(width, height);
    }

    /// <summary>Runs the action once the host is initialized: now, or when it becomes so.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        Action? once = null;
        once = () =>
        {
            if (!IsInitialized) return;
            Initialized -= once;
            action();
        };
        Initialized += once;
    }

    /// <summary>Whether the tracker's minimum client version is above the installed one; no value before initialization.</summary>
    public bool? IsUpdateRequired()
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("Zorbit GM is not initialized yet!");
            return null;
        }
        float clientVersion = ZorGm.Config!.ClientVersion;
        float minimum = ZorGm.GameSettings!.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString(CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minimum.ToString(CultureInfo.InvariantCulture));
        return minimum > clientVersion;
    }

    void Initialize()
    {
        Log.Debug("Initializing");
        var config = new ZorGmConfig(_gameId, _secretKey);
        // Registered first, so the provider exists and listens before initialization can finish.
        ZorGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        ZorGm.Initialize(config);
    }

    void OnInitialized()
    {
        if (IdfaAuthenticationOnInitialize) ZorGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, callback: null);
        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            Host.Value.UpdateRequired?.Invoke();
        }
    }

    string StoreId() => ZorGm.PublishedPlatform switch
    {
        RuntimePlatform.Android => Application.Identifier,
        RuntimePlatform.IOS => _gameSettings.AppStoreId,
        _ => "",
    };

    /// <summary>
    /// The server-certificate rule of the host's run. A chain whose only fault is a revocation status that
    /// cannot be told is accepted; any other chain fault gets one more build that checks revocation online,
    /// with up to a minute to fetch what it needs, and the certificate is refused when that build fails.
    /// The rule runs on the network's thread, never the main thread, so even the slow online check stalls no frame.
    /// </summary>
    internal static bool RemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None) return true;
        if (sslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || chain is null) return false;
        foreach (var status in chain.ChainStatus)
        {
            // A revocation server that cannot be reached leaves the status unknown; on this platform that
            // comes with the offline flag as well, and it is the same fact.
            if ((status.Status & ~(X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation)) == 0) continue;
            chain.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
            chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
            chain.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromMinutes(1);
            chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
            var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
            if (!chain.Build(leaf)) return false;
        }
        return true;
    }
}
