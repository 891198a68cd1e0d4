/*
 * Forwards each call to the current engine's store and keeps no state itself; reads come from that
 * store's memory, and changes are tried on its file, if it has one, before the call returns.
 */
namespace Engine;

/// <summary>The key-value store of the engine running on this thread (see <see cref="KeyValueStore"/>).</summary>
public static class DeviceStore
{
    static KeyValueStore Current => EngineRuntime.Current.Store;

    /// <summary>Whether every value is in the store's file; see <see cref="KeyValueStore.IsDurable"/>.</summary>
    public static bool IsDurable => Current.IsDurable;

    /// <summary>
    /// A number stored by SetLong that does not fit an int, such as 3000000000, gives the default
    /// here, while GetLong returns it.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static long GetLong(string key, long defaultValue = 0) => Current.GetLong(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    /// <summary>
    /// On false the value is still held in memory, where GetInt already sees it.
    /// </summary>
    public static bool SetInt(string key, int value) => Current.SetInt(key, value);
    public static bool SetLong(string key, long value) => Current.SetLong(key, value);
    public static bool SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static bool SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    /// <summary>
    /// Deleting an absent key gives true without a write while the store is durable.
    /// </summary>
    public static bool DeleteKey(string key) => Current.DeleteKey(key);
    public static bool DeleteAll() => Current.DeleteAll();
    /// <summary>
    /// A store that lives only in memory gives false here, even with nothing waiting.
    /// </summary>
    public static bool Save() => Current.Save();
}
