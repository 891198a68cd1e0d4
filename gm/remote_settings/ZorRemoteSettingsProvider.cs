using ZorbitCoroutine;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// Named values the publisher sets per game on the tracker: the provider tells when they are taken and
/// when it is ready, and answers the typed getters. Readiness comes one physics step after the values
/// are taken, so remote variables hold them before anybody learns that the provider is ready.
/// </summary>
public abstract class ZorRemoteSettingsProvider
{
    const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    /// <summary>Raised when the provider becomes ready; the argument tells whether settings are available.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at the moment settings are taken or found missing.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    // Named after this class in the derived class too: every provider line reads the same.
    protected readonly ZorLog Log = new(nameof(ZorRemoteSettingsProvider), DebugLevels.Info);

    public bool IsInitialized { get; private set; }

    public bool IsRemoteSettingsReceived { get; private set; }

    bool _readinessPending;

    /// <summary>Runs the action once the provider is ready, whether or not settings were found.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<bool>? once = null;
        once = _ =>
        {
            Initialized -= once;
            action();
        };
        Initialized += once;
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        // A second outcome within one physics step joins the pending readiness, which then reports the
        // latest outcome, instead of being refused by the scheduler for its key.
        if (_readinessPending) return;
        _readinessPending = true;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _readinessPending = false;
            IsInitialized = true;
            Initialized?.Invoke(IsRemoteSettingsReceived);
        }, InitializationRoutineKey, ignoreTimeScale: false);
    }

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key, int defaultValue);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract string GetString(string key, string defaultValue);
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue);
    public abstract List<T> GetArray<T>(string key, List<T>? defaultValue);
}
