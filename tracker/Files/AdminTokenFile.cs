using System.Buffers.Text;
using System.Security.Cryptography;

namespace GreenWave.Tracker.Files;

/// <summary>
/// The admin API's token when the configuration names none: 32 random bytes, made on the first run and
/// kept in the data folder for its owner alone, so that no tracker runs with a token anybody could know.
/// </summary>
public static class AdminTokenFile
{
    public const string FileName = "admin-token";

    /// <summary>The token kept in <paramref name="folder"/>, made when there is none yet.</summary>
    public static string Ensure(string folder, out string path)
    {
        path = Path.Combine(folder, FileName);
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
        {
            DataFolder.KeepPrivate(path);
            return kept;
        }
        string token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        DataFolder.WritePrivate(path, token);
        return token;
    }
}
