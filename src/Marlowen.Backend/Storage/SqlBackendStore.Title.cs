/*
 * Stores title-wide key and value texts, and the JSON of each store by catalog version and store
 * id. Public methods open their own connection, while the two upsert helpers take one from the
 * caller, so that seeding can run them inside its own transaction. The store JSON is passed
 * through as text and is not parsed or checked here.
 */
using System.Data.Common;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Null or empty keys return all title data. Keys that have no row are left out of the result.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)>();
        // KeyFilter's text begins with AND, so the condition that is true for each row gives it
        // something to follow.
        var sql = "SELECT data_key, value FROM title_data WHERE 1 = 1" + KeyFilter("data_key", keys, parameters) + " ORDER BY data_key";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in await ListAsync(c, null, sql, r => (r.GetString(0), r.GetString(1)), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[k] = v;
        }
        return result;
    }

    /// <summary>
    /// A null value deletes its key and any other value inserts or replaces it. Keys not mentioned
    /// are untouched, and the batch commits as one.
    /// </summary>
    public async Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> data, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (key, value) in data)
        {
            if (value is null)
            {
                await ExecAsync(c, tx, "DELETE FROM title_data WHERE data_key = @k", ct, ("k", key)).ConfigureAwait(false);
            }
            else
            {
                await UpsertTitleAsync(c, tx, key, value, now, ct).ConfigureAwait(false);
            }
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private static Task<int> UpsertTitleAsync(DbConnection c, DbTransaction tx, string key, string value, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO title_data (data_key, value, updated_at) VALUES (@k, @v, @t) " +
            "ON CONFLICT (data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at", ct,
            ("k", key), ("v", value), ("t", now));

    /// <summary>
    /// Returns null when no store is saved under this version and id.
    /// </summary>
    public async Task<string?> GetStoreJsonAsync(string catalogVersion, string storeId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return (string?)await ScalarAsync(c, null, "SELECT items_json FROM stores WHERE catalog_version = @c AND store_id = @s", ct,
            ("c", catalogVersion), ("s", storeId)).ConfigureAwait(false);
    }

    /// <summary>
    /// The upsert is one statement, so it runs without an explicit transaction.
    /// </summary>
    public async Task SetStoreJsonAsync(string catalogVersion, string storeId, string json, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await UpsertStoreAsync(c, null, catalogVersion, storeId, json, now, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// tx is null for a single save and set during seeding, where the row must commit along with
    /// the rest of the seed.
    /// </summary>
    private static Task<int> UpsertStoreAsync(DbConnection c, DbTransaction? tx, string catalogVersion, string storeId, string json, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO stores (catalog_version, store_id, items_json, updated_at) VALUES (@c, @s, @j, @t) " +
            "ON CONFLICT (catalog_version, store_id) DO UPDATE SET items_json = excluded.items_json, updated_at = excluded.updated_at", ct,
            ("c", catalogVersion), ("s", storeId), ("j", json), ("t", now));
}
