/*
 * Maps the read routes of a statistic's leaderboard. The three ranking routes share Read, which
 * takes the name from the path and max and version from the query, then lets the route's own make
 * function build its request type. The top page has its own handler, whose answer may be
 * ready-made JSON that ApiResults.From sends as bytes; the other routes go through MapPlayerGet.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>Leaderboards of a statistic: from a position, around the player, among friends.</summary>
public static class LeaderboardEndpoints
{
    public static void MapLeaderboardEndpoints(this IEndpointRouteBuilder routes)
    {
        // Top pages are made once per board version and sent as the bytes every reader shares.
        routes.MapGet("/v1/leaderboards/{statisticName}", async (HttpContext ctx, GameBackend backend) =>
            {
                var (request, error) = Read(ctx, 10, (name, max, version) =>
                {
                    // Parsed inside make, hence after max and version: an error in either of those
                    // is answered before start is looked at.
                    var (start, error) = RequestReading.Int(ctx, "start", 0);
                    return (error is null ? new GetLeaderboardRequest(name, start!.Value, max, version) : null, error);
                });
                return error ?? ApiResults.From(await backend.Service.GetLeaderboardJsonAsync(RequestReading.Token(ctx), request!, ctx.RequestAborted).ConfigureAwait(false));
            })
            .WithErrors<LeaderboardResult>()
            .WithSummary("Up to ?max= (1 to 100) entries from ?start= (0-based); ?version= reads a past version.");

        // The default max is 1 here, so without ?max= the answer holds the player's own entry and
        // no neighbours.
        routes.MapPlayerGet<GetLeaderboardAroundPlayerRequest, LeaderboardResult>("/v1/leaderboards/{statisticName}/around",
            ctx => Read<GetLeaderboardAroundPlayerRequest>(ctx, 1, (name, max, version) => (new GetLeaderboardAroundPlayerRequest(name, max, version), null)),
            (s, token, r, ct) => s.GetLeaderboardAroundPlayerAsync(token, r, ct))
            .WithSummary("The player's entry and its neighbours, ?max= entries in all.");

        routes.MapPlayerGet<GetFriendLeaderboardRequest, LeaderboardResult>("/v1/leaderboards/{statisticName}/friends",
            ctx => Read<GetFriendLeaderboardRequest>(ctx, 10, (name, max, version) => (new GetFriendLeaderboardRequest(name, max, version), null)),
            (s, token, r, ct) => s.GetFriendLeaderboardAsync(token, r, ct))
            .WithSummary("The player and its friends ranked among themselves, ?max= entries.");

        // Takes no query values, so it bypasses Read and fills both names from the path.
        routes.MapPlayerGet<GetLeagueRunRequest, LeagueRunResult>("/v1/leaderboards/{statisticName}/runs/{playerId}",
            ctx => (new GetLeagueRunRequest(ctx.Request.RouteValues["statisticName"] as string ?? "", ctx.Request.RouteValues["playerId"] as string ?? ""), null),
            (s, token, r, ct) => s.GetLeagueRunAsync(token, r, ct))
            .Produces<ApiError>(StatusCodes.Status404NotFound)
            .WithSummary("The kept recording (base64) of a player's checked best run in the current version, to watch.");
    }

    /// <summary>
    /// Gives back either a request or an error answer. For the name X with ?max=5 and no version,
    /// it calls make("X", 5, null).
    /// </summary>
    private static (T? Request, IResult? Error) Read<T>(HttpContext ctx, int defaultMax, Func<string, int, int?, (T?, IResult?)> make)
    {
        var name = ctx.Request.RouteValues["statisticName"] as string ?? "";
        var (max, maxError) = RequestReading.Int(ctx, "max", defaultMax);
        var (version, versionError) = RequestReading.Int(ctx, "version", null);
        // When both numbers are bad, the error for max wins. max!.Value holds because errors have
        // left by then and defaultMax is a plain int; version may stay null.
        return (maxError ?? versionError) is { } error ? (default, error) : make(name, max!.Value, version);
    }
}
