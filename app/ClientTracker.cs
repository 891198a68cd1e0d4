using System.Security.Cryptography;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace App;

/// <summary>
/// The tracker the client talks to: by default one started in this process on a free loopback port with
/// its own data folder and authority; or an external one named on the command line; or none at all.
/// The embedded one is reachable as soon as it is made: its port is bound and takes connections while its
/// server starts behind it, so the game goes on meanwhile and the client's first request waits in the
/// socket's backlog, as a request to a slow server does.
/// </summary>
public sealed class ClientTracker : IAsyncDisposable
{
    const string SecretFileName = "game-secret";

    readonly TrackerStart? _embedded;

    ClientTracker(string? url, string? authorityFile, string? secretKey, TrackerStart? embedded)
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

    /// <summary>
    /// Starts the embedded tracker in "tracker" under the data folder, with the game registered with it; it
    /// returns once the tracker can be reached, with its server still starting.
    /// </summary>
    public static ClientTracker StartEmbedded(AppSettings settings, string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "tracker");
        Directory.CreateDirectory(folder);
        string secret = settings.SecretKey.Length > 0 ? settings.SecretKey : LocalSecret(folder);
        var tracker = TrackerServer.Begin(new TrackerOptions
        {
            Config = new TrackerConfig { Games = [settings.TrackerGame(secret)] },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
        });
        return new ClientTracker(tracker.BaseUrlText, tracker.LocalAuthorityPath, secret, tracker);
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

    /// <summary>Stops an embedded tracker once what it was sent is stored; one whose server never came up says so.</summary>
    public async ValueTask DisposeAsync()
    {
        if (await StopAsync() is { } failure) Engine.Log.Warning(CouldNotStart(failure));
    }

    /// <summary>Stops an embedded tracker once what it was sent is stored; when its server never came up, what kept it down.</summary>
    public async Task<Exception?> StopAsync()
    {
        if (_embedded is null) return null;
        RunningTracker running;
        try
        {
            running = await _embedded.Running;
        }
        catch (Exception e)
        {
            return e;
        }
        await running.DisposeAsync();
        return null;
    }

    public static string CouldNotStart(Exception failure) => $"The embedded tracker could not start ({failure.Message}); nothing reached it.";
}
