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

    readonly RunningTracker? _embedded;

    ClientTracker(string? url, string? authorityFile, string? secretKey, RunningTracker? embedded)
    {
        Url = url;
        AuthorityFile = authorityFile;
        SecretKey = secretKey;
        _embedded = embedded;
    }

    /// <summary>The file of the embedded tracker's admin token, made in its data folder; null for any other tracker.</summary>
    public string? AdminTokenFile => _embedded?.AdminTokenPath;

    /// <summary>The embedded tracker's operator console; null for any other tracker.</summary>
    public Uri? ConsoleUrl => _embedded?.ConsoleUrl;

    /// <summary>The base URL; null when the game plays offline.</summary>
    public string? Url { get; }

    /// <summary>A certificate file of an authority to trust for this tracker; null for the standard validation alone.</summary>
    public string? AuthorityFile { get; }

    public string? SecretKey { get; }

    public static ClientTracker Offline() => new(null, null, null, null);

    public static ClientTracker External(string url, string? authorityFile, string secretKey) => new(url, authorityFile, secretKey, null);

    /// <summary>Starts the embedded tracker in "tracker" under the data folder and registers the game with it.</summary>
    public static async Task<ClientTracker> StartEmbeddedAsync(AppSettings settings, string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "tracker");
        Directory.CreateDirectory(folder);
        string secret = settings.SecretKey.Length > 0 ? settings.SecretKey : LocalSecret(folder);
        var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig { Games = [settings.TrackerGame(secret)] },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
        });
        return new ClientTracker(tracker.BaseUrlText, tracker.AuthorityPath, secret, tracker);
    }

    // A secret made once for this data folder, readable by its owner only, so a game played against the
    // embedded tracker never ships one.
    static string LocalSecret(string folder)
    {
        string path = Path.Combine(folder, SecretFileName);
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
