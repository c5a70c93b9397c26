/*
 * Holds statistic definitions, the history of their versions and each player's value per version.
 * A definition is created or changed by DefineStatisticAsync, and AdvanceStatisticVersionAsync
 * closes one version and opens the next. Both signal the change inside their transaction and raise
 * it locally after the commit. Player values are posted through ApplyStatisticWritesAsync, which
 * runs one prepared text per aggregation from Upserts, so the database combines old and new values
 * in a single statement. Values stay under the version they were posted to, and
 * GetPlayerStatisticsAsync reads the current one.
 */
using System.Data.Common;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// ReadStatistic reads these columns by position and the insert in DefineStatisticAsync lists
    /// its values in the same order, so all three have to change together.
    /// </summary>
    private const string StatisticColumns = "name, aggregation, client_can_write, reset_interval, version, version_started_at, next_reset_at";

    /// <summary>
    /// Enums are stored as their integer values, so renumbering a member would change the meaning
    /// of saved rows. A null next_reset_at comes back as null.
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

    /// <summary>
    /// Creates or updates a definition and tells caches of it, even when the values are the same as
    /// before.
    /// </summary>
    public async Task DefineStatisticAsync(StoredStatistic definition, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await DefineStatisticAsync(c, tx, definition, ct).ConfigureAwait(false);
        var change = new StoreChange(ChangeKind.StatisticChanged, definition.Name);
        // Signalled before the commit, so the counter and the definition become visible together,
        // or neither does on failure.
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // Raised after the commit, so a listener that reads the database again finds the new
        // definition.
        Changes.Local(change);
    }

    /// <summary>
    /// Runs in the caller's transaction and leaves signalling to the caller; seeding uses it too.
    /// </summary>
    private static async Task DefineStatisticAsync(DbConnection c, DbTransaction tx, StoredStatistic d, CancellationToken ct)
    {
        var created = await ExecAsync(c, tx,
            $"INSERT INTO statistics ({StatisticColumns}) VALUES (@n, @a, @w, @i, @v, @s, @r) ON CONFLICT (name) DO NOTHING", ct,
            ("n", d.Name), ("a", (int)d.Aggregation), ("w", d.ClientCanWrite ? 1 : 0), ("i", (int)d.ResetInterval), ("v", d.Version),
            ("s", d.VersionStartedAt), ("r", Tick(d.NextResetAt))).ConfigureAwait(false);
        // One affected row means the name was new, so its first version also needs a history row.
        // AdvanceStatisticVersionAsync later sets the end time on that row.
        if (created == 1)
        {
            await ExecAsync(c, tx, "INSERT INTO statistic_versions (statistic_name, version, started_at) VALUES (@n, @v, @s)", ct,
                ("n", d.Name), ("v", d.Version), ("s", d.VersionStartedAt)).ConfigureAwait(false);
            return;
        }
        // An existing statistic keeps its version and version_started_at, whatever the definition
        // passed in says. Defining at version 1 a statistic that has reached 4 leaves it at 4,
        // with its players' values in place.
        await ExecAsync(c, tx, "UPDATE statistics SET aggregation = @a, client_can_write = @w, reset_interval = @i, next_reset_at = @r WHERE name = @n", ct,
            ("n", d.Name), ("a", (int)d.Aggregation), ("w", d.ClientCanWrite ? 1 : 0), ("i", (int)d.ResetInterval), ("r", Tick(d.NextResetAt))).ConfigureAwait(false);
    }

    /// <summary>
    /// Moves a statistic from fromVersion to the next version and returns whether this call did it.
    /// The caller passes the version it saw, which lets several servers attempt the same reset.
    /// </summary>
    public async Task<bool> AdvanceStatisticVersionAsync(string name, int fromVersion, long now, long? nextResetAt, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The version in the WHERE makes this a compare and swap. If two callers both pass 3, the
        // first moves it to 4 and the second matches no row.
        var moved = await ExecAsync(c, tx,
            "UPDATE statistics SET version = version + 1, version_started_at = @t, next_reset_at = @r WHERE name = @n AND version = @v", ct,
            ("n", name), ("v", fromVersion), ("t", now), ("r", Tick(nextResetAt))).ConfigureAwait(false);
        if (moved != 1)
        {
            // Leaves without a commit, so disposing the transaction ends it with no history row
            // written and no signal sent. An unknown name ends here too.
            return false;
        }
        // The same time ends the old version and starts the new one, so the history has no gap
        // between them.
        await ExecAsync(c, tx, "UPDATE statistic_versions SET ended_at = @t WHERE statistic_name = @n AND version = @v", ct,
            ("n", name), ("v", fromVersion), ("t", now)).ConfigureAwait(false);
        await ExecAsync(c, tx, "INSERT INTO statistic_versions (statistic_name, version, started_at) VALUES (@n, @v, @t)", ct,
            ("n", name), ("v", fromVersion + 1), ("t", now)).ConfigureAwait(false);
        var change = new StoreChange(ChangeKind.StatisticChanged, name);
        await SignalAsync(c, tx, change, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Changes.Local(change);
        return true;
    }

    /// <summary>
    /// Oldest version first. A null end marks a version that has not been closed.
    /// </summary>
    public async Task<IReadOnlyList<StatisticVersionInfo>> GetStatisticVersionsAsync(string name, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null, "SELECT version, started_at, ended_at FROM statistic_versions WHERE statistic_name = @n ORDER BY version", r =>
            new StatisticVersionInfo(r.GetInt32(0), Ticks(r.GetInt64(1)), r.IsDBNull(2) ? null : Ticks(r.GetInt64(2))), ct, ("n", name)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns one result per write, in the order given. Each write names its own version, which is
    /// used as it stands and not checked against the current one.
    /// </summary>
    public async Task<IReadOnlyList<StatisticWriteResult>> ApplyStatisticWritesAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long now, CancellationToken ct)
    {
        if (writes.Count == 1 && CommitsStatementsAlone)
        {
            // One statement commits alone, exactly as durably, without a round trip for BEGIN and another for COMMIT.
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            return [await UpsertAsync(c, null, playerId, writes[0], now, ct).ConfigureAwait(false)];
        }
        // Writes run one after another, so two to the same statistic build on each other: with Sum
        // and 10 held, posting 5 and then 7 gives results of 15 and 22.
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
        // Values are given in the same order on each call because a reused command is refilled by
        // position. sort_value holds the negated value, so ascending order on it puts the highest
        // value first.
        var cmd = Reusable(c, tx, Upserts[w.Aggregation],
            ("n", w.Name), ("v", w.Version), ("p", playerId), ("x", w.Value), ("sx", -w.Value), ("t", now),
            ("maxv", long.MaxValue), ("minv", long.MinValue));
        long value, reachedAt;
        try
        {
            // The statement returns one row whether it inserted or updated. The reader is closed
            // before the finally block, which leaves a kept command free to run again.
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            await r.ReadAsync(ct).ConfigureAwait(false);
            (value, reachedAt) = (r.GetInt64(0), r.GetInt64(1));
        }
        finally
        {
            // A reused command belongs to the per-connection cache, and disposing it here would
            // break the next write on that connection.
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
        // Within ON CONFLICT, the table name means the row already held and excluded means the
        // posted one.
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
        // The combined expression is repeated because each assignment sees the row as it was
        // before the update, so all three work from the same held value. The sum compares against
        // a difference to avoid overflowing in the check itself: with maxv - 5 held and 10 posted,
        // held exceeds maxv - 10 and the result is maxv.
        return "INSERT INTO player_statistics (statistic_name, version, player_id, value, sort_value, reached_at) VALUES (@n, @v, @p, @x, @sx, @t) " +
            $"ON CONFLICT (statistic_name, version, player_id) DO UPDATE SET value = {combined}, sort_value = -({combined}), " +
            $"reached_at = CASE WHEN ({combined}) <> {held} THEN excluded.reached_at ELSE player_statistics.reached_at END " +
            "RETURNING value, reached_at";
    });

    /// <summary>
    /// Joining on the version as well as the name leaves out values from earlier versions. A
    /// statistic the player has no current value for is missing from the list, not zero.
    /// </summary>
    public async Task<IReadOnlyList<StatisticValue>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null,
            "SELECT s.name, ps.value, s.version FROM statistics s JOIN player_statistics ps ON ps.statistic_name = s.name AND ps.version = s.version " +
            "WHERE ps.player_id = @p ORDER BY s.name", r => new StatisticValue(r.GetString(0), r.GetInt64(1), r.GetInt32(2)), ct, ("p", playerId)).ConfigureAwait(false);
    }
}
