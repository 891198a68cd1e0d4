using Engine;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// The device's advertising-tracking authorization. The platform the client runs as needs none, so the
/// status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/> and a caller's callback runs at once;
/// the stored facts, the remote settings and the events are kept for the services that read them. The
/// state belongs to the engine run.
/// </summary>
public static class ZorGmIDFAController
{
    static readonly string _requestedKey = "idfaAuthorizationRequested";
    static readonly string _inGameInitialShownKey = "idfaAuthorizationInGameInitialShown";
    static readonly string _totalTryCountKey = "idfaAuthorizationTotalTryCount";

    static readonly ZorLog _log = new(nameof(ZorGmIDFAController), DebugLevels.Debug);

    sealed class RunState
    {
        public IDFAAuthorizationStatus Status = IDFAAuthorizationStatus.NotNecessary;
        public Action? Callback;
        public RemoteInt? Interval;
        public RemoteInt? InitialThreshold;
        public RemoteBool? Enabled;
        public RemoteBool? WithCustomUi;
        public Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
        public Action<bool, bool>? CustomUiAuthorizationInitiated;
        public Action<bool, bool, int>? NativeUiAuthorizationInitiated;
    }

    static readonly RunLocal<RunState> Run = new(() => new RunState());

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get => Run.Value.Status;
        internal set
        {
            var run = Run.Value;
            if (run.Status == value) return;
            run.Status = value;
            run.AuthorizationStatusChanged?.Invoke(value);
        }
    }

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
    {
        add => Run.Value.AuthorizationStatusChanged += value;
        remove => Run.Value.AuthorizationStatusChanged -= value;
    }

    /// <summary>Raised with (atStart, isInitial) when a request is to go through the game's own interface.</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated
    {
        add => Run.Value.CustomUiAuthorizationInitiated += value;
        remove => Run.Value.CustomUiAuthorizationInitiated -= value;
    }

    /// <summary>Raised with (atStart, isInitial, try count) when the system prompt is about to be shown.</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
    {
        add => Run.Value.NativeUiAuthorizationInitiated += value;
        remove => Run.Value.NativeUiAuthorizationInitiated -= value;
    }

    public static bool IDFAAuthorizationRequested
    {
        get => DeviceStore.GetInt(_requestedKey, 0) == 1;
        internal set => DeviceStore.SetInt(_requestedKey, value ? 1 : 0);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => DeviceStore.GetInt(_inGameInitialShownKey, 0) == 1;
        internal set => DeviceStore.SetInt(_inGameInitialShownKey, value ? 1 : 0);
    }

    internal static int IDFAAuthorizationTotalTryCount
    {
        get => DeviceStore.GetInt(_totalTryCountKey, 0);
        set => DeviceStore.SetInt(_totalTryCountKey, value);
    }

    /// <summary>The engine's start-up operation: the remote settings that govern requests exist before any scene component first runs.</summary>
    public static void Initialize()
    {
        var run = Run.Value;
        run.Interval = new RemoteInt("idfaAuthorizationInterval", 3);
        run.InitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        run.Enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        run.WithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    public static bool IsAuthorizationNeeded()
    {
        _log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Settles authorization, then runs the callback; with no prompt on this platform, before it returns.</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        Run.Value.Callback = callback;
        IsAuthorizationNeeded();
        ExecuteCallback();
    }

    public static void ExecuteCallback()
    {
        var run = Run.Value;
        var callback = run.Callback;
        run.Callback = null;
        callback?.Invoke();
    }

    internal static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        var run = Run.Value;
        // Before Initialize the settings read as their defaults.
        if (!(run.WithCustomUi?.Value as bool? ?? false))
        {
            RequestAuthorization(false, false);
            return;
        }
        run.CustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!(Run.Value.Enabled?.Value as bool? ?? true) || IDFAAuthorizationRequested) return;
        IDFAAuthorizationRequested = true;
        IsAuthorizationNeeded();
    }
}
