/*
 * Checks the fields common to requests and turns an accepted form into a TrackerRequest bound to
 * its game's configuration. The constructor indexes the games by id with hashed secrets; TryAccept
 * then runs Check, which stops at the first problem and returns its text, or null when all is
 * well.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Http;

namespace GreenWave.Tracker.Endpoints;

/// <summary>The three fields that open every request: the protocol version, the game and its secret.</summary>
public sealed class CommonFields
{
    readonly Dictionary<int, (GameConfig game, byte[] secretHash)> _games;

    /// <summary>
    /// ToDictionary throws on a repeated game id; TrackerConfig.Validate refuses such a
    /// configuration.
    /// </summary>
    public CommonFields(IEnumerable<GameConfig> games) =>
        _games = games.ToDictionary(g => g.GameId, g => (g, Hash(g.SecretKey)));

    /// <summary>
    /// On success problem is null and request is set; on failure it is the other way round.
    /// </summary>
    public bool TryAccept(FormBody form, long receivedMs, out TrackerRequest? request, out string? problem)
    {
        request = null;
        problem = Check(form, out var game, out var version);
        if (problem is not null) return false;
        request = new TrackerRequest(game!, version!, form, receivedMs);
        return true;
    }

    string? Check(FormBody form, out GameConfig? game, out string? version)
    {
        game = null;
        version = form["clientApiVersion"];
        if (version is null) return "missing clientApiVersion";
        // NaN must be refused here, since both comparisons of the range check below are false for
        // it.
        if (!double.TryParse(version, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || !double.IsFinite(number))
            return "clientApiVersion is not a number";
        // Any 1.x passes: "1.9" is accepted, "0.9" and "2" are not.
        if (number < 1 || number >= 2) return $"clientApiVersion {version} is not supported";
        string? secret = form["secretKey"];
        if (secret is null) return "missing secretKey";
        string? gameId = form["gameId"];
        if (gameId is null) return "missing gameId";
        if (!int.TryParse(gameId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return "gameId is not an integer";
        if (!_games.TryGetValue(id, out var known)) return "unknown gameId";
        // Hashing first makes the comparison take as long for a secret of the wrong length as for any other.
        if (!CryptographicOperations.FixedTimeEquals(Hash(secret), known.secretHash)) return "wrong secretKey";
        // Set only once the secret matches, so a refused request never yields a game.
        game = known.game;
        return null;
    }

    static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
