/*
 * Stores players and their login sessions, with the SQL that finds, creates, changes and ends
 * them. Lookups open a connection of their own and run one query; writes go through WriteAsync or
 * an explicit transaction. When sessions end by request or a display name changes, a StoreChange
 * is passed to SignalAsync inside the transaction and to Changes.Local only after the commit, and
 * that order must be kept. Custom ids and session tokens arrive as hashes and are kept as hex
 * text, so each query converts them with Convert.ToHexString before comparing.
 */
using System.Data.Common;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// ReadPlayer reads these columns by position, 0 to 5, so a change in their order or number has
    /// to be made in both places. The last three may be NULL.
    /// </summary>
    private const string PlayerColumns = "player_id, created_at, last_login_at, display_name, country_code, avatar_url";

    private static PlayerRecord ReadPlayer(DbDataReader r) => new(
        r.GetString(0), r.GetInt64(1), r.GetInt64(2), NullableString(r, 3), NullableString(r, 4), NullableString(r, 5));

    public async Task<PlayerRecord?> FindPlayerByCustomIdHashAsync(byte[] customIdHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE custom_id_hash = @h", ReadPlayer, ct,
            ("h", Convert.ToHexString(customIdHash))).ConfigureAwait(false);
    }

    /// <summary>
    /// Safe to repeat for the same hash: the unique custom_id_hash lets one insert through, and a
    /// later call inserts nothing. That later caller gets Created = false and the player stored
    /// first, whose id then differs from the playerId it passed in.
    /// </summary>
    public Task<(PlayerRecord Player, bool Created)> CreatePlayerAsync(byte[] customIdHash, string playerId, long now, string? countryCode, CancellationToken ct) =>
        WriteAsync(async (c, tx, token) =>
        {
            var hash = Convert.ToHexString(customIdHash);
            var inserted = await ExecAsync(c, tx,
                "INSERT INTO players (player_id, custom_id_hash, created_at, last_login_at, country_code) VALUES (@p, @h, @t, @t, @cc) " +
                "ON CONFLICT (custom_id_hash) DO NOTHING", token,
                ("p", playerId), ("h", hash), ("t", now), ("cc", countryCode)).ConfigureAwait(false);
            // Looks up by hash and not by the new id, because after a conflict the row carries the
            // id of the earlier insert.
            var player = await SingleAsync(c, tx, $"SELECT {PlayerColumns} FROM players WHERE custom_id_hash = @h", ReadPlayer, token, ("h", hash)).ConfigureAwait(false);
            return (player!, inserted == 1);
        }, ct);

    /// <summary>Records the login and clears the player's expired sessions.</summary>
    public Task RecordLoginAsync(string playerId, long now, string? countryCode, CancellationToken ct) =>
        WriteAsync(async (c, tx, token) =>
        {
            // A null country leaves the stored one in place, so a login without a known country
            // does not erase it.
            await ExecAsync(c, tx, "UPDATE players SET last_login_at = @t, country_code = COALESCE(@cc, country_code) WHERE player_id = @p", token,
                ("p", playerId), ("t", now), ("cc", countryCode)).ConfigureAwait(false);
            // The bound is inclusive: a session whose expires_at equals now already counts as
            // expired, as in DeleteExpiredSessionsAsync.
            return await ExecAsync(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at <= @t", token, ("p", playerId), ("t", now)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// Adds the row without raising a StoreChange, unlike the methods that end sessions on request.
    /// </summary>
    public Task CreateSessionAsync(byte[] tokenHash, string playerId, long createdAt, long expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
            ("h", Convert.ToHexString(tokenHash)), ("p", playerId), ("c", createdAt), ("e", expiresAt)), ct);

    /// <summary>
    /// Finds the session by its token hash alone and hands back the expiry time without checking
    /// it. An expired row is returned until some cleanup deletes it, so the caller has to compare
    /// the time itself.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, "SELECT player_id, expires_at FROM sessions WHERE token_hash = @h",
            r => new SessionRecord(r.GetString(0), r.GetInt64(1)), ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false);
    }

    /// <summary>
    /// The token must belong to the given player: with another player's id the statement matches no
    /// row and the result is false.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash, string playerId, CancellationToken ct) =>
        await EndSessionsAsync("DELETE FROM sessions WHERE token_hash = @h AND player_id = @p", playerId, ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false) == 1;

    public Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct) =>
        EndSessionsAsync("DELETE FROM sessions WHERE player_id = @p", playerId, ct);

    /// <summary>
    /// Leaves at most keep sessions, with newest among them. Newest is taken out of both the delete
    /// and the subquery, so the subquery picks only keep - 1 others. With five sessions and keep =
    /// 3, the two latest others stay and two are deleted. With keep at 1 or below the limit is 0,
    /// the subquery is empty, and all but newest go.
    /// </summary>
    public async Task<int> EndOldestSessionsAsync(string playerId, int keep, byte[] newest, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The session just opened always stays, also when others share its clock tick.
        var n = await ExecAsync(c, tx,
            "DELETE FROM sessions WHERE player_id = @p AND token_hash <> @k AND token_hash NOT IN " +
            "(SELECT token_hash FROM sessions WHERE player_id = @p AND token_hash <> @k ORDER BY created_at DESC, token_hash DESC LIMIT @n)", ct,
            ("p", playerId), ("k", Convert.ToHexString(newest)), ("n", Math.Max(0, keep - 1))).ConfigureAwait(false);
        // With nothing deleted there is no change to announce, so the transaction just ends
        // without a signal.
        if (n == 0)
        {
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return 0;
        }
        var change = new StoreChange(ChangeKind.SessionsEnded, playerId);
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // Raised after the commit, so listeners in this process never act on a delete that was
        // rolled back.
        Changes.Local(change);
        return n;
    }

    /// <summary>Expired tokens are refused anyway: no process needs telling, so this is a plain delete.</summary>
    public Task<int> DeleteExpiredSessionsAsync(long now, int limit, CancellationToken ct) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx,
            "DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE expires_at <= @t ORDER BY expires_at LIMIT @n)", token,
            ("t", now), ("n", Math.Max(1, limit))), ct);

    /// <summary>Deletes sessions and, in the same transaction, tells every process's caches.</summary>
    private async Task<int> EndSessionsAsync(string delete, string playerId, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var n = await ExecAsync(c, tx, delete, ct, [("p", playerId), .. parameters]).ConfigureAwait(false);
        // Announced whatever the row count, so a delete that matched nothing still reaches the
        // caches.
        var change = new StoreChange(ChangeKind.SessionsEnded, playerId);
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Changes.Local(change);
        return n;
    }

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE player_id = @p", ReadPlayer, ct, ("p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Ids without a player row are missing from the result, while a player without a name is
    /// present with a null value. Callers can tell the two apart with TryGetValue.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        var result = new Dictionary<string, string?>(playerIds.Count, StringComparer.Ordinal);
        if (playerIds.Count == 0)
        {
            return result;
        }
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)>();
        // KeyFilter's text is joined straight onto an existing condition, so 1 = 1 gives it one to
        // follow. It also fills the parameter list, which is why the list is expanded only after
        // this line.
        var sql = "SELECT player_id, display_name FROM players WHERE 1 = 1" + KeyFilter("player_id", playerIds, parameters);
        foreach (var (id, name) in await ListAsync(c, null, sql, r => (r.GetString(0), NullableString(r, 1)), ct, [.. parameters]).ConfigureAwait(false))
        {
            result[id] = name;
        }
        return result;
    }

    /// <summary>
    /// Compares the key exactly as given, so it has to be built the same way as the key passed to
    /// SetDisplayNameAsync.
    /// </summary>
    public async Task<PlayerRecord?> FindPlayerByDisplayNameKeyAsync(string displayNameKey, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {PlayerColumns} FROM players WHERE display_name_key = @k", ReadPlayer, ct, ("k", displayNameKey)).ConfigureAwait(false);
    }

    /// <summary>
    /// Relies on the database to refuse a taken name instead of looking first, so two players
    /// claiming one name at the same time cannot both get it. The refusal comes back as false;
    /// other database errors pass through to the caller.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            // Opened inside the try, so a unique violation disposes the uncommitted transaction
            // before the handler returns.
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
}
