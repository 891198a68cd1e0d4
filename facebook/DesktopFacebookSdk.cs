using Engine;
using ZorbitCoroutine;

namespace ZorbitFacebook;

/// <summary>
/// What stands in for the Facebook SDK on a desktop, which has none: it initializes when it is given
/// the application id from the app's settings and fails, saying why, when none is set; it reports the
/// game hidden while the application's window is, and shown again when the window comes back; and it
/// writes each app activation to the log instead of sending it.
/// </summary>
public sealed class DesktopFacebookSdk(string? applicationId) : IFacebookSdk
{
    public bool IsInitialized { get; private set; }

    public bool AdvertiserTrackingEnabled { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
            Log.Warning("Facebook SDK (desktop): no Facebook application id is set in the app's settings, so the SDK cannot start.");
        else
        {
            IsInitialized = true;
            WindowWatch.Start(onHideGame);
        }
        // The vendor SDK answers after the call has returned, never inside it.
        CoroutineController.DoAfterGivenTime(0f, onInitComplete);
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    public void ActivateApp() =>
        Log.Info($"Facebook SDK (desktop): app activation of application {applicationId} recorded, advertiser tracking {(AdvertiserTrackingEnabled ? "on" : "off")}.");

    /// <summary>A hidden object that survives scene loads and hears the window being hidden and shown.</summary>
    sealed class WindowWatch : Component
    {
        Action<bool>? _onHideGame;

        public static void Start(Action<bool> onHideGame)
        {
            var watch = new GameObject("_FacebookSdk").AddComponent<WindowWatch>();
            DontDestroyOnLoad(watch.GameObject);
            watch._onHideGame = onHideGame;
        }

        protected override void OnApplicationPause(bool paused) => _onHideGame?.Invoke(!paused);
    }
}
