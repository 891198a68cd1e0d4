using Engine;

namespace App;

/// <summary>Who this application is to the engine: its id names the data folder, its name the window.</summary>
public static class AppOptions
{
    public const string Identifier = "com.zorbit.greenwave";

    /// <summary>The options with this application's identity, and its start-up operations switched on.</summary>
    public static EngineOptions Named(EngineOptions options) => options with
    {
        Identifier = Identifier,
        Version = "1.0",
        ProductName = "Green Wave",
        RunMarkedStartupOperations = true,
    };
}
