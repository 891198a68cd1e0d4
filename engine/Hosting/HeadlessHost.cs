namespace Engine;

/// <summary>
/// An engine with a virtual clock, scripted input and no window: frames run as fast as the processor
/// allows and their results never depend on the wall clock. Tests and the headless app use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    /// <param name="configure">
    /// Changes the options the simple parameters make (for example <c>o =&gt; o with { Platform = ... }</c>);
    /// what it returns goes to the engine as it is.
    /// </param>
    public HeadlessHost(SceneList? scenes = null, string? storePath = "", float frameDelta = DefaultFrameDelta,
        string? dataFolder = null, Func<EngineOptions, EngineOptions>? configure = null)
    {
        Clock = new VirtualClock();
        Input = new ScriptedInput();
        UrlOpener = new RecordingUrlOpener();
        FrameDelta = frameDelta;
        var options = new EngineOptions
        {
            Scenes = scenes ?? new SceneList(),
            StorePath = storePath,
            DataFolder = dataFolder,
            Language = SystemLanguage.English,
            UrlOpener = UrlOpener,
            WallClockStart = DateTimeOffset.UtcNow,
        };
        if (configure is not null) options = configure(options);
        Runtime = new EngineRuntime(options, Clock, Input);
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
