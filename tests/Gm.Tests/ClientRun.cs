using Engine;
using ZorbitLog;
using ZorbitUtils;

namespace Gm.Tests;

/// <summary>
/// One run of the application for the client: a headless engine with its key-value store in a folder
/// that later runs may share, scripted reachability and advertising identifier, and the client's log
/// output on. Frames are 0.1 s of virtual time; the date moves with the virtual clock.
/// </summary>
public sealed class ClientRun : IDisposable
{
    public ClientRun(string? folder = null, DateTimeOffset? date = null, bool online = true,
        RuntimePlatform platform = RuntimePlatform.Desktop, string version = "1.0", bool startupOperations = false,
        string? trustedAuthority = null, SceneList? scenes = null, IDeviceFacts? device = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("gm-").FullName;
        Host = new HeadlessHost(scenes ?? new SceneList().Add("client", () => { }), storePath: Path.Combine(Folder, "store.db"),
            frameDelta: 0.1f, dataFolder: Folder, configure: o => o with
            {
                Identifier = "com.zorbit.tests",
                WallClockStart = date ?? new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero),
                Platform = platform,
                Version = version,
                StartupOperations = startupOperations ? [ZorbitGM.ZorGmIDFAController.Initialize] : [],
                TrustedAuthorityFile = trustedAuthority,
                DeviceFacts = device,
            });
        Reachability = new ScriptedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        Device.Services.Reachability = Reachability;
        Device.Services.AdvertisingId = AdvertisingId;
        ZorLog.IsDebugModeOn = true;
        Host.LoadScene(0);
        InternetConnectionController.Initialize();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public ScriptedReachability Reachability { get; }
    public ScriptedAdvertisingId AdvertisingId { get; } = new();
    public KeyValueStore Store => Host.Runtime.Store;

    /// <summary>
    /// Runs frames without moving the clock until the condition holds, as the client waits for the
    /// network; the wall-clock guard only stops a hung test, nothing is timed.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The client never got there.");
            Host.Step(0f);
            Thread.Yield();
        }
    }

    public void Dispose() => Host.Dispose();
}
