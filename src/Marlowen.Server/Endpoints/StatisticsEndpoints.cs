/*
 * Maps reading and posting of the session player's statistics, both on one path and told apart by
 * the HTTP method. The lambdas only pass the token and request on to the service.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>The session player's own statistics.</summary>
public static class StatisticsEndpoints
{
    /// <param name="postBodyLimit">A post's body limit: it may carry a run's recording.</param>
    public static void MapStatisticsEndpoints(this IEndpointRouteBuilder routes, long postBodyLimit)
    {
        routes.MapPlayerGet<GetPlayerStatisticsRequest, PlayerStatisticsResult>("/v1/player/statistics",
            ctx => (new GetPlayerStatisticsRequest(RequestReading.List(ctx, "names")), null),
            (s, token, r, ct) => s.GetPlayerStatisticsAsync(token, r, ct))
            .WithSummary("Read the player's values in the current versions: all, or those in ?names=a,b.");

        // The declared statuses follow ApiResults.StatusOf: 403 for NotAllowed, 404 for
        // StatisticNotFound, 503 for Busy, which also carries Retry-After. The body limit is
        // raised on this route because a recording in base64 takes four characters for three
        // bytes.
        routes.MapPlayerPost<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>("/v1/player/statistics",
            (s, token, r, ct) => s.UpdatePlayerStatisticsAsync(token, r, ct))
            .WithBodyLimit(postBodyLimit)
            .Produces<ApiError>(StatusCodes.Status403Forbidden)
            .Produces<ApiError>(StatusCodes.Status404NotFound)
            .Produces<ApiError>(StatusCodes.Status503ServiceUnavailable)
            .WithSummary("Post up to 10 values to client-writable statistics; a league score with its run's recording (base64), which is played again before it counts.");
    }
}
