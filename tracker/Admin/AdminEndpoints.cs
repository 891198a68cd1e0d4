using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GreenWave.Tracker.Clock;
using GreenWave.Tracker.Configuration;
using GreenWave.Tracker.Endpoints;
using GreenWave.Tracker.Faults;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// Lets tests and people see what the tracker stored, ask what a game's players did, and switch its faults.
/// Every call needs the admin token as a bearer token; without a configured token the whole API is absent.
/// Each answer is a record of its own; the routes only say which handler answers where.
/// </summary>
static class AdminEndpoints
{
    const string Prefix = TrackerEndpoints.BasePath + "/admin";

    public static void Map(IEndpointRouteBuilder routes, TrackerOptions options, string adminToken, FaultSwitches faults, Func<TrackerStats> stats, Reader reader)
    {
        if (string.IsNullOrEmpty(adminToken)) return;
        byte[] tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
        var admin = routes.MapGroup(Prefix).AddEndpointFilter(async (context, next) =>
            Authorized(context.HttpContext.Request, tokenHash) ? await next(context) : TypedResults.Unauthorized());
        var data = new AdminData(reader, options.Config.Games, options.Time);

        admin.MapGet("/players/{id:long}", (long id) => PlayerAnswers.ById(data, id));
        admin.MapGet("/players/{id:long}/playing-time", (long id) => PlayingTime.Of(data, id));
        admin.MapGet("/players/{id:long}/funnel", (long id) => PlayerAnswers.Funnel(data, id));
        admin.MapGet("/games/{gameId:int}/devices/{deviceId}", (int gameId, string deviceId) => PlayerAnswers.ByDevice(data, gameId, deviceId));
        admin.MapGet("/games/{gameId:int}/confirmations", (int gameId) => GameRecords.Confirmations(data, gameId));
        admin.MapGet("/games/{gameId:int}/performance", (int gameId, string? deviceModel) => GameRecords.Performance(data, gameId, deviceModel));

        admin.MapGet("/games/{gameId:int}/players", (int gameId, string? from, string? to) => PlayersPerDay.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/sessions", (int gameId, string? from, string? to) => SessionsPerDay.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/funnel", (int gameId, string? from, string? to) => LevelFunnel.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/impressions", (int gameId, string? from, string? to) => AdImpressions.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/quality", (int gameId, string? from, string? to) => QualityByModel.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/client-versions", (int gameId, string? from, string? to) => ClientVersions.Get(data, gameId, from, to));
        admin.MapGet("/games/{gameId:int}/delivery", (int gameId, string? from, string? to) => DeliveryHealth.Get(data, gameId, from, to));

        admin.MapGet("/counts", () => StoredCounts.Get(data));
        admin.MapGet("/stats", () => TypedResults.Ok(stats()));
        admin.MapGet("/faults", () => FaultsInForce(faults));
        admin.MapPut("/faults", (HttpRequest request) => SetFaults(request, faults));
        // Only a tracker that runs on a simulated calendar lets its clock be moved.
        if (options.Time is SimulatedCalendar calendar) admin.MapPut("/clock", (HttpRequest request) => SimulatedDay.Set(request, calendar));
    }

    static bool Authorized(HttpRequest request, byte[] tokenHash)
    {
        string header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header[7..])), tokenHash);
    }

    // Fault settings are answered in the configuration's own shape, so a PUT can send back what a GET gave.
    static JsonHttpResult<FaultSettings> FaultsInForce(FaultSwitches faults) => TypedResults.Json(faults.Current, ConfigJson.Default.FaultSettings);

    static async Task<Results<JsonHttpResult<FaultSettings>, BadRequest<AdminProblem>>> SetFaults(HttpRequest request, FaultSwitches faults)
    {
        try
        {
            // Read as the configuration is, so a switch the tracker does not know is refused by name.
            var settings = TrackerConfig.Read(await new StreamReader(request.Body).ReadToEndAsync(), ConfigJson.Default.FaultSettings, "faults");
            if (settings is null) return TypedResults.BadRequest(new AdminProblem("no fault settings"));
            faults.Set(settings);
        }
        catch (InvalidDataException e)
        {
            return TypedResults.BadRequest(new AdminProblem(e.Message));
        }
        return FaultsInForce(faults);
    }
}
