/*
 * Serves the operator console: operator accounts with their sign-in state and sessions, the audit
 * log, and views of players, events, push messages, stores and server nodes. Each method opens its
 * own connection. Removing an operator, opening an operator session and deleting a player take
 * several statements and so run in a transaction; the other writes are single statements. Times
 * are stored as ticks and pass through Ticks on their way into the contract records, while
 * StoredOperator and StoredOperatorSession keep the raw numbers.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore : IConsoleStore
{
    /// <summary>
    /// ReadOperator depends on this order, since it reads the columns by position.
    /// </summary>
    private const string OperatorColumns = "name, password_hash, created_at, failed_signins, locked_until";

    private static StoredOperator ReadOperator(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4));

    public async Task<StoredOperator?> GetOperatorAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {OperatorColumns} FROM operators WHERE name = @n", ReadOperator, ct, ("n", name)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns false when the name is taken and leaves the stored password hash as it was. A new
    /// operator starts with no failures and no lock.
    /// </summary>
    public async Task<bool> AddOperatorAsync(string name, string passwordHash, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ExecAsync(c, null,
            "INSERT INTO operators (name, password_hash, created_at, failed_signins, locked_until) VALUES (@n, @h, @t, 0, 0) ON CONFLICT (name) DO NOTHING", ct,
            ("n", name), ("h", passwordHash), ("t", now)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Both deletes commit together, so a failure between them cannot leave the operator in place
    /// with the sessions gone. The result reflects the operator row only.
    /// </summary>
    public async Task<bool> RemoveOperatorAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM operator_sessions WHERE operator_name = @n", ct, ("n", name)).ConfigureAwait(false);
        var n = await ExecAsync(c, tx, "DELETE FROM operators WHERE name = @n", ct, ("n", name)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return n == 1;
    }

    public async Task<IReadOnlyList<StoredOperator>> ListOperatorsAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, $"SELECT {OperatorColumns} FROM operators ORDER BY name", ReadOperator, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Counts one failed sign-in and, from the lockAfter-th on, sets the lock time the caller
    /// worked out. A name that matches no operator changes nothing.
    /// </summary>
    public async Task RecordSignInFailureAsync(string name, int lockAfter, long lockUntil, CancellationToken ct)
    {
        // One statement, so failures counted by several servers at once all add up.
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null,
            "UPDATE operators SET failed_signins = failed_signins + 1, " +
            "locked_until = CASE WHEN failed_signins + 1 >= @max THEN @until ELSE locked_until END WHERE name = @n", ct,
            ("n", name), ("max", lockAfter), ("until", lockUntil)).ConfigureAwait(false);
    }

    /// <summary>
    /// The counter is cleared along with the lock. If it stayed at 5 with a limit of 5, the very
    /// next failure would lock the operator again.
    /// </summary>
    public async Task ClearSignInFailuresAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "UPDATE operators SET failed_signins = 0, locked_until = 0 WHERE name = @n", ct, ("n", name)).ConfigureAwait(false);
    }

    /// <summary>
    /// Clears this operator's expired sessions before adding the new one, which keeps old rows from
    /// piling up for operators who sign in regularly. Expired rows of other operators are not
    /// touched.
    /// </summary>
    public async Task CreateOperatorSessionAsync(byte[] tokenHash, string operatorName, string formToken, long now, long expiresAt, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "DELETE FROM operator_sessions WHERE operator_name = @o AND expires_at <= @t", ct, ("o", operatorName), ("t", now)).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO operator_sessions (token_hash, operator_name, form_token, created_at, expires_at) VALUES (@h, @o, @f, @t, @e)", ct,
            ("h", Convert.ToHexString(tokenHash)), ("o", operatorName), ("f", formToken), ("t", now), ("e", expiresAt)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null for an unknown token. The expiry time is handed back unchecked, so the caller
    /// has to compare it with the current time.
    /// </summary>
    public async Task<StoredOperatorSession?> FindOperatorSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // The join drops the sessions of an operator removed meanwhile.
        return await SingleAsync(c, null,
            "SELECT s.operator_name, s.form_token, s.expires_at FROM operator_sessions s JOIN operators o ON o.name = s.operator_name WHERE s.token_hash = @h",
            r => new StoredOperatorSession(r.GetString(0), r.GetString(1), r.GetInt64(2)), ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false);
    }

    public async Task DeleteOperatorSessionAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null, "DELETE FROM operator_sessions WHERE token_hash = @h", ct, ("h", Convert.ToHexString(tokenHash))).ConfigureAwait(false);
    }

    public async Task AddAuditAsync(long at, string operatorName, string action, string target, string detail, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // A random key: servers that write at the same tick never collide, and the time orders the log.
        await ExecAsync(c, null, "INSERT INTO audit_log (id, at, operator_name, action, target, detail) VALUES (@id, @t, @o, @a, @g, @d)", ct,
            ("id", Convert.ToHexString(RandomNumberGenerator.GetBytes(12))), ("t", at), ("o", operatorName), ("a", action), ("g", target), ("d", detail)).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists entries newest first, strictly older than before; null stands for the largest possible
    /// time and so starts at the newest entry. The id only settles the order among entries with the
    /// same time, and as it is random, that order does not tell which was written first.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> ListAuditAsync(long? before, int count, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null,
            "SELECT at, operator_name, action, target, detail FROM audit_log WHERE at < @before ORDER BY at DESC, id DESC LIMIT @n",
            r => new AuditEntry(Ticks(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ct,
            ("before", before ?? long.MaxValue), ("n", count)).ConfigureAwait(false);
    }

    /// <summary>
    /// Matches display-name keys that start with the parameter @prefix (of @len characters; @upper is @prefix followed
    /// by the highest code point). Where text sorts by code point an index range serves it; elsewhere this portable form.
    /// </summary>
    protected virtual string NamePrefixCondition => "substr(display_name_key, 1, @len) = @prefix";

    /// <summary>
    /// Combines an exact id match with a name-prefix search. The id match comes first, then the
    /// names in key order, with at most count players in all. Either argument may be null, and with
    /// neither the result is empty.
    /// </summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string? playerId, string? nameKeyPrefix, int count, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var found = new List<PlayerSummary>();
        static PlayerSummary Read(DbDataReader r) => new(r.GetString(0), NullableString(r, 1), Ticks(r.GetInt64(2)), Ticks(r.GetInt64(3)));
        const string columns = "SELECT player_id, display_name, created_at, last_login_at FROM players";
        if (playerId is not null)
        {
            found.AddRange(await ListAsync(c, null, $"{columns} WHERE player_id = @p", Read, ct, ("p", playerId)).ConfigureAwait(false));
        }
        // An empty prefix would match every player that has a name key, so it is treated as no
        // search.
        if (nameKeyPrefix is { Length: > 0 })
        {
            var more = await ListAsync(c, null, $"{columns} WHERE {NamePrefixCondition} ORDER BY display_name_key LIMIT @n", Read, ct,
                ("prefix", nameKeyPrefix), ("upper", nameKeyPrefix + char.ConvertFromUtf32(0x10FFFF)),
                ("len", nameKeyPrefix.Length), ("n", count)).ConfigureAwait(false);
            // The player found by id may match the prefix too and must not be listed twice.
            found.AddRange(more.Where(m => found.All(f => f.PlayerId != m.PlayerId)));
        }
        // The prefix query alone can return count rows, so with the id match there may be one too
        // many.
        return found.Take(count).ToList();
    }

    /// <summary>
    /// Gives only the times of each session, newest first, and no token hash. Expired sessions that
    /// are not yet deleted are included.
    /// </summary>
    public async Task<IReadOnlyList<PlayerSession>> GetPlayerSessionsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, "SELECT created_at, expires_at FROM sessions WHERE player_id = @p ORDER BY created_at DESC",
            r => new PlayerSession(Ticks(r.GetInt64(0)), Ticks(r.GetInt64(1))), ct, ("p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Removes the player and the rows tied to the id in one transaction, so a failure part way
    /// leaves everything in place. A new table that holds player rows needs its own entry in the
    /// list below.
    /// </summary>
    public async Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Friend links are removed in both directions, so the player also disappears from other
        // players' lists.
        string[] deletes =
        [
            "DELETE FROM sessions WHERE player_id = @p",
            "DELETE FROM player_data WHERE player_id = @p",
            "DELETE FROM player_statistics WHERE player_id = @p",
            "DELETE FROM friends WHERE player_id = @p OR friend_id = @p",
            "DELETE FROM player_events WHERE player_id = @p",
            "DELETE FROM push_installations WHERE player_id = @p",
            "DELETE FROM push_deliveries WHERE player_id = @p",
            "DELETE FROM league_runs WHERE player_id = @p",
        ];
        foreach (var sql in deletes)
        {
            await ExecAsync(c, tx, sql, ct, ("p", playerId)).ConfigureAwait(false);
        }
        // The players row goes last and decides the outcome: if there was none, the deletes above
        // are rolled back and the result is false.
        if (await ExecAsync(c, tx, "DELETE FROM players WHERE player_id = @p", ct, ("p", playerId)).ConfigureAwait(false) == 0)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return false;
        }
        // Besides the deletion itself, this raises the kinds used when sessions end or a name
        // changes, so listeners for those kinds hear of it too.
        StoreChange[] changes = [new(ChangeKind.SessionsEnded, playerId), new(ChangeKind.NameChanged, playerId), new(ChangeKind.PlayerDeleted, playerId)];
        foreach (var change in changes)
        {
            await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // A second loop, because no change may be raised locally before the commit has succeeded.
        foreach (var change in changes)
        {
            Changes.Local(change);
        }
        return true;
    }

    /// <summary>
    /// The queries run one after another on one connection without a shared transaction, so logins
    /// in between can make the numbers differ slightly. Both time bounds are inclusive. The last
    /// figure is the highest applied schema version, or 0 when no migration is recorded.
    /// </summary>
    public async Task<TitleCounts> CountAsync(long dayStart, long since, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // The scalar arrives as an object whose number type depends on the database, so it is
        // converted and not cast.
        async Task<long> Count(string sql, params (string, object?)[] p) =>
            Convert.ToInt64(await ScalarAsync(c, null, sql, ct, p).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return new TitleCounts(
            await Count("SELECT COUNT(*) FROM players").ConfigureAwait(false),
            await Count("SELECT COUNT(*) FROM players WHERE last_login_at >= @t", ("t", dayStart)).ConfigureAwait(false),
            await Count("SELECT COUNT(*) FROM players WHERE last_login_at >= @t", ("t", since)).ConfigureAwait(false),
            (int)await Count("SELECT COALESCE(MAX(version), 0) FROM schema_migrations").ConfigureAwait(false));
    }

    /// <summary>
    /// Sums event totals per day and name, and per key as well when byKey is set. Both day bounds
    /// are inclusive and count days from 1970-01-01, as DayOf does.
    /// </summary>
    public async Task<IReadOnlyList<EventDayTotal>> GetEventDaysAsync(IReadOnlyList<string>? names, int fromDay, int toDay, bool byKey, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("from", fromDay), ("to", toDay) };
        // Without keys an empty constant takes the column's place, so the reader finds the total
        // at position 3 either way. An empty key is then reported as null.
        var key = byKey ? "event_key" : "''";
        var sql = $"SELECT day, name, {key}, SUM(total) FROM event_days WHERE day >= @from AND day <= @to" + KeyFilter("name", names, parameters) +
            $" GROUP BY day, name{(byKey ? ", event_key" : "")} ORDER BY day, name";
        // Day and sum are read through Convert because their number types can differ between
        // databases; SUM in particular may come back wider than the column.
        return await ListAsync(c, null, sql, r => new EventDayTotal(
            DateOnly.FromDayNumber(EpochDayNumber + Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture)),
            r.GetString(1), r.GetString(2) is { Length: > 0 } k ? k : null, Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct, [.. parameters]).ConfigureAwait(false);
    }

    /// <summary>
    /// DateOnly counts days from 0001-01-01, so this offset, 719162, turns a stored day into a
    /// date: day 1 becomes 719163, which is 1970-01-02.
    /// </summary>
    private static readonly int EpochDayNumber = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>The UTC day of a time in ticks, counted from 1970-01-01.</summary>
    public static int DayOf(long ticks) => (int)((ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerDay);

    /// <summary>
    /// The recipient number is stored with the message, while the last column counts the delivery
    /// rows that exist now. DeletePlayerAsync removes such rows, so that count can fall later.
    /// </summary>
    public async Task<IReadOnlyList<PushRecord>> ListPushMessagesAsync(int count, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null,
            "SELECT m.id, m.title, m.body, m.sent_at, m.player_id, m.recipients, (SELECT COUNT(*) FROM push_deliveries d WHERE d.message_id = m.id) " +
            "FROM push_messages m ORDER BY m.id DESC LIMIT @n",
            r => new PushRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), Ticks(r.GetInt64(3)), NullableString(r, 4),
                Convert.ToInt32(r.GetValue(5), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture)), ct, ("n", count)).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<(string CatalogVersion, string StoreId)>> ListStoresAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, "SELECT catalog_version, store_id FROM stores ORDER BY catalog_version, store_id",
            r => (r.GetString(0), r.GetString(1)), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The first report of a node inserts its row; later ones refresh only seen_at and metrics.
    /// Host and start time keep their first values, so a process that wants a new start time shown
    /// has to report under a new nodeId.
    /// </summary>
    public async Task ReportNodeAsync(string nodeId, string host, long startedAt, long now, string metrics, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null,
            "INSERT INTO server_nodes (node_id, host, started_at, seen_at, metrics) VALUES (@id, @h, @s, @t, @m) " +
            "ON CONFLICT (node_id) DO UPDATE SET seen_at = excluded.seen_at, metrics = excluded.metrics", ct,
            ("id", nodeId), ("h", host), ("s", startedAt), ("t", now), ("m", metrics)).ConfigureAwait(false);
    }

    /// <summary>
    /// Nodes last seen before since are left out of the list, but their rows stay in the table.
    /// </summary>
    public async Task<IReadOnlyList<ServerNodeReport>> ListNodesAsync(long since, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, "SELECT node_id, host, started_at, seen_at, metrics FROM server_nodes WHERE seen_at >= @t ORDER BY seen_at DESC",
            r => new ServerNodeReport(r.GetString(0), r.GetString(1), Ticks(r.GetInt64(2)), Ticks(r.GetInt64(3)), r.GetString(4)), ct, ("t", since)).ConfigureAwait(false);
    }
}
