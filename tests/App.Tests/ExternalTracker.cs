using System.Text.Json;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace App.Tests;

/// <summary>
/// A reference tracker started by a test for the program to register with: on 127.0.0.1 with a free
/// port and its own authority, answering one game with the remote settings a backend sends the client.
/// </summary>
public sealed class ExternalTracker : IDisposable
{
    public const int GameId = 4242;
    public const string AdminToken = "admin-token-of-the-app-tests";

    const string BackendSettings = """
        {"idfaAuthenticationOnInitialize":true,"idfaAuthorizationInterval":3,"idfaAuthorizationInitialThreshold":1,
         "idfaAuthorizationEnabled":true,"idfaAuthorizationWithCustomUi":false}
        """;

    public ExternalTracker(string dataFolder, string secret, string gameSettings = "{}")
    {
        Secret = secret;
        Running = TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                Games =
                [
                    new GameConfig
                    {
                        GameId = GameId,
                        SecretKey = secret,
                        GameSettings = JsonDocument.Parse(gameSettings).RootElement,
                        Settings = JsonDocument.Parse(BackendSettings).RootElement,
                    },
                ],
                AdminToken = AdminToken,
            },
            DataDirectory = dataFolder,
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        }).GetAwaiter().GetResult();
        // A tracker's first answer compiles its whole HTTPS path, which on a busy machine can take longer
        // than the client's five seconds for its first request; the tests are about the client, not that.
        Running.QueryAdmin("stats", AdminToken);
    }

    public RunningTracker Running { get; }
    public string Secret { get; }
    public string BaseUrl => Running.BaseUrlText;
    public string AuthorityPath => Running.AuthorityPath;

    /// <summary>The program's environment with the game's secret for this tracker.</summary>
    public Dictionary<string, string> Environment => new() { [GameProcess.AppSecretVariable] = Secret };

    /// <summary>What the admin API answers below "admin/", such as "players/{id}/playing-time".</summary>
    public JsonNode Admin(string path) => Running.QueryAdmin(path, AdminToken);

    public void Dispose() => Running.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
