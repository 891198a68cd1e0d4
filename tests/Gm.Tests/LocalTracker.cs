using System.Text.Json;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>The reference tracker on 127.0.0.1 with a free port, a temporary data folder and its own authority.</summary>
public sealed class LocalTracker : IDisposable
{
    public const int GameId = 4242;
    public const string Secret = "the-test-game-secret-9f2c";
    public const string RemoteSettings = """{"lives":3,"speed":1.5,"hard":true,"greeting":"hi","idfaAuthenticationOnInitialize":true}""";
    public const int LegacyGameId = 4343;
    public const string AdminToken = "the-test-admin-token-51e0";

    // The remote setting the client's host reads when it is ready.
    static readonly JsonElement HostSettings = JsonDocument.Parse("""{"idfaAuthenticationOnInitialize":true}""").RootElement;

    readonly string _data = Directory.CreateTempSubdirectory("gm-tracker-").FullName;

    public LocalTracker()
    {
        Running = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                Games =
                [
                    new GameConfig
                    {
                        GameId = GameId,
                        SecretKey = Secret,
                        GameSettings = JsonDocument.Parse("""{"appStoreId":"tracker.store.id","trackProgress":true}""").RootElement,
                        AbTest = new AbTestConfig { Id = 3, Groups = 2 },
                        Settings = JsonDocument.Parse(RemoteSettings).RootElement,
                    },
                    new GameConfig
                    {
                        GameId = LegacyGameId,
                        SecretKey = Secret,
                        GameSettings = JsonDocument.Parse("""{"legacyMarketingEnabled":true}""").RootElement,
                        Settings = HostSettings,
                    },
                ],
                AdminToken = AdminToken,
            },
            DataDirectory = _data,
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
    }

    public RunningTracker Running { get; }

    /// <summary>A client run that trusts this tracker's authority and points at it.</summary>
    public ClientRun Client(string? folder = null, bool online = true)
    {
        var run = new ClientRun(folder, online: online, trustedAuthority: Running.AuthorityPath);
        ZorGm.ZorGmTrackerUrl = Running.BaseUrlText;
        return run;
    }

    public void Faults(FaultSettings faults) => Running.Faults.Set(faults);

    public void Dispose()
    {
        Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}
