/*
 * Starts an HTTPS tracker in the constructor, hands out client runs pointed at it, and reads
 * stored performance reports back through its admin API. Client returns a run whose scene creates
 * the host with this game's id and secret, so the client starts itself as the run's frames
 * advance. PerformanceReports then asks for the reports of the same model name given to Client.
 * Dispose ends the tracker, so runs should be finished before it.
 */
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using ZorbitGames;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// The reference tracker on 127.0.0.1 for a game with live tuning on, which answers a quality setting
/// to one device model, and whose admin API shows the performance reports it stored.
/// </summary>
public sealed class TuningTracker : IDisposable
{
    public const int GameId = 4343;
    public const string Secret = "the-tuned-game-secret-41d7";
    public const string AdminToken = "tuning-admin-token";
    public const string TunedModel = "Tuned Phone";
    public const int TunedQuality = 4;

    readonly string _data = Directory.CreateTempSubdirectory("gm-tuning-").FullName;
    readonly HttpClient _admin;

    /// <summary>
    /// Blocks on the asynchronous start because a constructor can't await. Port 0 lets the system
    /// pick a free port, so the address must be taken from Running afterwards.
    /// </summary>
    public TuningTracker()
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
                        GameSettings = JsonDocument.Parse("""{"liveTuneEnabled":true}""").RootElement,
                        Settings = JsonDocument.Parse("""{"idfaAuthenticationOnInitialize":false}""").RootElement,
                        QualitySettings = new() { [TunedModel] = TunedQuality },
                    },
                ],
            },
            DataDirectory = _data,
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        // The tracker's certificate comes from its own authority, which the system doesn't know,
        // so this client trusts that root alone and skips revocation lookups.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(Running.AuthorityPath)));
        _admin = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        _admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
    }

    public RunningTracker Running { get; }

    /// <summary>A run whose first scene holds the client's host for this game, on a device of the given model.</summary>
    public ClientRun Client(string model, float frameRate)
    {
        var scenes = new SceneList().Add("level", () =>
        {
            var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
            // With two dollar signs only doubled braces are filled in, so the single outer braces
            // remain part of the JSON.
            JsonRecord.TryReadInto(host, $$"""{"_gameId":{{GameId}},"_secretKey":"{{Secret}}"}""", out _);
        });
        var run = new ClientRun(trustedAuthority: Running.AuthorityPath, scenes: scenes);
        Device.Services.Facts = new ScriptedDeviceFacts { Model = model };
        ZorGm.ZorGmTrackerUrl = Running.BaseUrlText;
        // Fixes the virtual frame length: a rate of 50 gives 0.02 s a frame, whatever the test
        // machine's speed.
        run.Host.FrameDelta = 1f / frameRate;
        return run;
    }

    /// <summary>The performance reports stored for a device model, as the admin API lists them.</summary>
    public JsonArray PerformanceReports(string model)
    {
        // Escaping keeps a model name with a space valid in the query: Tuned Phone becomes
        // Tuned%20Phone.
        string url = $"{Running.BaseUrlText}/admin/games/{GameId}/performance?deviceModel={Uri.EscapeDataString(model)}";
        return JsonNode.Parse(_admin.GetStringAsync(url).GetAwaiter().GetResult())!.AsArray();
    }

    /// <summary>
    /// The tracker is stopped before its data folder is deleted, so it no longer uses the files
    /// there.
    /// </summary>
    public void Dispose()
    {
        _admin.Dispose();
        Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}
