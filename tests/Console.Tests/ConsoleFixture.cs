using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using App;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>
/// A real tracker on 127.0.0.1 with a free port, a temporary data folder and a clock the tests move,
/// opened on a copy of what the played population left in its tracker; and the machine's Chromium, which
/// trusts exactly that tracker's server key and nothing else it would not trust anyway.
/// </summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const string Secret = "s3cret-of-the-console-game";
    public const int OtherGameId = 77;
    public const string AdminToken = "admin-token-for-console-tests";
    /// <summary>A model no device of the population is, with a quality setting configured for it.</summary>
    public const string TunedModel = "Tuned Model 3000";

    readonly string _dataDirectory = Directory.CreateTempSubdirectory("console-tests-").FullName;
    readonly TrackerLog _log = new();
    IPlaywright? _playwright;

    /// <summary>The game the population plays, as the app's settings describe it.</summary>
    public static int GameId { get; } = AppSettings.Load().GameId;

    // Starts at the wall clock's now, so that the cookies' expiry, which the browser reads by the wall clock, holds.
    internal ManualTime Time { get; } = new(DateTimeOffset.UtcNow);
    public RunningTracker Tracker { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    internal PlayedPopulation Players { get; private set; } = null!;
    internal IReadOnlyList<TrackerLog.Line> LogLines => _log.Lines;

    public string ConsoleRoot => Tracker.ConsoleUrl!.ToString().TrimEnd('/');

    /// <summary>
    /// The tracker the console's tests look at: the game as the app knows it, with a quality setting for a
    /// model nobody plays, and a second game with nothing in it.
    /// </summary>
    internal static TrackerOptions Options(string dataDirectory, TimeProvider time, Action<ILoggingBuilder> logging)
    {
        var game = AppSettings.Load().TrackerGame(Secret);
        game.QualitySettings = new() { [TunedModel] = 4 };
        return new TrackerOptions
        {
            Config = new TrackerConfig { AdminToken = AdminToken, Games = [game, new GameConfig { GameId = OtherGameId, SecretKey = "another-secret" }] },
            DataDirectory = dataDirectory,
            Url = "https://127.0.0.1:0",
            Time = time,
            Logging = logging,
        };
    }

    public async Task InitializeAsync()
    {
        Players = await PlayedPopulation.Get();
        foreach (string file in Directory.GetFiles(Players.TrackerFolder))
            File.Copy(file, Path.Combine(_dataDirectory, Path.GetFileName(file)));
        // The server runs in this process; a culture with decimal commas shows that no page depends on it.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        await StartTrackerAsync();
        Client = TrustingClient(Tracker.AuthorityPath);

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium.Executable(),
            Headless = true,
            Args = [.. Chromium.QuietArguments, "--ignore-certificate-errors-spki-list=" + ServerKeyPin()],
        });
    }

    async Task StartTrackerAsync() =>
        Tracker = await TrackerServer.StartAsync(Options(_dataDirectory, Time, logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Trace)));

    /// <summary>Stops the tracker, as its operator does, and starts it again on the same data folder, on a new port.</summary>
    public async Task RestartTrackerAsync()
    {
        await Tracker.DisposeAsync();
        await StartTrackerAsync();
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
