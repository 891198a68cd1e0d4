using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// The client versions of a game's players whose last start fell in the range, newest version first, and
/// how many of them the game's minimum version (its gameSettings' minClientVersion) asks to update.
/// Without a minimum (none, or 0, which the client ignores) nobody is below it.
/// </summary>
public sealed record ClientVersionsAnswer(
    int GameId, DateOnly From, DateOnly To, double? MinClientVersion, long Players, long PlayersBelowMinimum, double? ShareBelowMinimum,
    IReadOnlyList<VersionCount> Versions);

public sealed record VersionCount(string ClientVersion, long Players, bool BelowMinimum);

static class ClientVersions
{
    public static Results<Ok<ClientVersionsAnswer>, NotFound<AdminProblem>, BadRequest<AdminProblem>> Get(
        AdminData data, int gameId, string? from, string? to) =>
        data.ForRange(gameId, from, to, (db, game, range) =>
        {
            double? minimum = MinimumVersion(game);
            var versions = db.Query("""
                SELECT client_version, CAST(sum(players) AS bigint) FROM version_days
                WHERE game_id = $game AND day BETWEEN $first AND $last GROUP BY client_version HAVING CAST(sum(players) AS bigint) > 0
                """, r => (text: r.GetString(0), players: r.GetInt64(1)), ("$game", gameId), ("$first", range.FirstDay), ("$last", range.LastDay))
                .Select(v => (v.text, v.players, number: Number(v.text)))
                .OrderByDescending(v => v.number).ThenBy(v => v.text, StringComparer.Ordinal)
                .Select(v => new VersionCount(v.text, v.players, minimum is { } least && (float)least > v.number))
                .ToList();
            long players = versions.Sum(v => v.Players);
            long below = versions.Where(v => v.BelowMinimum).Sum(v => v.Players);
            return new ClientVersionsAnswer(gameId, range.From, range.To, minimum, players, below,
                players == 0 ? null : (double)below / players, versions);
        });

    // The client compares versions as single-precision numbers, so the tracker does too, to tell the same players to update.
    static float Number(string version) => float.Parse(version, NumberStyles.Float, CultureInfo.InvariantCulture);

    static double? MinimumVersion(GameConfig game)
    {
        if (game.GameSettings is not { } settings || !settings.TryGetProperty("minClientVersion", out var member)
            || member.ValueKind != JsonValueKind.Number || !member.TryGetDouble(out double minimum))
            return null;
        return Math.Abs((float)minimum) > float.Epsilon ? minimum : null;
    }
}
