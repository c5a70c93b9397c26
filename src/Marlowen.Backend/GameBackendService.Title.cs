/*
 * Serves title data and store contents, which are the same for all players: AsPlayer still demands
 * a valid session, but the player id it yields is discarded.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionToken, GetTitleDataRequest request, CancellationToken ct = default) =>
        AsPlayer<TitleDataResult>(sessionToken, async _ =>
        {
            if (Validation.Keys(request?.Keys, "title key") is { } error)
            {
                return error;
            }
            return new TitleDataResult(await store.GetTitleDataAsync(request?.Keys, ct).ConfigureAwait(false));
        }, ct);

    public Task<BackendResult<StoreItemsResult>> GetStoreItemsAsync(string sessionToken, GetStoreItemsRequest request, CancellationToken ct = default) =>
        AsPlayer<StoreItemsResult>(sessionToken, async _ =>
        {
            // The store identifier is checked only if the catalog version passes. A null request
            // shows up here as a null catalog version, and request! below relies on its refusal.
            if ((Validation.Key(request?.CatalogVersion, "catalog version") ?? Validation.Key(request?.StoreId, "store identifier")) is { } error)
            {
                return error;
            }
            var json = await store.GetStoreJsonAsync(request!.CatalogVersion, request.StoreId, ct).ConfigureAwait(false);
            // Null means that no store matches this pair; only JSON that was found is
            // deserialized.
            return json is null
                ? new BackendError(BackendErrorCode.StoreNotFound, "No such store in this catalog version.")
                : new StoreItemsResult(request.CatalogVersion, request.StoreId, BackendJson.DeserializeStore(json));
        }, ct);
}
