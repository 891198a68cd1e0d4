using GreenWave.Tracker.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// The nine endpoints, each one name below the base path. The client forms most addresses as
/// "{base}/name" and two as base + "/name"; both give the same path.
/// </summary>
public static class TrackerEndpoints
{
    public const string BasePath = "/tracker";

    static readonly (string name, Func<TrackerRequest, Step> handler)[] All =
    [
        ("initialize", InitializeEndpoint.Handle),
        ("updatePlayerProgress", ProgressEndpoint.Handle),
        ("updateSession", SessionEndpoints.UpdateSession),
        ("updateSessionData", SessionEndpoints.UpdateSessionData),
        ("updateSessionDataSuccess", SessionEndpoints.UpdateSessionDataSuccess),
        ("updatePlayerPushAttributes", PlayerAttributeEndpoints.PushAttributes),
        ("updatePlayerAbTestAttributes", PlayerAttributeEndpoints.AbTestAttributes),
        ("updatePlayerAdvertiserId", PlayerAttributeEndpoints.AdvertiserId),
        ("performance", PerformanceEndpoint.Handle),
    ];

    public static readonly IReadOnlySet<string> Names = All.Select(e => e.name).ToHashSet(StringComparer.Ordinal);

    public static void Map(IEndpointRouteBuilder routes, TrackerPipeline pipeline)
    {
        foreach (var (name, handler) in All)
            routes.MapPost($"{BasePath}/{name}", (HttpContext context) => pipeline.Serve(context, name, handler));
    }
}
