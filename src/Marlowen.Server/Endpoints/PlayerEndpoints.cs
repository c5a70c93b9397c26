/*
 * Maps the session player's name, profile and data routes. Each hands MapPlayerPost or
 * MapPlayerGet a lambda that passes the session token and the request to one service method;
 * limits on names and keys are not checked at this level.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>The session player's account, profile and data.</summary>
public static class PlayerEndpoints
{
    /// <param name="dataBodyLimit">A data write's body limit: it may carry ten values of up to 10,000 bytes.</param>
    public static void MapPlayerEndpoints(this IEndpointRouteBuilder routes, long dataBodyLimit)
    {
        // The 409 is declared because ApiResults.StatusOf gives it for NameNotAvailable.
        routes.MapPlayerPost<UpdateDisplayNameRequest, UpdateDisplayNameResult>("/v1/player/display-name",
            (s, token, r, ct) => s.UpdateDisplayNameAsync(token, r, ct))
            .Produces<ApiError>(StatusCodes.Status409Conflict)
            .WithSummary("Set the display name (3 to 25 characters, unique without regard to case).");

        routes.MapPlayerPost<GetPlayerCombinedInfoRequest, PlayerCombinedInfo>("/v1/player/combined-info",
            (s, token, r, ct) => s.GetPlayerCombinedInfoAsync(token, r, ct))
            .WithSummary("Read the parts of the player's information that the flags ask for.");

        // Ten values of 10,000 bytes make 100,000 bytes before keys and JSON escapes, so a
        // dataBodyLimit below that would refuse a full write for its size.
        routes.MapPlayerPost<UpdatePlayerDataRequest, UpdatePlayerDataResult>("/v1/player/data",
            (s, token, r, ct) => s.UpdatePlayerDataAsync(token, r, ct))
            .WithBodyLimit(dataBodyLimit)
            .WithSummary("Set up to 10 data keys at once.");

        routes.MapPlayerGet<GetPlayerDataRequest, PlayerDataResult>("/v1/player/data",
            ctx => (new GetPlayerDataRequest(RequestReading.List(ctx, "keys")), null),
            (s, token, r, ct) => s.GetPlayerDataAsync(token, r, ct))
            .WithSummary("Read the player's data: all keys, or those in ?keys=a,b.");
    }
}
