using System.Reflection;
using Engine;

namespace App;

/// <summary>Who this application is to the engine: its id names the data folder, its name the window.</summary>
public static class AppOptions
{
    public const string Identifier = "com.zorbit.greenwave";

    /// <summary>
    /// The application's version, a single decimal number such as "1.0", from the assembly's informational
    /// version (the project's Version); a build stamp after a "+" is not part of it.
    /// </summary>
    public static string AppVersion { get; } =
        (typeof(AppOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0").Split('+')[0];

    /// <summary>The client's start-up operations, in the order the engine runs them: tracking authorization, then the Facebook bridge.</summary>
    public static readonly IReadOnlyList<Action> StartupOperations = [ZorbitGM.ZorGmIDFAController.Initialize, ZorbitFacebook.ZorFacebookController.Initialize];

    /// <summary>The options with this application's identity and its start-up operations.</summary>
    public static EngineOptions Named(EngineOptions options) => options with
    {
        Identifier = Identifier,
        Version = AppVersion,
        ProductName = "Green Wave",
        StartupOperations = StartupOperations,
    };
}
