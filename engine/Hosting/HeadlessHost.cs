namespace Engine;

/// <summary>
/// An engine with a virtual clock, scripted input and no window: frames run as fast as the processor
/// allows and their results never depend on the wall clock. Tests and the headless app use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(SceneList? scenes = null, string? storePath = "", float frameDelta = DefaultFrameDelta,
        string? dataFolder = null, Action<EngineOptionsBuilder>? configure = null)
    {
        var builder = new EngineOptionsBuilder
        {
            Scenes = scenes ?? new SceneList(),
            StorePath = storePath,
            DataFolder = dataFolder,
        };
        configure?.Invoke(builder);
        Clock = new VirtualClock();
        Input = builder.Input ?? new ScriptedInput();
        UrlOpener = new RecordingUrlOpener();
        FrameDelta = frameDelta;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Scenes = builder.Scenes,
            Clock = Clock,
            Input = Input,
            StorePath = builder.StorePath,
            DataFolder = builder.DataFolder,
            Platform = builder.Platform,
            Language = builder.Language ?? SystemLanguage.English,
            UrlOpener = UrlOpener,
            RunMarkedStartupOperations = builder.RunMarkedStartupOperations,
        });
    }

    public EngineRuntime Runtime { get; }
    public VirtualClock Clock { get; }
    public ScriptedInput Input { get; }
    public RecordingUrlOpener UrlOpener { get; }

    /// <summary>Real seconds the virtual clock moves before each frame.</summary>
    public float FrameDelta { get; set; }

    public World World => Runtime.World;

    public void LoadScene(int index)
    {
        Runtime.MakeCurrent();
        Runtime.LoadFirstScene(index);
    }

    /// <summary>Moves the clock by one frame delta (or the given one) and runs a frame.</summary>
    public void Step(float? frameDelta = null)
    {
        Clock.Advance(frameDelta ?? FrameDelta);
        Runtime.RunFrame();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs as many frames as <paramref name="seconds"/> of real time hold. The count is rounded with a small
    /// tolerance, because a frame delta such as 0.02 is not exact in binary and 0.98 s must stay 49 frames.
    /// </summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-4);
        for (int i = 0; i < frames && !Runtime.App.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end || Runtime.App.QuitRequested) return false;
            Step();
        }
        return true;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Settings of a headless engine that differ from the defaults.</summary>
public sealed class EngineOptionsBuilder
{
    public SceneList Scenes { get; set; } = new();
    public string? StorePath { get; set; } = "";
    public string? DataFolder { get; set; }
    public ScriptedInput? Input { get; set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public SystemLanguage? Language { get; set; }
    public bool RunMarkedStartupOperations { get; set; }
}
