using Engine;

namespace App;

/// <summary>
/// Says once, at start, when the key-value store cannot keep what is written to it, so a player or a
/// script knows before anything is lost. Opening the store here also means it is opened before play.
/// </summary>
public static class StoreDurability
{
    public static void Report(EngineRuntime runtime)
    {
        var store = runtime.Store;
        if (store.IsDurable) return;
        Log.Warning(store.Path.Length == 0
            ? "The key-value store lives in memory only: nothing written to it is kept after this run."
            : $"The key-value store '{store.Path}' is not durable: what is written to it is kept in memory and lost if the program ends before the file can be written again.");
    }
}
