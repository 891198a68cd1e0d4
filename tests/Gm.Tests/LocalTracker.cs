using System.Text.Json;
using System.Text.Json.Nodes;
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

    public LocalTracker(string gameSettings = """{"appStoreId":"tracker.store.id","trackProgress":true}""", TimeProvider? time = null)
    {
        Running = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                AdminToken = AdminToken,
                Games =
                [
                    new GameConfig
                    {
                        GameId = GameId,
                        SecretKey = Secret,
                        GameSettings = JsonDocument.Parse(gameSettings).RootElement,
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
            },
            DataDirectory = _data,
            Url = "https://127.0.0.1:0",
            Time = time ?? TimeProvider.System,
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

    /// <summary>What the admin API shows at the path below "admin/", such as a player's "players/{id}/funnel".</summary>
    public JsonNode Admin(string path) => Running.QueryAdmin(path, AdminToken);

    /// <summary>The progress records the tracker stored for the player, as "name status count duration" in arrival order.</summary>
    public List<string> Progress(long playerId) => Admin($"players/{playerId}")["progress"]!.AsArray()
        .Select(r => $"{(string)r!["stepName"]!} {(long)r["status"]!} x{(long)r["stepCount"]!} {(long)r["stepDuration"]!}s").ToList();

    public void Dispose()
    {
        Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>A clock that stands still, for a tracker whose server time must be the same for every run of a test.</summary>
public sealed class FrozenTime(DateTimeOffset at) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => at;
}
