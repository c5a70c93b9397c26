/*
 * Lets a logged-in player write and read key-value data, and read account, profile, statistics and
 * data together in one call. The public methods run inside AsPlayer, which turns the session token
 * into a player id, or returns the error before the body runs. Each body checks its request before
 * it touches the store, and a refusal comes back as a BackendError. CheckDataUpdate holds the
 * rules for a write, and ReadDataAsync is the read shared by the plain and the combined call.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>Sets up to 10 keys in one transaction. The empty text is stored as a value.</summary>
    public Task<BackendResult<UpdatePlayerDataResult>> UpdatePlayerDataAsync(string sessionToken, UpdatePlayerDataRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdatePlayerDataResult>(sessionToken, async playerId =>
        {
            if (CheckDataUpdate(request) is { } error)
            {
                return error;
            }
            // readOnly is fixed to false, so this call cannot write the player's read-only set.
            // Now is read once, so the keys of one update share a timestamp.
            await store.SetPlayerDataAsync(playerId, request.Data, request.Permission, Now, readOnly: false, ct).ConfigureAwait(false);
            return new UpdatePlayerDataResult(request.Data.Count);
        }, ct);

    /// <summary>
    /// Returns the first broken rule, or null when the update may be stored. The count is checked
    /// before the entries, so an oversized update is refused without walking its keys.
    /// </summary>
    internal static BackendError? CheckDataUpdate(UpdatePlayerDataRequest? request)
    {
        if (request?.Data is null || request.Data.Count == 0)
        {
            return new(BackendErrorCode.InvalidRequest, "The update names no keys.");
        }
        if (request.Data.Count > Limits.MaxKeysPerUpdate)
        {
            return new(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxKeysPerUpdate} keys per update.");
        }
        // An enum can carry a number that no member has, so the type alone does not prove the
        // value.
        if (!Enum.IsDefined(request.Permission))
        {
            return new(BackendErrorCode.InvalidRequest, "The permission is Public or Private.");
        }
        // The sequence is lazy: it stops at the first entry that fails, and a value is checked
        // only once its key has passed. When nothing fails, FirstOrDefault gives null, which the
        // caller takes as accepted.
        return request.Data.Select(kv => Validation.Key(kv.Key, "data key") ?? Validation.Value(kv.Value, kv.Key, Limits.MaxValueBytes))
            .FirstOrDefault(e => e is not null);
    }

    /// <summary>Reads the player's own data, all keys or the keys named.</summary>
    public Task<BackendResult<PlayerDataResult>> GetPlayerDataAsync(string sessionToken, GetPlayerDataRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerDataResult>(sessionToken, async playerId =>
        {
            if (Validation.Keys(request?.Keys, "data key") is { } error)
            {
                return error;
            }
            return new PlayerDataResult(await ReadDataAsync(playerId, request?.Keys, readOnly: false, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// readOnly picks which of the player's two sets is read, and null keys ask for the whole set.
    /// </summary>
    internal async Task<IReadOnlyDictionary<string, PlayerDataValue>> ReadDataAsync(string playerId, IReadOnlyList<string>? keys, bool readOnly, CancellationToken ct)
    {
        var stored = await store.GetPlayerDataAsync(playerId, keys, readOnly, ct).ConfigureAwait(false);
        // The ordinal comparer keeps keys that differ only in case apart: "Level" and "level" are
        // two entries.
        return stored.ToDictionary(kv => kv.Key, kv => new PlayerDataValue(kv.Value.Value, kv.Value.Permission, SqlBackendStore.Ticks(kv.Value.UpdatedAt)), StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads the parts of the player's information that the flags ask for. Inventories and currencies are
    /// always empty. A <see cref="GetPlayerCombinedInfoRequest.PlayerId"/> other than the session's is refused.
    /// </summary>
    public Task<BackendResult<PlayerCombinedInfo>> GetPlayerCombinedInfoAsync(string sessionToken, GetPlayerCombinedInfoRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerCombinedInfo>(sessionToken, async playerId =>
        {
            request ??= new GetPlayerCombinedInfoRequest();
            // A null PlayerId means the session's own player. The match is exact and NewPlayerId
            // makes ids in upper-case hex, so the same id in lower case is refused.
            if (request.PlayerId is not null && request.PlayerId != playerId)
            {
                return new BackendError(BackendErrorCode.NotAllowed, "A session reads only its own player's information.");
            }
            var player = await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
            // The session gave an id, but the player's row can be gone by the time it is read.
            if (player is null)
            {
                return new BackendError(BackendErrorCode.PlayerNotFound, "The player no longer exists.");
            }
            // A part that was not asked for is null and costs no read; inventories and currencies
            // that were asked for are empty collections, so a client can tell the two apart. The
            // reads are awaited one after another, in argument order.
            return new PlayerCombinedInfo(
                playerId,
                request.GetUserAccountInfo ? ToAccount(player) : null,
                request.GetPlayerProfile ? ToProfile(player, request.ProfileConstraints ?? new ProfileConstraints()) : null,
                request.GetPlayerStatistics ? await OwnStatisticsAsync(playerId, null, ct).ConfigureAwait(false) : null,
                request.GetTitleData ? await store.GetTitleDataAsync(null, ct).ConfigureAwait(false) : null,
                request.GetUserData ? await ReadDataAsync(playerId, null, readOnly: false, ct).ConfigureAwait(false) : null,
                request.GetUserReadOnlyData ? await ReadDataAsync(playerId, null, readOnly: true, ct).ConfigureAwait(false) : null,
                request.GetUserInventory ? [] : null,
                request.GetCharacterInventories ? [] : null,
                request.GetUserVirtualCurrency ? new Dictionary<string, long>() : null);
        }, ct);

    internal static AccountInfo ToAccount(PlayerRecord p) =>
        new(p.PlayerId, SqlBackendStore.Ticks(p.CreatedAt), SqlBackendStore.Ticks(p.LastLoginAt), p.DisplayName);

    /// <summary>Locations are null, not empty, when the player's country is unknown.</summary>
    internal static PlayerProfile ToProfile(PlayerRecord p, ProfileConstraints show) => new(
        p.PlayerId,
        show.ShowDisplayName ? p.DisplayName : null,
        show.ShowLocations && p.CountryCode is not null ? [new PlayerLocation(p.CountryCode)] : null,
        show.ShowAvatarUrl ? p.AvatarUrl : null);
}
