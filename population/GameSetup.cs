using App;
using Engine;
using ZorbitFacebook;
using ZorbitGames;
using ZorbitGM;

namespace GreenWave.Population;

/// <summary>The tracker the installations talk to: its base URL, the authority to trust for it (none for the standard validation) and the game's secret.</summary>
public sealed record TrackerTarget(string Url, string? AuthorityFile, string SecretKey);

/// <summary>
/// The game as every session plays it: the shipped levels with the client's host in each, a loading
/// scene after them, the app's settings and identity, and the tracker. Shared by the runs side by side,
/// which only read it.
/// </summary>
sealed class GameSetup
{
    public GameSetup(AppSettings settings, IReadOnlyList<LevelData> levels, TrackerTarget tracker)
    {
        Settings = settings;
        Tracker = tracker;
        var scenes = GameScenes.Build(levels);
        LoaderScene = scenes.Count;
        int levelCount = levels.Count;
        scenes.Add("Loader", () => new GameObject("Loader").AddComponent<StoredLevelLoader>().LevelCount = levelCount);
        Scenes = ClientHost.InEveryScene<ZorGmController>(scenes, settings.HostRecord(tracker.SecretKey));
    }

    public AppSettings Settings { get; }
    public TrackerTarget Tracker { get; }
    public SceneList Scenes { get; }
    public int LoaderScene { get; }

    /// <summary>The options of a session's run: the app's identity, the installation's device and the date its session starts at.</summary>
    public EngineOptions Options(EngineOptions options, Installation installation, DateTimeOffset start, ILogSink log) =>
        AppOptions.Named(options) with
        {
            DeviceFacts = installation.Device,
            WallClockStart = start,
            TrustedAuthorityFile = Tracker.AuthorityFile,
            LogSinks = [log],
        };

    /// <summary>
    /// Before the first scene: the client of the current run points at the tracker and poses as the
    /// published platform, the Facebook bridge gets the desktop's SDK, and the device is online (it is
    /// simulated; sampling the machine's own network once a second in every run would only cost time).
    /// </summary>
    public void Prepare()
    {
        ZorFacebookController.Sdk = new DesktopFacebookSdk(Settings.Facebook.ApplicationId);
        ZorGm.SimulatePlatform = Settings.SimulatePlatform;
        ZorGm.ZorGmTrackerUrl = Tracker.Url;
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    }
}
