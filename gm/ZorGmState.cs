using Engine;

namespace ZorbitGM;

/// <summary>
/// Everything the client keeps class-wide, for one engine run: the facade's static members reach the
/// run of the calling thread through it, so two runs in one process never see each other's client.
/// </summary>
internal sealed class ZorGmState
{
    static readonly RunLocal<ZorGmState> Run = new(() => new ZorGmState());

    public static ZorGmState Current => Run.Value;

    public string TrackerUrl = ZorGm.DefaultTrackerUrl;
    public int SimulatePlatform;

    public ZorGmGameSettings? GameSettings;
    public ZorGmConfig? Config;
    public long PlayerId;
    public ZorGm.InitializationStatus Status = ZorGm.InitializationStatus.NotStarted;
    public bool FailedOnce;
    public Dictionary<string, object?>? Parameters;
    public DateTime ServerTime;
    public TimeSpan ServerClientTimeDiff;
    public ZorRemoteSettingsProvider? RemoteSettings;
    public ZorGmReporting? Reporting;
    public ZorGmLiveTune? LiveTune;
    public ZorGmPlayerProgress? PlayerProgress;

    public event Action<Dictionary<string, object?>?, ZorGmGameSettings?>? Initialized;
    public event Action<ZorGm.InitializationStatus>? StatusChanged;
    public event Action? AdvertisingIdReceived;

    public void RaiseInitialized() => Initialized?.Invoke(Parameters, GameSettings);
    public void RaiseStatusChanged() => StatusChanged?.Invoke(Status);
    public void RaiseAdvertisingIdReceived() => AdvertisingIdReceived?.Invoke();
}
