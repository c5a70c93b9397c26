/*
 * Maps the reading of title data and stores; the matching writes are in AdminEndpoints. Both
 * routes build their request from the query string and pass it to the service with the session's
 * token.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>Title configuration and stores, as players read them.</summary>
public static class TitleEndpoints
{
    public static void MapTitleEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerGet<GetTitleDataRequest, TitleDataResult>("/v1/title-data",
            ctx => (new GetTitleDataRequest(RequestReading.List(ctx, "keys")), null),
            (s, token, r, ct) => s.GetTitleDataAsync(token, r, ct))
            .WithSummary("Read the title configuration: all keys, or those in ?keys=a,b.");

        // A missing parameter becomes an empty string, not null, and reaches the service as such.
        routes.MapPlayerGet<GetStoreItemsRequest, StoreItemsResult>("/v1/store",
            ctx => (new GetStoreItemsRequest(ctx.Request.Query["catalogVersion"].ToString(), ctx.Request.Query["storeId"].ToString()), null),
            (s, token, r, ct) => s.GetStoreItemsAsync(token, r, ct))
            .Produces<ApiError>(StatusCodes.Status404NotFound)
            .WithSummary("Read a store: ?catalogVersion=...&storeId=...");
    }
}
