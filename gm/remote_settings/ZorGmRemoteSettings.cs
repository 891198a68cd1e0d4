/*
 * Feeds the typed getters from one class-wide dictionary that is filled by whichever tracker event
 * comes first. A successful initialization parses the settings member and stores its text on the
 * device; a status of no internet or failure parses that stored text instead. Both paths end in
 * the base class's SetRemoteSettingsReceived, which opens the getters at once and announces
 * readiness one physics step later. Every getter goes through TryFind, so before that call it logs
 * an error and gives its default.
 */
using System.Globalization;
using Engine;

namespace ZorbitGM;

/// <summary>
/// The tracker's remote settings: taken from the initialization answer, or from the copy stored under
/// "settings" when the client starts offline or its initialization fails. The settings are class-wide,
/// one copy per engine run.
/// </summary>
public sealed class ZorGmRemoteSettings : ZorRemoteSettingsProvider
{
    const string _remoteSettingsKey = "settings";
    const string NotReceivedMessage = "ZorRemoteSettings did NOT received!";

    // Absent when the settings text taken last is not a JSON object.
    static readonly RunLocal<Dictionary<string, object?>?> Settings = new(() => new Dictionary<string, object?>());

    static Dictionary<string, object?>? _settings
    {
        get => Settings.Value;
        set => Settings.Value = value;
    }

    internal ZorGmRemoteSettings()
    {
        ZorGm.Initialized += ZorGmOnInitialized;
        ZorGm.StatusChanged += ZorGmOnStatusChanged;
    }

    void ZorGmOnInitialized(Dictionary<string, object?>? parameters, ZorGmGameSettings? gameSettings)
    {
        // Both handlers go, so a later status change can't put the stored copy over these fresh
        // settings.
        ZorGm.Initialized -= ZorGmOnInitialized;
        ZorGm.StatusChanged -= ZorGmOnStatusChanged;
        if (parameters is null || !parameters.TryGetValue(_remoteSettingsKey, out var member))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            return;
        }
        string text = SettingText.Of(member);
        Take(text);
        DeviceStore.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    /// <summary>
    /// Other statuses leave the subscription in place. Once offline mode starts, only this handler
    /// is removed: Initialized stays subscribed, so an initialization that succeeds later still
    /// replaces the stored values.
    /// </summary>
    void ZorGmOnStatusChanged(ZorGm.InitializationStatus status)
    {
        if (status is not (ZorGm.InitializationStatus.WaitingToConnectInternet or ZorGm.InitializationStatus.Failed)) return;
        ZorGm.StatusChanged -= ZorGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    void InitializeInOfflineMode()
    {
        bool found = DeviceStore.HasKey(_remoteSettingsKey);
        if (found) Take(DeviceStore.GetString(_remoteSettingsKey, ""));
        // With nothing stored this passes false, so the provider still becomes ready and callers
        // waiting in DoAfterInitialized are released.
        SetRemoteSettingsReceived(found);
    }

    void Take(string text)
    {
        _settings = Json.Parse(text) as Dictionary<string, object?>;
        // Kept as received all the same; the getters then read every key as missing.
        if (_settings is null) Log.Warning("RemoteSettings are not a JSON object: " + text);
    }

    /// <summary>The value under the key, when settings were received; logs when they were not.</summary>
    bool TryFind(string key, out object? value)
    {
        value = null;
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return false;
        }
        // A key held with a null value counts as found.
        return _settings is { } settings && settings.TryGetValue(key, out value);
    }

    public override bool HasKey(string key) => TryFind(key, out _);

    public override int GetInt(string key, int defaultValue)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        // The default covers only a missing key. A value that is present but isn't a whole number
        // in int range gives 0: with a default of 5, the text "12" gives 12 and "12.5" gives 0.
        return int.TryParse(SettingText.Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        return double.TryParse(SettingText.Of(value), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? (float)parsed : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!TryFind(key, out var value)) return defaultValue;
        // Only the words true and false parse, in any casing, so a present "1" gives false even
        // when the default is true.
        return bool.TryParse(SettingText.Of(value), out bool parsed) && parsed;
    }

    public override string GetString(string key, string defaultValue) =>
        TryFind(key, out var value) ? SettingText.Of(value) : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue)
    {
        // The nested dictionary is the stored one, not a copy, so a caller's change shows in later
        // reads; the default is copied.
        if (TryFind(key, out var value) && value is Dictionary<string, object?> nested) return nested;
        return defaultValue is null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(defaultValue);
    }

    public override List<T> GetArray<T>(string key, List<T>? defaultValue)
    {
        var fallback = defaultValue is null ? new List<T>() : new List<T>(defaultValue);
        if (!TryFind(key, out var value)) return fallback;
        if (value is not List<object?> elements)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }
        var converted = new List<T>(elements.Count);
        // Elements that don't convert are dropped, so the result can be shorter than the list
        // received; if none converts, the fallback is returned.
        foreach (var element in elements)
            if (ArrayElement.TryConvert(element, out T item)) converted.Add(item);
        return converted.Count > 0 ? converted : fallback;
    }
}
