using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>
/// A real tracker on 127.0.0.1 with a free port, a temporary data folder and a clock the tests move,
/// filled with a known population through its own endpoints; and the machine's Chromium, which trusts
/// exactly that tracker's server key and nothing else it would not trust anyway.
/// </summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const int GameId = 4242;
    public const string Secret = "s3cret-of-the-console-game";
    public const int OtherGameId = 77;
    public const string AdminToken = "admin-token-for-console-tests";
    public const int AbTestId = 9;
    public const int AbTestGroups = 3;
    public const string GameSettings = """{"trackProgress":true,"minClientVersion":1.1,"appStoreId":"test.store.id"}""";
    public const string RemoteSettings = """{"greeting":"hi"}""";

    readonly string _dataDirectory = Directory.CreateTempSubdirectory("console-tests-").FullName;
    readonly TrackerLog _log = new();
    IPlaywright? _playwright;

    // Ends where the wall clock is, so that the cookies' expiry, which the browser reads by the wall clock, holds.
    internal ManualTime Time { get; } = new(DateTimeOffset.UtcNow.AddDays(-Population.Days + 1));
    public RunningTracker Tracker { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    internal Population Players { get; private set; } = null!;
    internal IReadOnlyList<TrackerLog.Line> LogLines => _log.Lines;

    public string ConsoleRoot => Tracker.ConsoleUrl!.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        // The server runs in this process; a culture with decimal commas shows that no page depends on it.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Tracker = await TrackerServer.StartAsync(new TrackerOptions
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
                        GameSettings = JsonDocument.Parse(GameSettings).RootElement,
                        Settings = JsonDocument.Parse(RemoteSettings).RootElement,
                        AbTest = new AbTestConfig { Id = AbTestId, Groups = AbTestGroups },
                        QualitySettings = new() { ["Tuned Model 3000"] = 4 },
                    },
                    new GameConfig { GameId = OtherGameId, SecretKey = "another-secret" },
                ],
            },
            DataDirectory = _dataDirectory,
            Url = "https://127.0.0.1:0",
            Time = Time,
            Logging = logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Trace),
        });
        Client = TrustingClient(Tracker.AuthorityPath);
        Players = await Population.WriteAsync(this);

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium.Executable(),
            Headless = true,
            Args = [.. Chromium.QuietArguments, "--ignore-certificate-errors-spki-list=" + ServerKeyPin()],
        });
    }

    /// <summary>The hash of the tracker's server key, the one certificate the browser is told to take.</summary>
    string ServerKeyPin()
    {
        using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(_dataDirectory, "tracker-server.crt")));
        return Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
    }

    static HttpClient TrustingClient(string authorityPath)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityPath)));
        // A test sends its cookies itself and sees each redirect as it comes.
        return new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy },
            AllowAutoRedirect = false,
            UseCookies = false,
        });
    }

    /// <summary>Posts a client's request with the common fields first, as the game's client does, and reads its answer.</summary>
    public async Task<JsonObject> SendAsync(string endpoint, params (string name, string value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>> { new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)) };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        using var response = await Client.PostAsync($"{Tracker.BaseUrlText}/{endpoint}", new FormUrlEncodedContent(form));
        Assert.Equal(200, (int)response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>Starts a device as the client does at each start, and returns the tracker's answer.</summary>
    public Task<JsonObject> InitializeAsync(string deviceId, string model = "Pixel 7", string clientVersion = "1.12") =>
        SendAsync("initialize", ("platform", "0"), ("environment", "1"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", model), ("deviceOs", "Linux"), ("clientVersion", clientVersion), ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"));

    /// <summary>Sends a request to the console outside the browser, with the cookies given, as a forged or copied request would come.</summary>
    public Task<HttpResponseMessage> ConsoleRequestAsync(HttpMethod method, string path, string cookies, IEnumerable<KeyValuePair<string, string>>? form = null,
        string? origin = null)
    {
        var request = new HttpRequestMessage(method, $"{ConsoleRoot}/{path}");
        if (cookies.Length > 0) request.Headers.Add("Cookie", cookies);
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (form is not null) request.Content = new FormUrlEncodedContent(form);
        return Client.SendAsync(request);
    }

    public async Task<JsonNode> AdminAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{Tracker.BaseUrlText}/admin/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        using var response = await Client.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"admin {path}: {(int)response.StatusCode}");
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.CloseAsync();
        _playwright?.Dispose();
        Client?.Dispose();
        if (Tracker is not null) await Tracker.DisposeAsync();
        Directory.Delete(_dataDirectory, recursive: true);
    }
}
