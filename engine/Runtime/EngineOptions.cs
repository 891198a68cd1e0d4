namespace Engine;

/// <summary>
/// Everything an engine run is started with. Hosts hand it to the run as it is; the clock and the input
/// are the host's own and come beside it. The engine knows no application: the one that embeds it names
/// itself here.
/// </summary>
public sealed record EngineOptions
{
    public SceneList Scenes { get; init; } = new();

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Package-style application id, such as com.example.game; it names the default data folder.</summary>
    public string Identifier { get; init; } = "";

    public string Version { get; init; } = "";

    /// <summary>The application's name as a player sees it, in the window's title for one.</summary>
    public string ProductName { get; init; } = "";

    /// <summary>Overrides the language the user's culture gives.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The application's data folder; defaults to its identifier's folder under the XDG data home.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The key-value store's file; defaults to "store.db" in the data folder. Empty keeps it in memory.</summary>
    public string? StorePath { get; init; }

    public IUrlOpener UrlOpener { get; init; } = new SystemUrlOpener();

    /// <summary>
    /// The device this run plays on (its model, system and machine id); null for the machine's own. Runs
    /// side by side in one process that stand for different devices each name theirs here, before
    /// anything of the run can read them.
    /// </summary>
    public IDeviceFacts? DeviceFacts { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>
    /// Static operations the engine runs once per application run, in this order, after the first scene's
    /// components have been created and before any of them first runs. The application names them here
    /// rather than the engine looking for them, so what runs at start is written down in one place.
    /// </summary>
    public IReadOnlyList<Action> StartupOperations { get; init; } = [];

    /// <summary>Where the run's log lines go; null takes the sinks installed outside any run when the run is built.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    /// <summary>
    /// Systems of the application, created with the run after the engine's own and called in this order
    /// after them in every phase of the frame.
    /// </summary>
    public IReadOnlyList<Func<EngineRuntime, IEngineSystem>> Systems { get; init; } = [];

    /// <summary>
    /// For hosts with a window: when set, time comes from a virtual clock that moves this many seconds per
    /// frame, and frames are not paced, so tests and benchmarks get the same game time however fast the
    /// machine draws.
    /// </summary>
    public double? FixedFrameDelta { get; init; }

    /// <summary>
    /// When set, the date moves with the run's clock from this start instead of being the system's, so a
    /// test or a run on simulated time that lets a day pass also moves the date by a day.
    /// </summary>
    public DateTimeOffset? WallClockStart { get; init; }

    /// <summary>
    /// A certificate file whose authority this run's web requests trust as a root, such as a local tracker's.
    /// It is used as a custom root when a server's chain is built; validation itself always stays on, and
    /// no other run trusts it.
    /// </summary>
    public string? TrustedAuthorityFile { get; init; }

    /// <summary>
    /// For hosts that play sound: the loudness of everything, 0 to 1. Null opens no sound device, so a test's
    /// window stays silent on a developer's machine.
    /// </summary>
    public float? SoundVolume { get; init; }

    /// <summary>For hosts with a window: the TrueType font file; null for the one shipped with the backend.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// For hosts with a window: the colour of the frame it shows as soon as it opens, before the first scene
    /// is built and drawn (the first scene's sky), so the window never shows a black or leftover picture
    /// meanwhile; null shows nothing until the first scene's frame.
    /// </summary>
    public Color? FirstFrameColor { get; init; }

    /// <summary>
    /// Whether the components' overlay calls run in frames that no renderer draws. A test reads what they
    /// drew; a headless run that nobody watches leaves them out and saves their work every frame.
    /// </summary>
    public bool OverlayWithoutRenderer { get; init; } = true;
}
