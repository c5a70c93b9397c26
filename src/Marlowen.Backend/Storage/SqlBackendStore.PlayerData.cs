/*
 * Stores text values per player under a key, in two separate sets told apart by the read_only
 * flag. Writes upsert a batch of keys in one transaction, and reads return the stored values with
 * their permission and time of update. The permission is handed back with each value and plays no
 * part in the query.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The batch is saved whole or not at all, with one permission and time for all its keys. Keys
    /// not in the batch stay as they are.
    /// </summary>
    public async Task SetPlayerDataAsync(string playerId, IReadOnlyDictionary<string, string> data, DataPermission permission, long now, bool readOnly, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // read_only is part of the conflict key, so the same data key can hold one value in each
        // set without either overwriting the other.
        foreach (var (key, value) in data)
        {
            await ExecAsync(c, tx,
                "INSERT INTO player_data (player_id, read_only, data_key, value, permission, updated_at) VALUES (@p, @ro, @k, @v, @perm, @t) " +
                "ON CONFLICT (player_id, read_only, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at", ct,
                ("p", playerId), ("ro", readOnly ? 1 : 0), ("k", key), ("v", value), ("perm", (int)permission), ("t", now)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Null or empty keys return the whole set. A requested key with no row is absent from the
    /// result, not present with null.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, StoredDataValue>> GetPlayerDataAsync(string playerId, IReadOnlyList<string>? keys, bool readOnly, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("p", playerId), ("ro", readOnly ? 1 : 0) };
        var sql = "SELECT data_key, value, permission, updated_at FROM player_data WHERE player_id = @p AND read_only = @ro" + KeyFilter("data_key", keys, parameters);
        var result = new Dictionary<string, StoredDataValue>(StringComparer.Ordinal);
        foreach (var (k, v) in await ListAsync(c, null, sql, r => (r.GetString(0), new StoredDataValue(r.GetString(1), (DataPermission)r.GetInt32(2), r.GetInt64(3))), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[k] = v;
        }
        return result;
    }
}
