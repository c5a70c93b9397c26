/*
 * Records game events, push registrations and push messages. Each event adds to two running
 * totals, one per player and one per day, so the tables hold sums and not single events. Push
 * messages carry rising ids: a client passes the last id it saw to GetPushMessagesAfterAsync,
 * which also notes what was delivered. AddPushMessageAsync picks the next id from the highest one
 * stored and tries again when another sender took it.
 */
using System.Data.Common;
using System.Globalization;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore : ITelemetryStore
{
    /// <summary>
    /// The whole batch commits together, so a failure part way leaves neither total changed. An
    /// event repeated within the batch is added each time.
    /// </summary>
    public async Task AddEventsAsync(string playerId, IReadOnlyList<GameEvent> events, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var e in events)
        {
            // first_at is set by the insert and left alone afterwards, while last_at and total
            // move with each event. A null key is stored as text, since NULLs do not match each
            // other in a conflict check and the totals would not add up in one row.
            await ExecAsync(c, tx,
                "INSERT INTO player_events (player_id, name, event_key, total, first_at, last_at) VALUES (@p, @n, @k, @v, @t, @t) " +
                "ON CONFLICT (player_id, name, event_key) DO UPDATE SET total = player_events.total + excluded.total, last_at = excluded.last_at", ct,
                ("p", playerId), ("n", e.Name), ("k", e.Key ?? ""), ("v", (long)e.Value), ("t", now)).ConfigureAwait(false);
            // The same amount goes to the total for the day of now, across all players.
            await ExecAsync(c, tx,
                "INSERT INTO event_days (name, day, event_key, total) VALUES (@n, @d, @k, @v) " +
                "ON CONFLICT (name, day, event_key) DO UPDATE SET total = event_days.total + excluded.total", ct,
                ("n", e.Name), ("d", DayOf(now)), ("k", e.Key ?? ""), ("v", (long)e.Value)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// player_events has one row per player, name and key, so COUNT(*) is the number of players.
    /// Two players with totals of 3 and 4 give a total of 7 and a count of 2.
    /// </summary>
    public async Task<IReadOnlyList<EventCount>> SummariseEventsAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Convert is used because the type of SUM differs between databases: PostgreSQL returns a
        // numeric for BIGINT input, where SQLite returns an integer.
        return await ListAsync(c, null,
            "SELECT name, event_key, SUM(total), COUNT(*) FROM player_events GROUP BY name, event_key ORDER BY name, event_key",
            r => new EventCount(r.GetString(0), r.GetString(1) is { Length: > 0 } k ? k : null,
                Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture)), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A player has one registration, so registering another installation replaces the earlier one.
    /// </summary>
    public async Task RegisterPushAsync(string playerId, string installationId, bool permission, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await ExecAsync(c, null,
            "INSERT INTO push_installations (player_id, installation_id, permission, registered_at) VALUES (@p, @i, @perm, @t) " +
            "ON CONFLICT (player_id) DO UPDATE SET installation_id = excluded.installation_id, permission = excluded.permission, registered_at = excluded.registered_at", ct,
            ("p", playerId), ("i", installationId), ("perm", permission ? 1 : 0), ("t", now)).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means the player has never registered, which differs from false, a registration without
    /// permission.
    /// </summary>
    public async Task<bool?> GetPushPermissionAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var v = await ScalarAsync(c, null, "SELECT permission FROM push_installations WHERE player_id = @p", ct, ("p", playerId)).ConfigureAwait(false);
        return v is null ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture) != 0;
    }

    public async Task<long> LatestPushIdAsync(CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await LatestPushIdAsync(c, null, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns at most count messages above afterId in id order, both those addressed to this
    /// player and those with no player, which go to everyone. Fetching has a side effect: each
    /// message returned is recorded as delivered.
    /// </summary>
    public async Task<IReadOnlyList<PushMessage>> GetPushMessagesAfterAsync(string playerId, long afterId, int count, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var messages = await ListAsync(c, null,
            "SELECT id, title, body, sent_at FROM push_messages WHERE id > @after AND (player_id IS NULL OR player_id = @p) ORDER BY id LIMIT @count",
            r => new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), Ticks(r.GetInt64(3))), ct,
            ("after", afterId), ("p", playerId), ("count", count)).ConfigureAwait(false);
        // An empty poll skips the transaction and so writes nothing.
        if (messages.Count > 0)
        {
            // What the console counts as reached: the installations that have fetched the notification.
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            // A message fetched again keeps its first delivery time, as the conflict does nothing.
            foreach (var m in messages)
            {
                await ExecAsync(c, tx, "INSERT INTO push_deliveries (message_id, player_id, delivered_at) VALUES (@m, @p, @t) ON CONFLICT (message_id, player_id) DO NOTHING", ct,
                    ("m", m.Id), ("p", playerId), ("t", now)).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        return messages;
    }

    /// <summary>
    /// Returns the new id and the number of installations with permission at the time of sending.
    /// That number is stored with the message and is not updated by later registrations.
    /// </summary>
    public async Task<(long Id, int Recipients)> AddPushMessageAsync(string title, string body, string? playerId, long now, CancellationToken ct)
    {
        // Two operators sending at once may pick the same next number: the loser takes the one after.
        for (var attempt = 0; ; attempt++)
        {
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            var id = await LatestPushIdAsync(c, tx, ct).ConfigureAwait(false) + 1;
            try
            {
                // For a single player the count is 0 or 1. The message is stored either way, so a
                // player without permission can still fetch it.
                var n = Convert.ToInt32(playerId is null
                    ? await ScalarAsync(c, tx, "SELECT COUNT(*) FROM push_installations WHERE permission = 1", ct).ConfigureAwait(false)
                    : await ScalarAsync(c, tx, "SELECT COUNT(*) FROM push_installations WHERE permission = 1 AND player_id = @p", ct, ("p", playerId)).ConfigureAwait(false),
                    CultureInfo.InvariantCulture);
                await ExecAsync(c, tx, "INSERT INTO push_messages (id, title, body, sent_at, player_id, recipients) VALUES (@id, @title, @body, @t, @p, @n)", ct,
                    ("id", id), ("title", title), ("body", body), ("t", now), ("p", playerId), ("n", n)).ConfigureAwait(false);
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return (id, n);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 5)
            {
                // The next pass opens a new transaction and reads the highest id again. Attempts 0
                // to 4 can end here; a clash on attempt 5, the sixth try, goes to the caller.
                await tx.RollbackAsync(ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// An empty table gives 0, which makes the first message id 1.
    /// </summary>
    private static async Task<long> LatestPushIdAsync(DbConnection c, DbTransaction? tx, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) FROM push_messages", ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
}
