/*
 * Maps a token-guarded group of routes that report on stored data and read or change the fault
 * switches. Map captures its dependencies in the route handlers, and the group's filter runs
 * Authorized before any of them. Handlers that read the database pass a delegate to the
 * StorageWriter and await its result, while the stats and faults routes go straight to the objects
 * given to Map. Query results become dictionaries keyed by column name, through Rows and ReadRow,
 * so the SQL column names and aliases are also the JSON keys.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Faults;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// Lets tests and people see what the tracker stored, and switch its faults. Every call needs the admin
/// token as a bearer token; without a configured token the whole API is absent.
/// </summary>
static class AdminEndpoints
{
    const string Prefix = TrackerEndpoints.BasePath + "/admin";

    public static void Map(IEndpointRouteBuilder routes, string? adminToken, StorageWriter writer, FaultSwitches faults, Func<TrackerStats> stats)
    {
        // An empty token counts as none, so no request can match the hash of an empty string.
        if (string.IsNullOrEmpty(adminToken)) return;
        byte[] tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
        var admin = routes.MapGroup(Prefix).AddEndpointFilter(async (context, next) =>
            Authorized(context.HttpContext.Request, tokenHash) ? await next(context) : Results.Unauthorized());

        admin.MapGet("/players/{id:long}", async (long id) =>
            await writer.RunAsync(db => Player(db, id)) is { } player ? Results.Json(player) : Results.NotFound());
        admin.MapGet("/players/{id:long}/playing-time", async (long id) =>
            await writer.RunAsync(db => PlayingTime.Of(db, id)) is { } summary ? Results.Json(summary) : Results.NotFound());
        // Steps come in the order of their first record. A step with 2 counts at status 1 and 3 at
        // status 0 gives 5 starts, 2 wins and 3 losses; any other status adds to starts alone. A
        // player without progress gets an empty list, not a 404.
        admin.MapGet("/players/{id:long}/funnel", async (long id) => Results.Json(await writer.RunAsync(db => Rows(db, """
            SELECT step_name, sum(step_count) AS starts,
                   sum(CASE WHEN status = 1 THEN step_count ELSE 0 END) AS wins,
                   sum(CASE WHEN status = 0 THEN step_count ELSE 0 END) AS losses,
                   sum(step_duration) AS seconds
            FROM progress WHERE player_id = $id GROUP BY step_name ORDER BY min(id)
            """, ("$id", id)))));
        admin.MapGet("/games/{gameId:int}/devices/{deviceId}", async (int gameId, string deviceId) =>
        {
            // The id lookup and the report run in one delegate, so a single writer call serves
            // both; an unknown device yields null and so a 404.
            var player = await writer.RunAsync(db =>
            {
                long? id = db.Scalar<long?>("SELECT id FROM players WHERE game_id = $game AND device_id = $device",
                    ("$game", gameId), ("$device", deviceId));
                return id is { } found ? Player(db, found) : null;
            });
            return player is null ? Results.NotFound() : Results.Json(player);
        });
        admin.MapGet("/games/{gameId:int}/confirmations", async (int gameId) => Results.Json(await writer.RunAsync(db =>
            Rows(db, "SELECT key, confirmed_ms FROM confirmations WHERE game_id = $game ORDER BY confirmed_ms, key", ("$game", gameId)))));
        // The reports of one device model tell what the tracker should answer that model as its quality setting.
        admin.MapGet("/games/{gameId:int}/performance", async (int gameId, string? deviceModel) => Results.Json(await writer.RunAsync(db =>
            Rows(db, """
                SELECT device_model, device_os, quality_setting, initial_fps, final_fps, received_ms FROM performance
                WHERE game_id = $game AND ($model IS NULL OR device_model = $model) ORDER BY id
                """, ("$game", gameId), ("$model", deviceModel)))));
        // A table name cannot be an SQL parameter, so it is put into the text; the names come from
        // Schema.Tables, not from the request.
        admin.MapGet("/counts", async () => Results.Json(await writer.RunAsync(db =>
            Schema.Tables.ToDictionary(table => table, table => db.Scalar<long>($"SELECT count(*) FROM {table}")))));
        admin.MapGet("/stats", () => Results.Json(stats()));
        admin.MapGet("/faults", () => Results.Json(faults.Current, TrackerConfig.JsonOptions));
        admin.MapPut("/faults", async (HttpRequest request) =>
        {
            FaultSettings? settings;
            try
            {
                // Settings left out of the body take their FaultSettings defaults, not the values
                // now in force. A body of JSON null gives null and is refused below.
                settings = TrackerConfig.Read<FaultSettings>(await new StreamReader(request.Body).ReadToEndAsync(), "faults");
                if (settings is null) return Results.BadRequest("no fault settings");
                faults.Set(settings);
            }
            catch (InvalidDataException e)
            {
                // The message names the key's path below "faults", so the caller learns which
                // setting was refused.
                return Results.BadRequest(e.Message);
            }
            return Results.Json(faults.Current, TrackerConfig.JsonOptions);
        });
    }

    /// <summary>
    /// A missing header reads as an empty string and fails the prefix test. The scheme must be
    /// written exactly "Bearer ", whose 7 characters are cut off; hashing what remains gives both
    /// sides 32 bytes for the fixed-time comparison.
    /// </summary>
    static bool Authorized(HttpRequest request, byte[] tokenHash)
    {
        string header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header[7..])), tokenHash);
    }

    /// <summary>
    /// Returns the player's row with three lists added under keys of their own, or null when the id
    /// is unknown, which callers turn into a 404. It runs several queries, so it must be called
    /// inside a writer delegate, where the Db is at hand.
    /// </summary>
    static Dictionary<string, object?>? Player(Db db, long id)
    {
        var player = Rows(db, "SELECT * FROM players WHERE id = $id", ("$id", id)).SingleOrDefault();
        if (player is null) return null;
        player["progress"] = Rows(db,
            "SELECT step_name, step_count, step_duration, status, received_ms, record_id FROM progress WHERE player_id = $id ORDER BY id", ("$id", id));
        player["sessions"] = Rows(db,
            "SELECT duration, rewarded_watched, interstitial_watched, banner_watched, received_ms FROM sessions WHERE player_id = $id ORDER BY id",
            ("$id", id));
        // The left join keeps session data that was never confirmed, with a null confirmed_ms.
        player["session_data"] = Rows(db, """
            SELECT s.key, s.duration, s.impressions, s.received_ms, c.confirmed_ms
            FROM session_data s LEFT JOIN confirmations c ON c.game_id = s.game_id AND c.key = s.key
            WHERE s.player_id = $id ORDER BY s.received_ms, s.key
            """, ("$id", id));
        return player;
    }

    static List<Dictionary<string, object?>> Rows(Db db, string sql, params (string, object?)[] parameters) =>
        db.Query(sql, ReadRow, parameters);

    /// <summary>
    /// DBNull becomes null so that it is written as JSON null. Two columns of the same name would
    /// leave only the later value, so a query needs distinct names.
    /// </summary>
    static Dictionary<string, object?> ReadRow(SqliteDataReader reader)
    {
        var row = new Dictionary<string, object?>(reader.FieldCount);
        for (int i = 0; i < reader.FieldCount; i++) row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
        return row;
    }
}
