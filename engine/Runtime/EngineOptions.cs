namespace Engine;

/// <summary>Everything an engine is started with. The defaults describe this desktop game.</summary>
public sealed class EngineOptions
{
    public SceneList Scenes { get; init; } = new();

    public IClock Clock { get; init; } = new RealClock();

    public IInputSource Input { get; init; } = new ScriptedInput();

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public string Identifier { get; init; } = "com.zorbit.greenwave";

    public string Version { get; init; } = "1.0";

    public string ProductName { get; init; } = "Green Wave";

    /// <summary>Overrides the language the user's culture gives.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The application's data folder; defaults to its folder under the XDG data home.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The key-value store's file; defaults to "store.db" in the data folder. Empty keeps it in memory.</summary>
    public string? StorePath { get; init; }

    public IUrlOpener UrlOpener { get; init; } = new SystemUrlOpener();

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Runs the operations marked <see cref="StartupOperationAttribute"/> in the loaded assemblies.</summary>
    public bool RunMarkedStartupOperations { get; init; } = true;
}
