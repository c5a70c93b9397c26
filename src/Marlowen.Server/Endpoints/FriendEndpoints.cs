/*
 * Maps listing, adding and removing friends, each ending in a FriendsResult. The mapping helpers
 * hand the call lambdas the service and the caller's token, so the lambdas only pick the service
 * method.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>The session player's friend list.</summary>
public static class FriendEndpoints
{
    /// <summary>
    /// Fills the request type that MapPlayerGet asks for, as listing friends reads nothing from the
    /// query.
    /// </summary>
    private sealed record NoRequest;

    public static void MapFriendEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerGet<NoRequest, FriendsResult>("/v1/player/friends", _ => (new NoRequest(), null),
            (s, token, _, ct) => s.GetFriendsAsync(token, ct))
            .WithSummary("List the player's friends.");

        // Produces only describes the answers; StatusOf is what ties FriendConflict to 409 and
        // PlayerNotFound or FriendNotFound to 404.
        routes.MapPlayerPost<FriendRequest, FriendsResult>("/v1/player/friends", (s, token, r, ct) => s.AddFriendAsync(token, r, ct))
            .Produces<ApiError>(StatusCodes.Status404NotFound)
            .Produces<ApiError>(StatusCodes.Status409Conflict)
            .WithSummary("Add a friend by friendPlayerId or friendDisplayName.");

        routes.MapPlayerPost<FriendRequest, FriendsResult>("/v1/player/friends/remove", (s, token, r, ct) => s.RemoveFriendAsync(token, r, ct))
            .Produces<ApiError>(StatusCodes.Status404NotFound)
            .WithSummary("Remove a friend by friendPlayerId or friendDisplayName.");
    }
}
