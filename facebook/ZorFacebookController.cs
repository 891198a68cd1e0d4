using Engine;
using ZorbitGM;
using ZorbitLog;

namespace ZorbitFacebook;

/// <summary>
/// Starts the Facebook SDK when the application starts, keeps its advertiser tracking in line with the
/// tracking authorization, and reports the app activation. Nothing calls it: the engine runs its
/// start-up operation once per run.
/// </summary>
public static class ZorFacebookController
{
    static readonly ZorLog _log = new(nameof(ZorFacebookController), DebugLevels.Debug);

    static readonly RunLocal<IFacebookSdk> _sdk = new(() => new DesktopFacebookSdk(null));

    /// <summary>The run's SDK; an application sets its own while its first scene is built, before the start-up operations run.</summary>
    public static IFacebookSdk Sdk
    {
        get => _sdk.Value;
        set => _sdk.Value = value;
    }

    /// <summary>The engine's start-up operation: starts the SDK the application installed in <see cref="Sdk"/>.</summary>
    public static void Initialize()
    {
        if (Sdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", nameof(Initialize));
            return;
        }
        Sdk.Init(InitCallback, OnHideGame);
        _log.Debug("Initializing Facebook SDK", nameof(Initialize));
    }

    internal static void InitCallback()
    {
        bool initialized = Sdk.IsInitialized;
        _log.Debug("Facebook initialize result: " + initialized);
        if (initialized) OnInitialize();
        else _log.Error("Failed to Initialize the Facebook SDK");
    }

    // The game clock stands still while the SDK's interface covers the game.
    internal static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    internal static void OnInitialize()
    {
        if (ZorGmIDFAController.IsAuthorizationNeeded())
        {
            var status = ZorGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                return;
            }
            bool authorized = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + authorized);
            Sdk.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            Sdk.SetAdvertiserTrackingEnabled(true);
        }
        ActivateApp();
    }

    internal static void ActivateApp()
    {
        Sdk.ActivateApp();
        _log.Info("Facebook activated");
    }

    internal static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus idfaAuthorizationStatus)
    {
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        bool authorized = idfaAuthorizationStatus == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + authorized);
        Sdk.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }
}
