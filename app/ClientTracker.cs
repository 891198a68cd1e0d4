using System.Security.Cryptography;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace App;

/// <summary>
/// The tracker the client talks to: by default one started in this process on a free loopback port with
/// its own data folder and authority; or an external one named on the command line; or none at all.
/// </summary>
public sealed class ClientTracker : IAsyncDisposable
{
    const string SecretFileName = "game-secret";
    const string AdminTokenFileName = "admin-token";

    readonly RunningTracker? _embedded;

    ClientTracker(string? url, string? authorityFile, string? secretKey, RunningTracker? embedded, string? adminTokenFile = null)
    {
        Url = url;
        AuthorityFile = authorityFile;
        SecretKey = secretKey;
        _embedded = embedded;
        AdminTokenFile = adminTokenFile;
    }

    /// <summary>The base URL; null when the game plays offline.</summary>
    public string? Url { get; }

    /// <summary>A certificate file of an authority to trust for this tracker; null for the standard validation alone.</summary>
    public string? AuthorityFile { get; }

    public string? SecretKey { get; }

    /// <summary>The embedded tracker's operator console; null for any other tracker.</summary>
    public Uri? ConsoleUrl => _embedded?.ConsoleUrl;

    /// <summary>The file that holds the embedded tracker's admin token, which signs in to its console.</summary>
    public string? AdminTokenFile { get; }

    public static ClientTracker Offline() => new(null, null, null, null);

    public static ClientTracker External(string url, string? authorityFile, string secretKey) => new(url, authorityFile, secretKey, null);

    /// <summary>Starts the embedded tracker in "tracker" under the data folder and registers the game with it.</summary>
    public static async Task<ClientTracker> StartEmbeddedAsync(AppSettings settings, string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "tracker");
        Directory.CreateDirectory(folder);
        string secret = settings.SecretKey.Length > 0 ? settings.SecretKey : LocalSecret(folder, SecretFileName);
        var embedded = settings.EmbeddedTracker;
        var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig
            {
                AdminToken = LocalSecret(folder, AdminTokenFileName),
                Games =
                [
                    new GameConfig
                    {
                        GameId = settings.GameId,
                        SecretKey = secret,
                        GameSettings = embedded.GameSettings,
                        Settings = embedded.Settings,
                        AbTest = embedded.AbTest is { } ab ? new AbTestConfig { Id = ab.Id, Groups = ab.Groups } : null,
                    },
                ],
            },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
        });
        return new ClientTracker(tracker.BaseUrlText, tracker.AuthorityPath, secret, tracker, Path.Combine(folder, AdminTokenFileName));
    }

    // A secret made once for this data folder, readable by its owner only, so a game played against the
    // embedded tracker never ships one, and its console opens only to whoever can read the folder.
    static string LocalSecret(string folder, string fileName)
    {
        string path = Path.Combine(folder, fileName);
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept) return kept;
        string secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, new System.Text.UTF8Encoding(false), options)) file.Write(secret);
        return secret;
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null) await _embedded.DisposeAsync();
    }
}
