/*
 * Maps the operators' HTTP routes onto the admin side of GameBackend. MapAdminEndpoints builds one
 * route group that carries the key filter and the body limit, then hangs the routes on it, so a
 * request meets the key check before its handler. Handlers that take a JSON body read it through
 * RequestReading and reach the backend only when that gives no error; ApiResults.From then turns
 * the outcome into an HTTP answer. A new route belongs on the group, not on the outer builder, or
 * it would skip the key.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>The operators' API under /v1/admin, behind the admin key. Not mapped at all when no key is set.</summary>
public static class AdminEndpoints
{
    /// <param name="bodyLimit">The operators' uploads (stores, title configuration) may be this large.</param>
    public static void MapAdminEndpoints(this IEndpointRouteBuilder routes, AdminKey key, long bodyLimit)
    {
        // The filter runs before the handler, and the handlers below read their bodies themselves,
        // so a request with a wrong key gets its 401 without its body being parsed.
        var admin = routes.MapGroup("/v1/admin").AddEndpointFilter(key.Filter()).WithBodyLimit(bodyLimit);

        admin.MapGet("/title-data", async (GameBackend b, CancellationToken ct) => ApiResults.From(await b.Admin.GetTitleDataAsync(ct).ConfigureAwait(false)))
            .WithErrors<TitleDataResult>();
        MapBody<SetTitleDataRequest, TitleDataResult>(admin, "PUT", "/title-data", (b, r, ct) => b.Admin.SetTitleDataAsync(r, ct))
            .WithSummary("Set title configuration keys; a null value removes a key.");
        MapBody<SetStoreRequest, StoreItemsResult>(admin, "PUT", "/store", (b, r, ct) => b.Admin.SetStoreAsync(r, ct))
            .WithSummary("Replace a store as a whole.");

        admin.MapGet("/statistics", async (GameBackend b, CancellationToken ct) => ApiResults.From(await b.Admin.ListStatisticsAsync(ct).ConfigureAwait(false)))
            .WithErrors<IReadOnlyList<StatisticDefinition>>();
        MapBody<DefineStatisticRequest, StatisticDefinition>(admin, "PUT", "/statistics", (b, r, ct) => b.Admin.DefineStatisticAsync(r, ct))
            .WithSummary("Define a statistic or change its rules.");
        // No body is read: the name comes from the path and the request record is built around it.
        admin.MapPost("/statistics/{name}/reset", async (string name, GameBackend b, CancellationToken ct) =>
            ApiResults.From(await b.Admin.ResetStatisticAsync(new ResetStatisticRequest(name), ct).ConfigureAwait(false)))
            .WithErrors<StatisticDefinition>()
            .WithSummary("Start a new version of a statistic now.");
        admin.MapGet("/statistics/{name}/versions", async (string name, GameBackend b, CancellationToken ct) =>
            ApiResults.From(await b.Admin.GetStatisticVersionsAsync(name, ct).ConfigureAwait(false)))
            .WithErrors<IReadOnlyList<StatisticVersionInfo>>();

        admin.MapGet("/players/{playerId}", async (string playerId, GameBackend b, CancellationToken ct) =>
            ApiResults.From(await b.Admin.GetPlayerAsync(playerId, ct).ConfigureAwait(false)))
            .WithErrors<PlayerDetails>();
        admin.MapPost("/players/{playerId}/revoke-sessions", async (string playerId, GameBackend b, CancellationToken ct) =>
            ApiResults.From(await b.Admin.RevokeSessionsAsync(playerId, ct).ConfigureAwait(false)))
            .WithErrors<RevokeSessionsResult>()
            .WithSummary("End every session of a player; their tokens get 401 at once.");
        // Written out because MapBody hands its call the body but no route values, and this call
        // needs the playerId as well.
        admin.MapMethods("/players/{playerId}/read-only-data", ["PUT"], async (string playerId, HttpContext ctx, GameBackend b) =>
        {
            var (body, error) = await RequestReading.BodyAsync<UpdatePlayerDataRequest>(ctx).ConfigureAwait(false);
            // The right side of ?? runs only when error is null, which is what body! relies on.
            return error ?? ApiResults.From(await b.Admin.SetPlayerReadOnlyDataAsync(playerId, body!, ctx.RequestAborted).ConfigureAwait(false));
        })
        .Accepts<UpdatePlayerDataRequest>("application/json")
        .WithErrors<UpdatePlayerDataResult>();
    }

    /// <summary>
    /// Shared shape of the routes whose call needs the body and nothing from the path: read a
    /// TRequest, stop at a reading error, else run the call and turn its BackendResult into an
    /// answer.
    /// </summary>
    private static RouteHandlerBuilder MapBody<TRequest, TResult>(RouteGroupBuilder group, string method, string pattern,
        Func<GameBackend, TRequest, CancellationToken, Task<BackendResult<TResult>>> call)
        where TRequest : class =>
        group.MapMethods(pattern, [method], async (HttpContext ctx, GameBackend b) =>
        {
            var (body, error) = await RequestReading.BodyAsync<TRequest>(ctx).ConfigureAwait(false);
            // With RequestAborted passed on, a client that hangs up can cancel the backend's work.
            return error ?? ApiResults.From(await call(b, body!, ctx.RequestAborted).ConfigureAwait(false));
        })
        .Accepts<TRequest>("application/json")
        .WithErrors<TResult>();
}
