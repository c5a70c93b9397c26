/*
 * Implements the backend store over ADO.NET for databases that share the same ON CONFLICT,
 * RETURNING and row-value SQL; a subclass opens connections, locks for migration, recognises
 * errors and supplies the change feed. InitializeAsync has to run first, since it brings the
 * schema up to date and writes the first contents. Each call opens its own connection and works
 * through a few small helpers that build commands and read rows. Changes that caches depend on
 * keep a fixed order: write, SignalAsync, commit, then Changes.Local. Ranking rests on sort_value,
 * the negated value, so that one ascending order puts the best first.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

/// <summary>
/// The SQL both databases share. Only parameters carry values into statements; the only text built at run time
/// is a list of parameter names for IN (...) clauses.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// ReadRanked reads these columns by position, so the two must change together.
    /// </summary>
    private const string RankColumns = "ps.player_id, p.display_name, ps.value, ps.reached_at";
    /// <summary>
    /// Ends inside the WHERE clause, so that queries can append further conditions beginning with
    /// AND. The join supplies the display name and leaves out values whose player has no row.
    /// </summary>
    private const string RankFrom = "FROM player_statistics ps JOIN players p ON p.player_id = ps.player_id " +
        "WHERE ps.statistic_name = @name AND ps.version = @version";

    /// <summary>
    /// The caller owns the connection returned; the methods here dispose it when they are done.
    /// </summary>
    protected abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>Serialises migrations between servers that start at the same time.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>
    /// Turns two conflicts into ordinary outcomes: a display name already taken answers false, and
    /// a push identifier already taken is tried again. An exception not recognised here goes on to
    /// the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Lock, migrations, seed and the records of both share one transaction. A failure therefore
    /// leaves nothing half applied, and a server that waited for the lock finds the versions and
    /// the seed marker already there and does nothing more.
    /// </summary>
    public async Task InitializeAsync(long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Has to come before the versions are read: otherwise two servers could both find a
        // version missing and both run its script.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        // Created outside the numbered scripts because it records them; on a new database it is
        // empty, so each script runs.
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
        var applied = new HashSet<int>();
        // The inner block closes the reader before the next command, since a PostgreSQL connection
        // serves one open reader at a time.
        await using (var cmd = Command(c, tx, "SELECT version FROM schema_migrations"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                applied.Add(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
            }
        }
        foreach (var (version, name, sql) in Migrations())
        {
            // Only the number is compared. Editing a script that has been applied does nothing to
            // existing databases, so a schema change needs a new number.
            if (applied.Contains(version))
            {
                continue;
            }
            await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                ("v", version), ("n", name), ("t", now)).ConfigureAwait(false);
        }
        // The marker decides, not whether the tables are empty: seeded title data that is deleted
        // later stays deleted at the next start, and later edits to the seed do not reach a
        // database that has the marker.
        if (await ScalarAsync(c, tx, "SELECT value FROM settings WHERE name = 'seeded'", ct).ConfigureAwait(false) is null)
        {
            await SeedAsync(c, tx, BackendSeed.Load(), now, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO settings (name, value) VALUES ('seeded', '1')", ct).ConfigureAwait(false);
        }
        // Makes schema and seed visible together. On PostgreSQL it also releases the advisory
        // lock, which lasts as long as the transaction.
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The numbered SQL files embedded as resources, in order.</summary>
    internal static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var asm = typeof(SqlBackendStore).Assembly;
        const string prefix = "Marlowen.Backend.Migrations.";
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal)))
        {
            // Cuts the prefix and the four characters of ".sql": a resource ending in
            // 002_example.sql gives the name 002_example and, below, the number 2.
            var name = res[prefix.Length..^4];
            // A name without an underscore makes IndexOf answer -1 and the slice throw, as does a
            // prefix that is no number when parsed, so a misnamed script stops the start instead
            // of being passed over.
            var number = int.Parse(name.AsSpan(0, name.IndexOf('_', StringComparison.Ordinal)), CultureInfo.InvariantCulture);
            list.Add((number, name, ReadResource(asm, res)));
        }
        // Sorted as numbers, not as text, so 10 comes after 9 even without leading zeros.
        return list.OrderBy(m => m.Item1).ToList();
    }

    internal static string ReadResource(Assembly asm, string name)
    {
        // An unknown name yields a null stream; the exception says which resource was asked for.
        using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"missing resource {name}");
        using var reader = new StreamReader(s, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Works on the caller's connection and transaction: a second connection would not see the
    /// tables created but not yet committed. It calls the private upserts, so seeding signals no
    /// change to caches.
    /// </summary>
    private static async Task SeedAsync(DbConnection c, DbTransaction tx, BackendSeed seed, long now, CancellationToken ct)
    {
        foreach (var (key, value) in seed.TitleData)
        {
            await UpsertTitleAsync(c, tx, key, value, now, ct).ConfigureAwait(false);
        }
        foreach (var store in seed.Stores)
        {
            await UpsertStoreAsync(c, tx, store.CatalogVersion, store.StoreId, BackendJson.SerializeStore(store.Store), now, ct).ConfigureAwait(false);
        }
        foreach (var s in seed.Statistics)
        {
            await DefineStatisticAsync(c, tx, StatisticClock.NewDefinition(s, now), ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Asks for a table that InitializeAsync creates, so a database that answers but has no schema
    /// yet also counts as false. Cancellation is not caught and reaches the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            return await ScalarAsync(c, null, "SELECT COUNT(*) FROM schema_migrations", ct).ConfigureAwait(false) is not null;
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // ADO.NET reports a connection in the wrong state this way instead of through
            // DbException; ObjectDisposedException falls under it too.
            return false;
        }
    }

    /// <summary>
    /// The create function runs on each call, and its bytes are dropped when the name already has a
    /// value. Callers must therefore use what is returned, not what their function produced.
    /// </summary>
    public async Task<byte[]> GetOrCreateSecretAsync(string name, Func<byte[]> create, CancellationToken ct)
    {
        // The prefix keeps secrets apart from the seed marker and the change counter, which live
        // in the same table.
        var key = "secret:" + name;
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Two servers may race here: the insert that loses does nothing and both read the winner's value.
        await ExecAsync(c, null, "INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ct,
            ("n", key), ("v", Convert.ToBase64String(create()))).ConfigureAwait(false);
        // The row is there whether the insert above won or lost, hence the null-forgiving cast.
        // The column holds text, so the bytes travel as Base64.
        var text = (string)(await ScalarAsync(c, null, "SELECT value FROM settings WHERE name = @n", ct, ("n", key)).ConfigureAwait(false))!;
        return Convert.FromBase64String(text);
    }

    /// <summary>
    /// The order is the one ReadPlayer reads by position.
    /// </summary>
    private const string PlayerColumns = "player_id, created_at, last_login_at, display_name, country_code, avatar_url";

    /// <summary>
    /// The last three columns may be null in the database; GetString alone would throw on them.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader r) => new(
        r.GetString(0), r.GetInt64(1), r.GetInt64(2), NullableString(r, 3), NullableString(r, 4), NullableString(r, 5));

    public async Task<PlayerRecord?> FindPlayerByCustomIdHashAsync(byte[] customIdHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Hashes are kept as upper-case hex text, so bytes 0A FF are looked up as 0AFF. Every
        // statement that writes or compares a hash must use the same form, or the row is not
        // found.
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE custom_id_hash = @h", ReadPlayer, ct,
            ("h", Convert.ToHexString(customIdHash))).ConfigureAwait(false);
    }

    public Task<(PlayerRecord Player, bool Created)> CreatePlayerAsync(byte[] customIdHash, string playerId, long now, string? countryCode, CancellationToken ct) =>
        WriteAsync(async (c, tx, token) =>
        {
            // The insert and the read share this hash, which is what lets the loser of a race find
            // the winner's row. In that case the playerId passed in goes unused and the returned
            // record carries the older one.
            var hash = Convert.ToHexString(customIdHash);
            // One row affected means this call created the player, 0 that the hash was known. Only
            // a conflict on the hash is absorbed; a violation of another constraint still throws.
            var inserted = await ExecAsync(c, tx,
                "INSERT INTO players (player_id, custom_id_hash, created_at, last_login_at, country_code) VALUES (@p, @h, @t, @t, @cc) " +
                "ON CONFLICT (custom_id_hash) DO NOTHING", token,
                ("p", playerId), ("h", hash), ("t", now), ("cc", countryCode)).ConfigureAwait(false);
            var player = await SingleAsync(c, tx, $"SELECT {PlayerColumns} FROM players WHERE custom_id_hash = @h", ReadPlayer, token, ("h", hash)).ConfigureAwait(false);
            // A row with this hash exists by now, inserted here or earlier, so the record is not
            // null.
            return (player!, inserted == 1);
        }, ct);

    /// <summary>Records the login and clears the player's expired sessions.</summary>
    public Task RecordLoginAsync(string playerId, long now, string? countryCode, CancellationToken ct) =>
        WriteAsync(async (c, tx, token) =>
        {
            // A login without a country code keeps the one already stored.
            await ExecAsync(c, tx, "UPDATE players SET last_login_at = @t, country_code = COALESCE(@cc, country_code) WHERE player_id = @p", token,
                ("p", playerId), ("t", now), ("cc", countryCode)).ConfigureAwait(false);
            // A session expiring exactly at the login time goes as well. These deletions are not
            // signalled to caches, unlike those of EndSessionsAsync; a SessionRecord carries its
            // own expiry.
            return await ExecAsync(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at <= @t", token, ("p", playerId), ("t", now)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// A single insert, yet it goes through WriteAsync so that a store which commits several
    /// callers' writes together can include it.
    /// </summary>
    public Task CreateSessionAsync(byte[] tokenHash, string playerId, long createdAt, long expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
            ("h", Convert.ToHexString(tokenHash)), ("p", playerId), ("c", createdAt), ("e", expiresAt)), ct);

    public async Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // The expiry is returned, not tested: an expired session is still found until a login
        // clears it, so the caller has to compare ExpiresAt with the time.
        return await SingleAsync(c, null, "SELECT player_id, expires_at FROM sessions WHERE token_hash = @h",
            r => new SessionRecord(r.GetString(0), r.GetInt64(1)), ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false);
    }

    /// <summary>
    /// The player must match as well as the hash, so a session is not ended on behalf of a
    /// different player.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash, string playerId, CancellationToken ct) =>
        await EndSessionsAsync("DELETE FROM sessions WHERE token_hash = @h AND player_id = @p", playerId, ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false) == 1;

    public Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct) =>
        EndSessionsAsync("DELETE FROM sessions WHERE player_id = @p", playerId, ct);

    /// <summary>Deletes sessions and, in the same transaction, tells every process's caches.</summary>
    private async Task<int> EndSessionsAsync(string delete, string playerId, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var n = await ExecAsync(c, tx, delete, ct, [("p", playerId), .. parameters]).ConfigureAwait(false);
        var change = new StoreChange(ChangeKind.SessionsEnded, playerId);
        // Sent even when no row was deleted. Being inside the transaction, the signal is undone
        // with the delete if the commit does not happen.
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // Only after the commit: a cache that dropped its entry earlier could read the old row
        // again and keep it.
        Changes.Local(change);
        return n;
    }

    /// <summary>
    /// Inside the transaction of a change that caches depend on: counts it (for processes that poll) and sends
    /// it (where the database pushes). The caller raises it locally once committed.
    /// </summary>
    private async Task SignalAsync(DbConnection c, DbTransaction? tx, StoreChange change, CancellationToken ct)
    {
        // A missing counter starts at 1, and a held 41 becomes 42; the casts are there because the
        // settings column is text. On PostgreSQL the counter's row stays locked until commit, so
        // signalling transactions wait for one another. That is why the callers signal as their
        // last step before committing.
        await ExecAsync(c, tx, "INSERT INTO settings (name, value) VALUES (@n, '1') " +
            "ON CONFLICT (name) DO UPDATE SET value = CAST(CAST(settings.value AS BIGINT) + 1 AS TEXT)", ct, ("n", SqliteChangeFeed.CounterName)).ConfigureAwait(false);
        await NotifyAsync(c, tx, change, ct).ConfigureAwait(false);
    }

    /// <summary>Tells other processes of a change as the transaction commits, where the database can.</summary>
    protected virtual Task NotifyAsync(DbConnection connection, DbTransaction? transaction, StoreChange change, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// A subclass has to hand out one lasting instance, since caches subscribe to it and Local is
    /// raised on it after a commit.
    /// </summary>
    public abstract ChangeFeed Changes { get; }

    public abstract bool IsUnavailable(Exception exception);

    public abstract void ForgetConnections();

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE player_id = @p", ReadPlayer, ct, ("p", playerId)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        var result = new Dictionary<string, string?>(playerIds.Count, StringComparer.Ordinal);
        // KeyFilter adds no condition for an empty list, so without this return an empty request
        // would read every player.
        if (playerIds.Count == 0)
        {
            return result;
        }
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)>();
        // The condition 1 = 1 gives the filter's leading AND something to follow. A player who
        // exists without a name is in the result with null; an unknown identifier is absent.
        var sql = "SELECT player_id, display_name FROM players WHERE 1 = 1" + KeyFilter("player_id", playerIds, parameters);
        foreach (var (id, name) in await ListAsync(c, null, sql, r => (r.GetString(0), NullableString(r, 1)), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[id] = name;
        }
        return result;
    }

    public async Task<PlayerRecord?> FindPlayerByDisplayNameKeyAsync(string displayNameKey, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Compares the key, not the name as shown, so callers must derive it by the same rule they
        // use for SetDisplayNameAsync.
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE display_name_key = @k", ReadPlayer, ct, ("k", displayNameKey)).ConfigureAwait(false);
    }

    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            // Opened inside the try block, so on a taken name it is disposed, and thereby rolled
            // back, before the method answers false. Neither the counter nor a notification
            // survives a refused name.
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "UPDATE players SET display_name = @n, display_name_key = @k WHERE player_id = @p", ct,
                ("p", playerId), ("n", displayName), ("k", displayNameKey)).ConfigureAwait(false);
            var change = new StoreChange(ChangeKind.NameChanged, playerId);
            await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            Changes.Local(change);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Merges into what is stored: keys not named in the data keep their values. The read-only flag
    /// is part of the row's key, so one data key can hold two separate values, one on each side.
    /// All entries commit together and take the same permission.
    /// </summary>
    public async Task SetPlayerDataAsync(string playerId, IReadOnlyDictionary<string, string> data, DataPermission permission, long now, bool readOnly, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (key, value) in data)
        {
            await ExecAsync(c, tx,
                "INSERT INTO player_data (player_id, read_only, data_key, value, permission, updated_at) VALUES (@p, @ro, @k, @v, @perm, @t) " +
                "ON CONFLICT (player_id, read_only, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at", ct,
                ("p", playerId), ("ro", readOnly ? 1 : 0), ("k", key), ("v", value), ("perm", (int)permission), ("t", now)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyDictionary<string, StoredDataValue>> GetPlayerDataAsync(string playerId, IReadOnlyList<string>? keys, bool readOnly, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("p", playerId), ("ro", readOnly ? 1 : 0) };
        // No keys, whether null or an empty list, means all of the player's keys on that side.
        // Permission is handed back with each value and not applied here, so the caller decides
        // who may see it.
        var sql = "SELECT data_key, value, permission, updated_at FROM player_data WHERE player_id = @p AND read_only = @ro" + KeyFilter("data_key", keys, parameters);
        var result = new Dictionary<string, StoredDataValue>(StringComparer.Ordinal);
        foreach (var (k, v) in await ListAsync(c, null, sql, r => (r.GetString(0), new StoredDataValue(r.GetString(1), (DataPermission)r.GetInt32(2), r.GetInt64(3))), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[k] = v;
        }
        return result;
    }

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)>();
        // As with player data, a null or empty list reads everything, and a key that is not stored
        // is missing from the result.
        var sql = "SELECT data_key, value FROM title_data WHERE 1 = 1" + KeyFilter("data_key", keys, parameters) + " ORDER BY data_key";
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in await ListAsync(c, null, sql, r => (r.GetString(0), r.GetString(1)), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[k] = v;
        }
        return result;
    }

    public async Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> data, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (key, value) in data)
        {
            // Null asks for deletion, and deleting a key that is not there does no harm to the
            // rest. Keys not mentioned stay as they are.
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

    /// <summary>
    /// Takes the caller's transaction, so that seeding and SetTitleDataAsync each commit their
    /// entries as one.
    /// </summary>
    private static Task<int> UpsertTitleAsync(DbConnection c, DbTransaction tx, string key, string value, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO title_data (data_key, value, updated_at) VALUES (@k, @v, @t) " +
            "ON CONFLICT (data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at", ct,
            ("k", key), ("v", value), ("t", now));

    public async Task<string?> GetStoreJsonAsync(string catalogVersion, string storeId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Null means that no such store is kept under that catalogue version.
        return (string?)await ScalarAsync(c, null, "SELECT items_json FROM stores WHERE catalog_version = @c AND store_id = @s", ct,
            ("c", catalogVersion), ("s", storeId)).ConfigureAwait(false);
    }

    public async Task SetStoreJsonAsync(string catalogVersion, string storeId, string json, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // No transaction is passed, as one statement takes effect whole or not at all.
        await UpsertStoreAsync(c, null, catalogVersion, storeId, json, now, ct).ConfigureAwait(false);
    }

    private static Task<int> UpsertStoreAsync(DbConnection c, DbTransaction? tx, string catalogVersion, string storeId, string json, long now, CancellationToken ct) =>
        ExecAsync(c, tx, "INSERT INTO stores (catalog_version, store_id, items_json, updated_at) VALUES (@c, @s, @j, @t) " +
            "ON CONFLICT (catalog_version, store_id) DO UPDATE SET items_json = excluded.items_json, updated_at = excluded.updated_at", ct,
            ("c", catalogVersion), ("s", storeId), ("j", json), ("t", now));

    /// <summary>
    /// Both ReadStatistic and the insert in DefineStatisticAsync follow this order; a new column
    /// has to be added at the same place in all three.
    /// </summary>
    private const string StatisticColumns = "name, aggregation, client_can_write, reset_interval, version, version_started_at, next_reset_at";

    /// <summary>
    /// Both enums are stored as their integer values, so renumbering their members would change the
    /// meaning of existing rows. A null next reset is passed on as null.
    /// </summary>
    private static StoredStatistic ReadStatistic(DbDataReader r) => new(
        r.GetString(0), (StatisticAggregation)r.GetInt32(1), r.GetInt32(2) != 0, (StatisticResetInterval)r.GetInt32(3),
        r.GetInt32(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    public async Task<StoredStatistic?> GetStatisticAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {StatisticColumns} FROM statistics WHERE name = @n", ReadStatistic, ct, ("n", name)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<StoredStatistic>> ListStatisticsAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, $"SELECT {StatisticColumns} FROM statistics ORDER BY name", ReadStatistic, ct).ConfigureAwait(false);
    }

    public async Task DefineStatisticAsync(StoredStatistic definition, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await DefineStatisticAsync(c, tx, definition, ct).ConfigureAwait(false);
        var change = new StoreChange(ChangeKind.StatisticChanged, definition.Name);
        // Signalled whether the statistic is new, altered or written again unchanged.
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Changes.Local(change);
    }

    private static async Task DefineStatisticAsync(DbConnection c, DbTransaction tx, StoredStatistic d, CancellationToken ct)
    {
        // Tries to create first and falls through to the update when the name exists. An affected
        // count of 1 tells that this call made the row.
        var created = await ExecAsync(c, tx,
            $"INSERT INTO statistics ({StatisticColumns}) VALUES (@n, @a, @w, @i, @v, @s, @r) ON CONFLICT (name) DO NOTHING", ct,
            ("n", d.Name), ("a", (int)d.Aggregation), ("w", d.ClientCanWrite ? 1 : 0), ("i", (int)d.ResetInterval), ("v", d.Version),
            ("s", d.VersionStartedAt), ("r", Tick(d.NextResetAt))).ConfigureAwait(false);
        // A new statistic needs its first history row too; AdvanceStatisticVersionAsync later
        // writes the end time into it.
        if (created == 1)
        {
            await ExecAsync(c, tx, "INSERT INTO statistic_versions (statistic_name, version, started_at) VALUES (@n, @v, @s)", ct,
                ("n", d.Name), ("v", d.Version), ("s", d.VersionStartedAt)).ConfigureAwait(false);
            return;
        }
        // Version and start time are left out on purpose of keeping the running version: a
        // statistic at version 4, redefined by a record that says 0, stays at 4. The next reset
        // time does follow the new definition.
        await ExecAsync(c, tx, "UPDATE statistics SET aggregation = @a, client_can_write = @w, reset_interval = @i, next_reset_at = @r WHERE name = @n", ct,
            ("n", d.Name), ("a", (int)d.Aggregation), ("w", d.ClientCanWrite ? 1 : 0), ("i", (int)d.ResetInterval), ("r", Tick(d.NextResetAt))).ConfigureAwait(false);
    }

    public async Task<bool> AdvanceStatisticVersionAsync(string name, int fromVersion, long now, long? nextResetAt, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The version in the WHERE clause makes this a compare-and-swap. If two servers both move
        // on from 3, the first makes it 4, and the second matches no row and answers false.
        var moved = await ExecAsync(c, tx,
            "UPDATE statistics SET version = version + 1, version_started_at = @t, next_reset_at = @r WHERE name = @n AND version = @v", ct,
            ("n", name), ("v", fromVersion), ("t", now), ("r", Tick(nextResetAt))).ConfigureAwait(false);
        // Leaves without a commit; disposing the transaction rolls it back, and no signal has been
        // sent.
        if (moved != 1)
        {
            return false;
        }
        // The old version ends at the same time as the next one starts, so the history has no gap.
        await ExecAsync(c, tx, "UPDATE statistic_versions SET ended_at = @t WHERE statistic_name = @n AND version = @v", ct,
            ("n", name), ("v", fromVersion), ("t", now)).ConfigureAwait(false);
        // Equals the version + 1 computed by the first update, because its WHERE clause fixed the
        // version it started from.
        await ExecAsync(c, tx, "INSERT INTO statistic_versions (statistic_name, version, started_at) VALUES (@n, @v, @t)", ct,
            ("n", name), ("v", fromVersion + 1), ("t", now)).ConfigureAwait(false);
        var change = new StoreChange(ChangeKind.StatisticChanged, name);
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Changes.Local(change);
        return true;
    }

    public async Task<IReadOnlyList<StatisticVersionInfo>> GetStatisticVersionsAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // A version without an end time is the one still running.
        return await ListAsync(c, null, "SELECT version, started_at, ended_at FROM statistic_versions WHERE statistic_name = @n ORDER BY version", r =>
            new StatisticVersionInfo(r.GetInt32(0), Ticks(r.GetInt64(1)), r.IsDBNull(2) ? null : Ticks(r.GetInt64(2))), ct, ("n", name)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<StatisticWriteResult>> ApplyStatisticWritesAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long now, CancellationToken ct)
    {
        if (writes.Count == 1 && CommitsStatementsAlone)
        {
            // One statement commits alone, exactly as durably, without a round trip for BEGIN and another for COMMIT.
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            return [await UpsertAsync(c, null, playerId, writes[0], now, ct).ConfigureAwait(false)];
        }
        // Writes are applied in list order and the results come back in that order. A statistic
        // named twice is combined twice, the second time with what the first left; if one write
        // fails, none is kept.
        return await WriteAsync<IReadOnlyList<StatisticWriteResult>>(async (c, tx, token) =>
        {
            var held = new List<StatisticWriteResult>(writes.Count);
            foreach (var w in writes)
            {
                held.Add(await UpsertAsync(c, tx, playerId, w, now, token).ConfigureAwait(false));
            }
            return held;
        }, ct).ConfigureAwait(false);
    }

    private async Task<StatisticWriteResult> UpsertAsync(DbConnection c, DbTransaction? tx, string playerId, StatisticWrite w, long now, CancellationToken ct)
    {
        // Reusable sets the values of a kept command by position, so this order must be the same
        // on each call. Only the Sum statement uses the two limits. The negated value is for a
        // newly inserted row; on a conflict the statement derives sort_value itself.
        var cmd = Reusable(c, tx, Upserts[w.Aggregation],
            ("n", w.Name), ("v", w.Version), ("p", playerId), ("x", w.Value), ("sx", -w.Value), ("t", now),
            ("maxv", long.MaxValue), ("minv", long.MinValue));
        long value, reachedAt;
        // A finally block in place of await using, because a kept command belongs to the cache of
        // its connection and must outlive this call.
        try
        {
            // Disposed at the end of the try block, before the command is disposed or run again.
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            // The statement either inserts or updates, and both return the row, so there is one to
            // read.
            await r.ReadAsync(ct).ConfigureAwait(false);
            (value, reachedAt) = (r.GetInt64(0), r.GetInt64(1));
        }
        finally
        {
            if (!ReusesCommands)
            {
                await cmd.DisposeAsync().ConfigureAwait(false);
            }
        }
        // reached_at moves only when the value changes (ties go to whoever reached the value first), so it tells.
        return new StatisticWriteResult(value, reachedAt, reachedAt == now);
    }

    /// <summary>
    /// Whether one statement outside a transaction commits on its own before it answers (PostgreSQL); false where
    /// writes go through <see cref="WriteAsync"/> for another reason (SQLite's batching writer).
    /// </summary>
    protected virtual bool CommitsStatementsAlone => false;

    /// <summary>
    /// One statement per posted value: insert, or combine with the held value by the aggregation, keeping
    /// reached_at unless the value changed, and return what is held now. The texts are fixed per aggregation.
    /// </summary>
    private static readonly Dictionary<StatisticAggregation, string> Upserts = Enum.GetValues<StatisticAggregation>().ToDictionary(a => a, a =>
    {
        // In a conflict this names the stored row, while excluded is the posted one. With Max, 50
        // held since time 100, a posted 40 at time 200 leaves 50 and 100; a posted 70 leaves 70
        // and 200. Sum tests by subtracting from the limit, so the test itself cannot overflow:
        // with 5 left below the maximum, adding 10 yields the maximum. An aggregation without a
        // case of its own takes the posted value.
        const string held = "player_statistics.value";
        var combined = a switch
        {
            StatisticAggregation.Max => $"CASE WHEN excluded.value > {held} THEN excluded.value ELSE {held} END",
            StatisticAggregation.Min => $"CASE WHEN excluded.value < {held} THEN excluded.value ELSE {held} END",
            // Saturates instead of wrapping, as the in-memory combination does.
            StatisticAggregation.Sum => $"CASE WHEN excluded.value > 0 AND {held} > @maxv - excluded.value THEN @maxv " +
                $"WHEN excluded.value < 0 AND {held} < @minv - excluded.value THEN @minv ELSE {held} + excluded.value END",
            _ => "excluded.value",
        };
        // SET expressions see the row as it was before the update, so the combined expression is
        // repeated for sort_value and reached_at; referring to the value column there would give
        // the old value.
        return "INSERT INTO player_statistics (statistic_name, version, player_id, value, sort_value, reached_at) VALUES (@n, @v, @p, @x, @sx, @t) " +
            $"ON CONFLICT (statistic_name, version, player_id) DO UPDATE SET value = {combined}, sort_value = -({combined}), " +
            $"reached_at = CASE WHEN ({combined}) <> {held} THEN excluded.reached_at ELSE player_statistics.reached_at END " +
            "RETURNING value, reached_at";
    });

    /// <summary>Runs writes in one transaction of their own; a store may instead commit several callers' writes together.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The work must use the connection and transaction it is given and must not commit. If it
        // throws, the commit is skipped and disposal rolls everything back.
        var result = await work(c, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    public async Task<IReadOnlyList<StatisticValue>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Matching on the version leaves out values from earlier versions; a statistic the player
        // has no value for in the current version is simply absent.
        return await ListAsync(c, null,
            "SELECT s.name, ps.value, s.version FROM statistics s JOIN player_statistics ps ON ps.statistic_name = s.name AND ps.version = s.version " +
            "WHERE ps.player_id = @p ORDER BY s.name", r => new StatisticValue(r.GetString(0), r.GetInt64(1), r.GetInt32(2)), ct, ("p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Positions follow RankColumns; the display name is null for a player who has not set one.
    /// </summary>
    private static RankedValue ReadRanked(DbDataReader r) => new(r.GetString(0), NullableString(r, 1), r.GetInt64(2), r.GetInt64(3));

    public async Task<IReadOnlyList<RankedValue>> GetLeaderboardAsync(string name, int version, int start, int count, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Values 70 and 50 are stored as -70 and -50, so all three columns can ascend. The player
        // id settles the last ties, which gives one definite order for paging. Start counts from
        // 0: start 10 and count 10 give places 11 to 20.
        return await ListAsync(c, null,
            $"SELECT {RankColumns} {RankFrom} ORDER BY ps.sort_value, ps.reached_at, ps.player_id LIMIT @count OFFSET @start",
            ReadRanked, ct, ("name", name), ("version", version), ("count", count), ("start", start)).ConfigureAwait(false);
    }

    public async Task<RankedValue?> GetPlayerValueAsync(string name, int version, string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Null when the player has no value in that version.
        return await SingleAsync(c, null, $"SELECT {RankColumns} {RankFrom} AND ps.player_id = @p", ReadRanked, ct,
            ("name", name), ("version", version), ("p", playerId)).ConfigureAwait(false);
    }

    public async Task<int> CountAheadAsync(string name, int version, RankedValue value, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // The row comparison goes column by column. Against (-50, 200, b), the row (-70, 900, z)
        // is ahead by value and (-50, 100, z) by time, while (-50, 200, c) is not ahead. The
        // comparison is strict, so the value does not count itself and the result is its place
        // counted from 0.
        var n = await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM player_statistics WHERE statistic_name = @name AND version = @version " +
            "AND (sort_value, reached_at, player_id) < (@sv, @r, @p)", ct,
            ("name", name), ("version", version), ("sv", -value.Value), ("r", value.ReachedAt), ("p", value.PlayerId)).ConfigureAwait(false);
        // COUNT arrives as a 64-bit number; Convert throws if it does not fit an int instead of
        // cutting it short.
        return Convert.ToInt32(n, CultureInfo.InvariantCulture);
    }

    public async Task<int> CountValuesAsync(string name, int version, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var n = await ScalarAsync(c, null, "SELECT COUNT(*) FROM player_statistics WHERE statistic_name = @name AND version = @version", ct,
            ("name", name), ("version", version)).ConfigureAwait(false);
        return Convert.ToInt32(n, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Uses the same three sort columns as GetLeaderboardAsync; they must stay alike, or places
    /// from an index built on this order would differ from the board.
    /// </summary>
    public IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadRankOrderAsync(string name, int version, CancellationToken ct) =>
        ReadValuesAsync("SELECT value, reached_at, player_id FROM player_statistics WHERE statistic_name = @name AND version = @version " +
            "ORDER BY sort_value, reached_at, player_id", ct, ("name", name), ("version", version));

    /// <summary>
    /// Rows come in no set order, and a value reached exactly at the given time is left out. A
    /// caller who must not miss values from that same tick has to pass an earlier time.
    /// </summary>
    public IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadChangedSinceAsync(string name, int version, long since, CancellationToken ct) =>
        ReadValuesAsync("SELECT value, reached_at, player_id FROM player_statistics WHERE statistic_name = @name AND version = @version AND reached_at > @since",
            ct, ("name", name), ("version", version), ("since", since));

    /// <summary>
    /// Streams rows instead of collecting them. Nothing runs until the caller enumerates, and the
    /// connection stays taken until the enumeration ends or is disposed, so long work between rows
    /// holds it up.
    /// </summary>
    private async IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadValuesAsync(string sql, [EnumeratorCancellation] CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            yield return (r.GetInt64(0), r.GetInt64(1), r.GetString(2));
        }
    }

    public async Task<IReadOnlyList<RankedValue>> GetNeighboursAsync(string name, int version, RankedValue value, int count, bool ahead, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Going ahead sorts downwards so that LIMIT keeps the nearest rows. Around place 5 with a
        // count of 2, ahead gives places 4 and 3, behind gives 6 and 7. The ahead rows are thus in
        // reverse rank order, and the value itself is in neither list.
        var sql = ahead
            ? $"SELECT {RankColumns} {RankFrom} AND (ps.sort_value, ps.reached_at, ps.player_id) < (@sv, @r, @p) ORDER BY ps.sort_value DESC, ps.reached_at DESC, ps.player_id DESC LIMIT @count"
            : $"SELECT {RankColumns} {RankFrom} AND (ps.sort_value, ps.reached_at, ps.player_id) > (@sv, @r, @p) ORDER BY ps.sort_value, ps.reached_at, ps.player_id LIMIT @count";
        return await ListAsync(c, null, sql, ReadRanked, ct, ("name", name), ("version", version),
            ("sv", -value.Value), ("r", value.ReachedAt), ("p", value.PlayerId), ("count", count)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<RankedValue>> GetValuesOfPlayersAsync(string name, int version, IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("name", name), ("version", version) };
        // The result follows rank, not the order of the identifiers passed in, and players without
        // a value in this version are missing from it.
        var sql = $"SELECT {RankColumns} {RankFrom}" + KeyFilter("ps.player_id", playerIds, parameters) + " ORDER BY ps.sort_value, ps.reached_at, ps.player_id";
        return await ListAsync(c, null, sql, ReadRanked, ct, [.. parameters]).ConfigureAwait(false);
    }

    public async Task<bool> AddFriendAsync(string playerId, string friendId, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Friendship is stored in one direction: the friend's own list does not change. Adding a
        // friend again keeps the first creation time and affects no row, hence false.
        return await ExecAsync(c, null, "INSERT INTO friends (player_id, friend_id, created_at) VALUES (@p, @f, @t) ON CONFLICT (player_id, friend_id) DO NOTHING", ct,
            ("p", playerId), ("f", friendId), ("t", now)).ConfigureAwait(false) == 1;
    }

    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Removes only this player's side; false when there was no such row.
        return await ExecAsync(c, null, "DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ct, ("p", playerId), ("f", friendId)).ConfigureAwait(false) == 1;
    }

    public async Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Oldest friendship first, with the identifier settling equal times. A friend without a
        // player row is left out by the join.
        return await ListAsync(c, null,
            "SELECT f.friend_id, p.display_name FROM friends f JOIN players p ON p.player_id = f.friend_id WHERE f.player_id = @p ORDER BY f.created_at, f.friend_id",
            r => new FriendInfo(r.GetString(0), NullableString(r, 1)), ct, ("p", playerId)).ConfigureAwait(false);
    }

    // ---- helpers ----

    private sealed record TypedNull(DbType Type);

    /// <summary>
    /// A missing value boxed as plain null would be sent by Command as text, which does not suit a
    /// 64-bit integer column; the marker carries the right type along.
    /// </summary>
    private static object Tick(long? ticks) => ticks.HasValue ? ticks.Value : new TypedNull(DbType.Int64);

    /// <summary>
    /// Stored ticks are UTC, so the offset is zero.
    /// </summary>
    internal static DateTimeOffset Ticks(long ticks) => new(ticks, TimeSpan.Zero);

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>Adds " AND column IN (@k0, @k1, ...)" with one parameter per key; nothing for no keys.</summary>
    private static string KeyFilter(string column, IReadOnlyList<string>? keys, List<(string, object?)> parameters)
    {
        if (keys is null || keys.Count == 0)
        {
            return "";
        }
        var names = new List<string>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            // Names come from the position alone, so a key's text stays out of the statement.
            // Callers must not use k0, k1 and so on for parameters of their own.
            names.Add("@k" + i.ToString(CultureInfo.InvariantCulture));
            parameters.Add(("k" + i.ToString(CultureInfo.InvariantCulture), keys[i]));
        }
        return $" AND {column} IN ({string.Join(", ", names)})";
    }

    /// <summary>
    /// Whether commands are kept per connection and run again with new values. Worth it where one connection
    /// lives long and the database has no statement cache of its own (SQLite's writer: the upsert's text takes
    /// longer to parse than to run); the caller does not dispose such a command.
    /// </summary>
    protected virtual bool ReusesCommands => false;

    /// <summary>
    /// Keyed weakly: the table does not keep a connection alive, even though the commands kept for
    /// it refer back to it. The inner dictionary has no lock, so a connection must serve one caller
    /// at a time.
    /// </summary>
    private readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> _commands = new();

    private DbCommand Reusable(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        // Without reuse the command belongs to the caller, who disposes it; UpsertAsync tests the
        // same property for that reason.
        if (!ReusesCommands)
        {
            return Command(c, tx, sql, parameters);
        }
        var cache = _commands.GetOrCreateValue(c);
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = Command(c, tx, sql, parameters);
            // Comes after Command has added the parameters, since preparing needs their names and
            // types.
            cmd.Prepare();
            cache[sql] = cmd;
            return cmd;
        }
        // The kept command still points to the transaction of its previous run, which may be over
        // by now.
        cmd.Transaction = tx;
        for (var i = 0; i < parameters.Length; i++)
        {
            // Set by position without looking at names, so calls with the same text must pass the
            // same parameters in the same order. The types stay as first bound, and TypedNull is
            // understood only by Command, so it must not be passed on this path.
            cmd.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        }
        return cmd;
    }

    /// <summary>
    /// The single place where commands are built. The caller owns the result, except where Reusable
    /// keeps it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
#pragma warning disable CA2100 // Statement texts are constants of this class; values travel only as parameters.
        cmd.CommandText = sql;
#pragma warning restore CA2100
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            switch (value)
            {
                case null:
                    // An untyped null would leave PostgreSQL guessing; the optional values here are texts.
                    p.Value = DBNull.Value;
                    p.DbType = DbType.String;
                    break;
                case TypedNull n:
                    // Replaces the marker object assigned above, which a database provider could
                    // not bind.
                    p.Value = DBNull.Value;
                    p.DbType = n.Type;
                    break;
                default:
                    break;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        // Gives the number of rows affected; several callers compare it with 1 to learn whether an
        // insert or a guarded update took effect.
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        // No row yields null and a stored SQL null yields DBNull; both become null here, so
        // callers need one test but cannot tell the two apart.
        return v is DBNull ? null : v;
    }

    private static async Task<T?> SingleAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] parameters)
        where T : class
    {
        // Reads all matching rows and takes the first without objecting to more, so it suits
        // queries on a key that selects at most one.
        var list = await ListAsync(c, tx, sql, read, ct, parameters).ConfigureAwait(false);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>
    /// Collects the rows before returning, so the reader is closed and the connection free for the
    /// next command. The read function is called once per row and must take its values then, as the
    /// reader moves on.
    /// </summary>
    private static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(read(r));
        }
        return list;
    }
}
