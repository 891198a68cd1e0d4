using Engine;
using ZorbitFacebook;
using ZorbitGM;
using static ZorbitGM.ZorGm.InitializationStatus;

namespace App;

/// <summary>
/// The client's side of a run: which tracker it talks to (started in the background when it is the
/// embedded one, so the run is prepared meanwhile) and the settings it starts with.
/// </summary>
public sealed class ClientSetup : IDisposable
{
    readonly AppSettings _settings;
    readonly Task<ClientTracker> _starting;
    ClientTracker? _tracker;
    int? _pinnedQuality;
    Task<Exception?>? _stopping;

    ClientSetup(AppSettings settings, Task<ClientTracker> starting)
    {
        _settings = settings;
        _starting = starting;
    }

    /// <summary>A setup for a tracker that is already there.</summary>
    public static ClientSetup With(AppSettings settings, ClientTracker tracker) => new(settings, Task.FromResult(tracker));

    public static ClientSetup Start(CommandLine options, AppSettings settings)
    {
        var setup = Started(options, settings);
        setup._pinnedQuality = options.Quality;
        return setup;
    }

    static ClientSetup Started(CommandLine options, AppSettings settings)
    {
        if (options.Offline) return new(settings, Task.FromResult(ClientTracker.Offline()));
        if (options.TrackerUrl is { } url)
            return new(settings, Task.FromResult(ClientTracker.External(url, options.TrackerAuthority, settings.ExternalSecret()!)));
        string dataFolder = options.DataDir ?? DataFolders.ForApplication(AppOptions.Identifier);
        return new(settings, Task.Run(() => ClientTracker.StartEmbedded(settings, dataFolder)));
    }

    /// <summary>The tracker, once it can be reached; an embedded one that cannot start leaves the client offline, with a warning.</summary>
    public ClientTracker Tracker => _tracker ??= Started();

    ClientTracker Started()
    {
        try
        {
            return _starting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"The embedded tracker could not start ({e.Message}); the client plays offline.");
            return ClientTracker.Offline();
        }
    }

    /// <summary>The run's options with the tracker's authority trusted.</summary>
    public EngineOptions Apply(EngineOptions options) => options with { TrustedAuthorityFile = Tracker.AuthorityFile };

    /// <summary>The game's scenes, each with the client's host in it.</summary>
    public SceneList WithHost(SceneList scenes) => WithHost<ZorbitGames.ZorGmController>(scenes);

    public SceneList WithHost<THost>(SceneList scenes) where THost : ZorbitGames.ZorGmControllerBase, new() =>
        ClientHost.InEveryScene<THost>(scenes, _settings.HostRecord(Tracker.SecretKey));

    /// <summary>
    /// Points the client of the current run at the tracker before the host starts it (without a tracker
    /// the device has no network, as far as the client can tell), says where an embedded tracker's admin
    /// token is, gives the Facebook bridge its SDK, and stores a quality setting the command line pins.
    /// </summary>
    public void Prepare()
    {
        // Said once the run is under way, so that a run refused before it starts says only why; where the
        // token is, never the token: a log is shared more widely than the admin API may be.
        if (Tracker.ConsoleUrl is { } console) Log.Info($"Tracker console: {console} (sign in with the token in {Tracker.AdminTokenFile})");
        if (Tracker.AdminTokenFile is { } tokenFile) Log.Info($"The embedded tracker's admin token is in {tokenFile}.");
        ZorFacebookController.Sdk = new DesktopFacebookSdk(_settings.Facebook.ApplicationId);
        ZorGm.SimulatePlatform = _settings.SimulatePlatform;
        if (Tracker.Url is { } url) ZorGm.ZorGmTrackerUrl = url;
        else Device.Services.Reachability = new ScriptedReachability(NetworkReachability.NotReachable);
        // Stored the way tuning stores its final setting, so the client's own start-up applies it.
        if (_pinnedQuality is { } quality) DeviceStore.SetInt(ZorGmLiveTune.QualitySettingKey, quality);
    }

    /// <summary>
    /// True when the client has nothing out and nothing it could still deliver in this run: registered,
    /// or waiting for a network that is not there; no session upload in flight or due, and no progress
    /// send due or out.
    /// </summary>
    public static bool Settled(EngineRuntime runtime) =>
        runtime.WebRequestsInFlight == 0 && ZorGm.Status is Initialized or WaitingToConnectInternet or NotStarted
        && ZorGm.Reporting?.IsSessionDeliveryPending != true
        && !(ZorGm.Status is Initialized && ZorGm.PlayerProgress?.HasUndelivered == true);

    /// <summary>
    /// Begins stopping an embedded tracker on a worker, for a run that has delivered what it measured (or
    /// given up waiting): its database closes while the run closes its own store and connections, rather
    /// than after them. <see cref="Dispose"/> waits for it.
    /// </summary>
    public void BeginStop()
    {
        var tracker = _tracker ?? (_starting.IsCompletedSuccessfully ? _starting.Result : null);
        _stopping ??= tracker is null ? Task.FromResult<Exception?>(null) : Task.Run(tracker.StopAsync);
    }

    public void Dispose()
    {
        BeginStop();
        if (_stopping!.GetAwaiter().GetResult() is { } failure) Log.Warning(ClientTracker.CouldNotStart(failure));
    }
}
