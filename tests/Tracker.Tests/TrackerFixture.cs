using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

/// <summary>
/// A real tracker on 127.0.0.1 with a free port and a temporary data folder, and a client that trusts
/// the tracker's own authority as its only root, the way the game's client is meant to. Its rows are in the
/// data folder's SQLite file; <see cref="PostgresTrackerFixture"/> keeps them in a PostgreSQL database instead.
/// </summary>
public class TrackerFixture : IAsyncLifetime
{
    public const int GameId = 4242;
    public const string Secret = "s3cret-of-the-test-game";
    public const int OtherGameId = 77;
    public const string OtherSecret = "another-secret";
    public const string AdminToken = "admin-token-for-tests";
    public const int AbTestId = 9;
    public const int AbTestGroups = 3;
    public const string TunedModel = "Tuned Model 3000";
    public const int TunedQuality = 4;

    readonly TrackerConfig _config;

    public TrackerFixture() : this(Config()) { }

    /// <summary>A tracker of its own configuration, for a test that changes it; started by <see cref="InitializeAsync"/>.</summary>
    internal TrackerFixture(TrackerConfig config) => _config = config;

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("tracker-tests-").FullName;
    internal ManualTime Time { get; } = new(DateTimeOffset.UtcNow);
    public RunningTracker Tracker { get; private set; } = null!;
    /// <summary>Where the tracker logs; nowhere unless a test wants to read its lines.</summary>
    internal Action<Microsoft.Extensions.Logging.ILoggingBuilder> Logging { get; init; } = _ => { };
    public HttpClient Client { get; private set; } = null!;

    public static TrackerConfig Config() => new()
    {
        AdminToken = AdminToken,
        Games =
        [
            new GameConfig
            {
                GameId = GameId,
                SecretKey = Secret,
                GameSettings = JsonDocument.Parse("""{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"test.store.id"}""").RootElement,
                Settings = JsonDocument.Parse("""{"idfaAuthorizationInterval":5,"greeting":"hi"}""").RootElement,
                AbTest = new AbTestConfig { Id = AbTestId, Groups = AbTestGroups },
                QualitySettings = new() { [TunedModel] = TunedQuality },
            },
            new GameConfig { GameId = OtherGameId, SecretKey = OtherSecret },
        ],
    };

    public async Task InitializeAsync() => await StartAsync();

    public async Task StartAsync()
    {
        Tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = _config,
            DataDirectory = DataDirectory,
            Url = "https://127.0.0.1:0",
            Time = Time,
            Logging = Logging,
        });
        Client = TrustingClient(Tracker.AuthorityPath);
    }

    public async Task RestartAsync()
    {
        Client.Dispose();
        await Tracker.DisposeAsync();
        await StartAsync();
    }

    public static HttpClient TrustingClient(string? authorityPath)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (authorityPath is not null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityPath)));
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        return new HttpClient(handler);
    }

    public string Url(string endpoint) => $"{Tracker.BaseUrlText}/{endpoint}";

    public static IEnumerable<KeyValuePair<string, string>> Common(int gameId = GameId, string secret = Secret) =>
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", secret),
        new("gameId", gameId.ToString()),
    ];

    public static KeyValuePair<string, string>[] InitializeFields(string deviceId, string deviceModel = "Desktop PC") =>
    [
        new("platform", "0"), new("environment", "1"), new("deviceId", deviceId), new("userAge", "0"),
        new("lang", "English"), new("deviceModel", deviceModel), new("deviceOs", "Linux"), new("clientVersion", "1.12"),
        new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
    ];

    /// <summary>Posts the fields as the client does: the common fields first, URL-encoded, with a content length.</summary>
    public Task<HttpResponseMessage> PostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, int gameId = GameId, string secret = Secret) =>
        Client.PostAsync(Url(endpoint), new FormUrlEncodedContent(Common(gameId, secret).Concat(fields)));

    public async Task<JsonObject> AnswerAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, int gameId = GameId, string secret = Secret)
    {
        using var response = await PostAsync(endpoint, fields, gameId, secret);
        Assert.Equal(200, (int)response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>
    /// Sends as the client does: a 503 (instances on one database whose commits waited for each other's rows)
    /// is sent again, and every other answer is the one taken.
    /// </summary>
    public async Task<JsonObject> SentAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var response = await PostAsync(endpoint, fields);
            if (response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && attempt < 20) continue;
            Assert.Equal(200, (int)response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        }
    }

    public async Task<long> RegisterAsync(string deviceId, int gameId = GameId, string secret = Secret)
    {
        var answer = await AnswerAsync("initialize", InitializeFields(deviceId), gameId, secret);
        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        return (long)answer["playerId"]!;
    }

    public async Task<JsonNode?> AdminAsync(string path, HttpMethod? method = null, string? body = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, Url("admin/" + path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var response = await Client.SendAsync(request);
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
        Assert.True(response.IsSuccessStatusCode, $"admin {path}: {(int)response.StatusCode}");
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>How many rows each table holds, to show that a refused request stored nothing.</summary>
    public async Task<string> CountsAsync() => (await AdminAsync("counts"))!.ToJsonString();

    public Task SetFaultsAsync(string json) => AdminAsync("faults", HttpMethod.Put, json);

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Tracker.DisposeAsync();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
