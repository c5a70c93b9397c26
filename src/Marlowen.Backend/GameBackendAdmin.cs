/*
 * Carries out the operators' calls on title configuration, stores, statistics and single players.
 * Calls that take input check it before they write, and report a refusal as a BackendError value
 * instead of an exception. Writes go to the store stamped with Now, while resets and current
 * versions go through the StatisticsKeeper, which shares the same store and clock. The player
 * service supplies the identifier and data checks, the reads of a player's details and the ending
 * of sessions. The recheck and notification calls of this class use the same fields.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>
/// Operators' calls: title configuration, stores, statistic definitions and resets, player look-up.
/// No session is involved; whoever exposes these (the server's admin API, its admin commands) guards them.
/// </summary>
public sealed partial class GameBackendAdmin
{
    private readonly IBackendStore store;
    private readonly TimeProvider time;
    private readonly StatisticsKeeper statistics;
    /// <summary>
    /// Also lends its run pool and run options to the league rechecks.
    /// </summary>
    private readonly GameBackendService service;

    internal GameBackendAdmin(IBackendStore backendStore, TimeProvider timeProvider, GameBackendService backendService)
    {
        store = backendStore;
        time = timeProvider;
        service = backendService;
        statistics = new StatisticsKeeper(backendStore, timeProvider);
    }

    /// <summary>
    /// UTC ticks, read from the clock anew on each use, so two uses in one call can differ.
    /// </summary>
    private long Now => time.GetUtcNow().UtcTicks;

    public async Task<BackendResult<TitleDataResult>> GetTitleDataAsync(CancellationToken ct = default) =>
        new TitleDataResult(await store.GetTitleDataAsync(null, ct).ConfigureAwait(false));

    /// <summary>Sets (or, for null values, removes) title configuration keys in one transaction.</summary>
    public async Task<BackendResult<TitleDataResult>> SetTitleDataAsync(SetTitleDataRequest request, CancellationToken ct = default)
    {
        if (request?.Data is null || request.Data.Count == 0)
        {
            return new BackendError(BackendErrorCode.InvalidRequest, "The request names no keys.");
        }
        if (request.Data.Count > Limits.MaxStoreItems)
        {
            return new BackendError(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxStoreItems} keys at once.");
        }
        foreach (var (key, value) in request.Data)
        {
            // The first error wins: the key is checked, then the value. A null value skips the
            // value check because it removes the key. One bad pair refuses the whole request,
            // since nothing is written until the loop has ended.
            if ((Validation.Key(key, "title key") ?? (value is null ? null : Validation.Value(value, key, Limits.MaxTitleValueBytes))) is { } bad)
            {
                return bad;
            }
        }
        await store.SetTitleDataAsync(request.Data, Now, ct).ConfigureAwait(false);
        // Reads the configuration back, so the answer holds all keys and not just those in the
        // request. It is a separate read after the write and can include another operator's
        // change.
        return await GetTitleDataAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Replaces a store as a whole.</summary>
    public async Task<BackendResult<StoreItemsResult>> SetStoreAsync(SetStoreRequest request, CancellationToken ct = default)
    {
        if (CheckStore(request) is { } bad)
        {
            return bad;
        }
        // The whole list is stored as one JSON text, so an item left out of the request is gone
        // afterwards. The answer repeats the request's list instead of reading the store again.
        await store.SetStoreJsonAsync(request.CatalogVersion, request.StoreId, BackendJson.SerializeStore(request.Store), Now, ct).ConfigureAwait(false);
        return new StoreItemsResult(request.CatalogVersion, request.StoreId, request.Store);
    }

    /// <summary>
    /// Returns the first fault found, or null when the store may be written. An empty item list
    /// passes and leaves a store without items.
    /// </summary>
    private static BackendError? CheckStore(SetStoreRequest? request)
    {
        if (request?.Store is null)
        {
            return new(BackendErrorCode.InvalidRequest, "The store has no item list.");
        }
        if ((Validation.Key(request.CatalogVersion, "catalog version") ?? Validation.Key(request.StoreId, "store identifier")) is { } bad)
        {
            return bad;
        }
        if (request.Store.Count > Limits.MaxStoreItems)
        {
            return new(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxStoreItems} items in a store.");
        }
        foreach (var item in request.Store)
        {
            // A null item takes the same path as a bad identifier. This relies on Validation.Key
            // refusing null, because a null returned here would mean that the store passed.
            if (item is null || Validation.Key(item.ItemId, "item identifier") is not null)
            {
                return Validation.Key(item?.ItemId, "item identifier");
            }
            // The list must be present but may be empty, for an item without a virtual-currency
            // price.
            if (item.VirtualCurrencyPrices is null || item.VirtualCurrencyPrices.Count > Limits.MaxPricesPerItem)
            {
                return new(BackendErrorCode.InvalidRequest, $"Item \"{item.ItemId}\" needs a price list of at most {Limits.MaxPricesPerItem} prices.");
            }
            // A null price or a null code fails the same pattern as a code of the wrong length.
            // "GOLD2" passes, while "GO-LD" is refused for its hyphen.
            if (item.VirtualCurrencyPrices.Any(p => p?.Code is not { Length: >= 1 and <= 16 } code || !code.All(char.IsAsciiLetterOrDigit)))
            {
                return new(BackendErrorCode.InvalidRequest, $"Item \"{item.ItemId}\" has a currency code that is not 1 to 16 letters or digits.");
            }
        }
        return null;
    }

    /// <summary>Defines a statistic, or changes the rules of one (its version and values stay).</summary>
    public async Task<BackendResult<StatisticDefinition>> DefineStatisticAsync(DefineStatisticRequest request, CancellationToken ct = default)
    {
        // A null request becomes a null name here, so the lines below depend on Validation.Key
        // refusing null.
        if (Validation.Key(request?.Name, "statistic name") is { } bad)
        {
            return bad;
        }
        // An enum variable can hold any number of its underlying type, so values that match no
        // declared member are turned away before they are stored.
        if (!Enum.IsDefined(request!.Aggregation) || !Enum.IsDefined(request.ResetInterval))
        {
            return new BackendError(BackendErrorCode.InvalidRequest, "Unknown aggregation or reset interval.");
        }
        await store.DefineStatisticAsync(StatisticClock.NewDefinition(request!, Now), ct).ConfigureAwait(false);
        // Read back because redefining keeps the existing version: the answer must show what the
        // store holds, not the definition just built from the request.
        var s = await store.GetStatisticAsync(request!.Name, ct).ConfigureAwait(false);
        return StatisticClock.ToContract(s!);
    }

    /// <summary>Starts a new version of the statistic now; the old version stays readable.</summary>
    public async Task<BackendResult<StatisticDefinition>> ResetStatisticAsync(ResetStatisticRequest request, CancellationToken ct = default)
    {
        if (Validation.Key(request?.Name, "statistic name") is { } bad)
        {
            return bad;
        }
        // A null result means that no statistic has this name; it is the only sign of that, as no
        // look-up comes before the reset.
        var s = await statistics.ResetAsync(request!.Name, ct).ConfigureAwait(false);
        return s is null ? new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{request.Name}\".") : StatisticClock.ToContract(s);
    }

    public async Task<BackendResult<IReadOnlyList<StatisticDefinition>>> ListStatisticsAsync(CancellationToken ct = default)
    {
        // Runs before the list is read, so that versions started by the roll-over already show in
        // the answer.
        await statistics.RollOverAllAsync(ct).ConfigureAwait(false);
        var all = await store.ListStatisticsAsync(ct).ConfigureAwait(false);
        return BackendResult<IReadOnlyList<StatisticDefinition>>.Success(all.Select(StatisticClock.ToContract).ToList());
    }

    public async Task<BackendResult<IReadOnlyList<StatisticVersionInfo>>> GetStatisticVersionsAsync(string name, CancellationToken ct = default)
    {
        if (Validation.Key(name, "statistic name") is { } bad)
        {
            return bad;
        }
        // Only whether the result is null matters here: it separates an unknown name from a
        // statistic whose versions can be listed.
        if (await statistics.GetCurrentAsync(name, ct).ConfigureAwait(false) is null)
        {
            return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{name}\".");
        }
        return BackendResult<IReadOnlyList<StatisticVersionInfo>>.Success(await store.GetStatisticVersionsAsync(name, ct).ConfigureAwait(false));
    }

    /// <summary>Sets a player's read-only data (players read it, only operators write it).</summary>
    public async Task<BackendResult<UpdatePlayerDataResult>> SetPlayerReadOnlyDataAsync(string playerId, UpdatePlayerDataRequest request, CancellationToken ct = default)
    {
        // The content is checked before the player is looked up, so a request wrong in both ways
        // reports the data error.
        if (GameBackendService.CheckDataUpdate(request) is { } bad)
        {
            return bad;
        }
        // The tests run from cheap to costly, and only a well-formed identifier reaches the
        // database. Malformed and unknown identifiers get the same answer.
        if (playerId is null || !GameBackendService.IsPlayerId(playerId) || await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false) is null)
        {
            return new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");
        }
        await store.SetPlayerDataAsync(playerId, request.Data, request.Permission, Now, readOnly: true, ct).ConfigureAwait(false);
        // Counts the entries in the request, not the rows that the store changed.
        return new UpdatePlayerDataResult(request.Data.Count);
    }

    /// <summary>Everything about one player, by player identifier.</summary>
    public async Task<BackendResult<PlayerDetails>> GetPlayerAsync(string playerId, CancellationToken ct = default)
    {
        // A malformed identifier is treated as a player that was not found, without a query.
        var player = playerId is not null && GameBackendService.IsPlayerId(playerId) ? await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false) : null;
        if (player is null)
        {
            return new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");
        }
        // The parts are read one after another and not in one transaction, so a change made
        // meanwhile may show only in the parts read later.
        return new PlayerDetails(
            GameBackendService.ToAccount(player),
            GameBackendService.ToProfile(player, new ProfileConstraints()),
            await service.OwnStatisticsAsync(player.PlayerId, null, ct).ConfigureAwait(false),
            await service.ReadDataAsync(player.PlayerId, null, readOnly: false, ct).ConfigureAwait(false),
            await service.ReadDataAsync(player.PlayerId, null, readOnly: true, ct).ConfigureAwait(false),
            await store.GetFriendsAsync(player.PlayerId, ct).ConfigureAwait(false));
    }

    /// <summary>Ends every session of a player at once, on every server over the database.</summary>
    public async Task<BackendResult<RevokeSessionsResult>> RevokeSessionsAsync(string playerId, CancellationToken ct = default)
    {
        if (playerId is null || !GameBackendService.IsPlayerId(playerId) || await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false) is null)
        {
            return new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");
        }
        // Goes through the service and not straight to the store, because the service is what
        // checks sessions and may cache them. The number in the answer is the one it returns.
        return new RevokeSessionsResult(playerId, await service.RevokeSessionsAsync(playerId, ct).ConfigureAwait(false));
    }
}
