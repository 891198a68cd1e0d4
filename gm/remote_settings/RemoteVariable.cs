using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// A typed value with a default that fills itself in from the remote settings whenever they arrive,
/// for as long as its key exists in them. Disposing it stops it listening.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    /// <summary>Raised after each successful update.</summary>
    public event Action? ValueUpdated;

    /// <summary>False until the first successful update; never reset.</summary>
    public bool IsUpdated;

    public readonly string? RemoteKey;

    public readonly object? DefaultValue;

    public object? Value { get; protected set; }

    protected readonly ZorLog _log;

    ZorRemoteSettingsProvider? _listenedTo;

    protected RemoteVariable(string? remoteKey, object? defaultValue)
    {
        _log = new ZorLog(nameof(RemoteVariable), DebugLevels.Info);
        RemoteKey = remoteKey;
        DefaultValue = defaultValue;
        Value = defaultValue;
        if (string.IsNullOrEmpty(remoteKey)) return;
        TryUpdateValue(false);
        _listenedTo = ZorGm.RemoteSettings;
        _listenedTo.RemoteSettingsReceived += TryUpdateValue;
    }

    protected static ZorRemoteSettingsProvider Settings => ZorGm.RemoteSettings;

    public void TryUpdateValue(bool isSuccess)
    {
        var settings = Settings;
        if (!settings.IsRemoteSettingsReceived) return;
        if (!settings.HasKey(RemoteKey!))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in ZorRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    public abstract string ConvertToString();

    protected abstract void UpdateValue();

    public override string ToString() => ConvertToString();

    public static implicit operator string(RemoteVariable variable) => variable.ConvertToString();

    public void Dispose()
    {
        if (_listenedTo is null) return;
        _listenedTo.RemoteSettingsReceived -= TryUpdateValue;
        _listenedTo = null;
    }
}
