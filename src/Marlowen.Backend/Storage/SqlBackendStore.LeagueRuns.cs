/*
 * Keeps one recorded run per player, statistic and version, together with a table of run digests
 * that marks which have been used. A digest is claimed by inserting it and freed by deleting it,
 * and the table's conflict rule decides between callers racing for the same one. Claiming a digest
 * and keeping a run are separate transactions, so a caller that claims and then fails has to
 * release the digest itself. Writes go through WriteAsync, while reads open their own connection.
 */
namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The insert affects one row when the digest is new and none when it is already there, so true
    /// means this call made the claim.
    /// </summary>
    public async Task<bool> ClaimRunDigestAsync(string digest, string statisticName, long now, CancellationToken ct) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx,
            "INSERT INTO run_digests (digest, statistic_name, used_at) VALUES (@d, @n, @t) ON CONFLICT (digest) DO NOTHING", token,
            ("d", digest), ("n", statisticName), ("t", now)), ct).ConfigureAwait(false) == 1;

    /// <summary>
    /// Makes the digest claimable again; deleting one that is not there does nothing.
    /// </summary>
    public async Task ReleaseRunDigestAsync(string digest, CancellationToken ct) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM run_digests WHERE digest = @d", token, ("d", digest)), ct).ConfigureAwait(false);

    /// <summary>
    /// Reserves nothing: another caller can claim the digest right after this answers false, so the
    /// result of ClaimRunDigestAsync is what decides.
    /// </summary>
    public async Task<bool> RunDigestUsedAsync(string digest, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ScalarAsync(c, null, "SELECT 1 FROM run_digests WHERE digest = @d", ct, ("d", digest)).ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// Returns whether this run is now the one kept. With 500 kept, a score of 500 fails the WHERE,
    /// affects no row and gives false, while 501 replaces the row and gives true.
    /// </summary>
    public Task<bool> KeepLeagueRunAsync(string name, int version, string playerId, long score, string recording, string digest, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx, token) =>
        {
            // Only a better run replaces the one kept; a tie keeps the earlier, as the board ranks ties.
            var kept = await ExecAsync(c, tx,
                "INSERT INTO league_runs (statistic_name, version, player_id, score, recording, digest, kept_at) VALUES (@n, @v, @p, @s, @r, @d, @t) " +
                "ON CONFLICT (statistic_name, version, player_id) DO UPDATE SET score = excluded.score, recording = excluded.recording, " +
                "digest = excluded.digest, kept_at = excluded.kept_at WHERE excluded.score > league_runs.score", token,
                ("n", name), ("v", version), ("p", playerId), ("s", score), ("r", recording), ("d", digest), ("t", now)).ConfigureAwait(false) == 1;
            // Runs even when the new run was not kept, so posting for version 7 clears the runs of
            // version 6 and below for this statistic.
            await ExecAsync(c, tx, "DELETE FROM league_runs WHERE statistic_name = @n AND version < @v", token, ("n", name), ("v", version)).ConfigureAwait(false);
            return kept;
        }, ct);

    /// <summary>
    /// The left join still returns a run whose player has no row in players; the display name is
    /// then null. No run gives null.
    /// </summary>
    public async Task<KeptRun?> GetLeagueRunAsync(string name, int version, string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null,
            "SELECT r.player_id, p.display_name, r.version, r.score, r.recording, r.kept_at FROM league_runs r LEFT JOIN players p ON p.player_id = r.player_id " +
            "WHERE r.statistic_name = @n AND r.version = @v AND r.player_id = @p",
            r => new KeptRun(r.GetString(0), NullableString(r, 1), r.GetInt32(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5)), ct,
            ("n", name), ("v", version), ("p", playerId)).ConfigureAwait(false);
    }

    public async Task<IReadOnlySet<string>> PlayersWithRunsAsync(string name, int version, IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        if (playerIds.Count == 0)
        {
            // KeyFilter adds no condition for an empty list, so without this exit the query would
            // return the players of every run in the version.
            return new HashSet<string>();
        }
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("n", name), ("v", version) };
        var sql = "SELECT player_id FROM league_runs WHERE statistic_name = @n AND version = @v" + KeyFilter("player_id", playerIds, parameters);
        return (await ListAsync(c, null, sql, r => r.GetString(0), ct, [.. parameters]).ConfigureAwait(false)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Deletes runs older than the given version, keeps that version itself, and returns how many
    /// went.
    /// </summary>
    public async Task<int> PruneLeagueRunsAsync(string name, int version, CancellationToken ct) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM league_runs WHERE statistic_name = @n AND version < @v", token,
            ("n", name), ("v", version)), ct).ConfigureAwait(false);
}
