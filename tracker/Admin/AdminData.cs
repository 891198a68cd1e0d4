using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Settings;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>Why the admin API could not answer, such as a game it does not serve or a range it cannot read.</summary>
public sealed record AdminProblem(string Problem);

/// <summary>
/// What every admin answer starts from: the stored rows, read beside the writer, the games the tracker
/// serves (with the values it serves them now, edits included), and its clock, which decides what "today"
/// is for a default range. A day's figure may stand in several rows (on PostgreSQL each tracker adds to rows of
/// its own), so an answer always sums them; and casts each sum to bigint, the type that SQLite's sums have and
/// PostgreSQL's sums of bigints do not (they are numeric).
/// </summary>
sealed class AdminData(Reader reader, IEnumerable<GameConfig> games, TimeProvider time)
{
    readonly Dictionary<int, GameConfig> _games = games.ToDictionary(game => game.GameId);

    public T Read<T>(Func<Db, T> read) => reader.Read(read);

    /// <summary>An answer about one game; a game the tracker does not serve is not found.</summary>
    public Results<Ok<T>, NotFound<AdminProblem>> ForGame<T>(int gameId, Func<Db, GameConfig, T> read) =>
        _games.TryGetValue(gameId, out var game)
            ? TypedResults.Ok(reader.Read(db => read(db, CurrentSettings.Of(db, game))))
            : TypedResults.NotFound(NoGame(gameId));

    /// <summary>An answer about one game over the days the query's "from" and "to" name.</summary>
    public Results<Ok<T>, NotFound<AdminProblem>, BadRequest<AdminProblem>> ForRange<T>(
        int gameId, string? from, string? to, Func<Db, GameConfig, DateRange, T> read)
    {
        if (!_games.TryGetValue(gameId, out var game)) return TypedResults.NotFound(NoGame(gameId));
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (DateRange.Read(from, to, today, out string? problem) is not { } range) return TypedResults.BadRequest(new AdminProblem(problem!));
        return TypedResults.Ok(reader.Read(db => read(db, CurrentSettings.Of(db, game), range)));
    }

    static AdminProblem NoGame(int gameId) => new($"the tracker serves no game {gameId}");
}
