/*
 * Reads rankings from player_statistics, always for one statistic name and version. Rank order is
 * sort_value, reached_at, player_id, all ascending. The comparisons here use the negated value as
 * sort_value, so higher values come first, then those reached earlier, then the smaller id.
 * Paging, counting and neighbour queries have to agree on this order, or ranks and pages would
 * contradict each other. The two streaming reads share ReadValuesAsync and return rows without
 * display names.
 */
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// ReadRanked reads these by position, so the order must match.
    /// </summary>
    private const string RankColumns = "ps.player_id, p.display_name, ps.value, ps.reached_at";
    /// <summary>
    /// Ends inside the WHERE clause, so callers add further conditions starting with AND, followed
    /// by the ordering.
    /// </summary>
    private const string RankFrom = "FROM player_statistics ps JOIN players p ON p.player_id = ps.player_id " +
        "WHERE ps.statistic_name = @name AND ps.version = @version";

    private static RankedValue ReadRanked(DbDataReader r) => new(r.GetString(0), NullableString(r, 1), r.GetInt64(2), r.GetInt64(3));

    /// <summary>
    /// The start is a zero-based offset: start 100 with count 50 gives ranks 101 to 150.
    /// </summary>
    public async Task<IReadOnlyList<RankedValue>> GetLeaderboardAsync(string name, int version, int start, int count, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null,
            $"SELECT {RankColumns} {RankFrom} ORDER BY ps.sort_value, ps.reached_at, ps.player_id LIMIT @count OFFSET @start",
            ReadRanked, ct, ("name", name), ("version", version), ("count", count), ("start", start)).ConfigureAwait(false);
    }

    public async Task<RankedValue?> GetPlayerValueAsync(string name, int version, string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await SingleAsync(c, null, $"SELECT {RankColumns} {RankFrom} AND ps.player_id = @p", ReadRanked, ct,
            ("name", name), ("version", version), ("p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Counts the rows strictly before the given value, which is its zero-based rank. Take (50,
    /// reached 10), (50, reached 20) and (40, reached 5): for the second, only (-50, 10) sorts
    /// before (-50, 20), so the result is 1. The value comes from the argument and is not read
    /// again.
    /// </summary>
    public async Task<int> CountAheadAsync(string name, int version, RankedValue value, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var n = await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM player_statistics WHERE statistic_name = @name AND version = @version " +
            "AND (sort_value, reached_at, player_id) < (@sv, @r, @p)", ct,
            ("name", name), ("version", version), ("sv", -value.Value), ("r", value.ReachedAt), ("p", value.PlayerId)).ConfigureAwait(false);
        return Convert.ToInt32(n, CultureInfo.InvariantCulture);
    }

    public async Task<int> CountValuesAsync(string name, int version, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var n = await ScalarAsync(c, null, "SELECT COUNT(*) FROM player_statistics WHERE statistic_name = @name AND version = @version", ct,
            ("name", name), ("version", version)).ConfigureAwait(false);
        return Convert.ToInt32(n, CultureInfo.InvariantCulture);
    }

    public IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadRankOrderAsync(string name, int version, CancellationToken ct) =>
        ReadValuesAsync("SELECT value, reached_at, player_id FROM player_statistics WHERE statistic_name = @name AND version = @version " +
            "ORDER BY sort_value, reached_at, player_id", ct, ("name", name), ("version", version));

    /// <summary>
    /// Strictly later than since, and in no particular order, so the caller has to place the rows
    /// itself.
    /// </summary>
    public IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadChangedSinceAsync(string name, int version, long since, CancellationToken ct) =>
        ReadValuesAsync("SELECT value, reached_at, player_id FROM player_statistics WHERE statistic_name = @name AND version = @version AND reached_at > @since",
            ct, ("name", name), ("version", version), ("since", since));

    /// <summary>
    /// Yields rows as they are read, so a large board is never held in memory here. The query
    /// starts with the enumeration, and the connection stays open until the caller finishes or
    /// disposes the enumerator.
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

    /// <summary>
    /// Returns up to count rows next to the value, nearest first in both directions. For a value at
    /// rank 6 and count 2, ahead gives ranks 5 and 4, and otherwise ranks 7 and 8. The ahead query
    /// sorts backwards because LIMIT would otherwise take the top of the board; a caller that wants
    /// rank order has to reverse it.
    /// </summary>
    public async Task<IReadOnlyList<RankedValue>> GetNeighboursAsync(string name, int version, RankedValue value, int count, bool ahead, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var sql = ahead
            ? $"SELECT {RankColumns} {RankFrom} AND (ps.sort_value, ps.reached_at, ps.player_id) < (@sv, @r, @p) ORDER BY ps.sort_value DESC, ps.reached_at DESC, ps.player_id DESC LIMIT @count"
            : $"SELECT {RankColumns} {RankFrom} AND (ps.sort_value, ps.reached_at, ps.player_id) > (@sv, @r, @p) ORDER BY ps.sort_value, ps.reached_at, ps.player_id LIMIT @count";
        return await ListAsync(c, null, sql, ReadRanked, ct, ("name", name), ("version", version),
            ("sv", -value.Value), ("r", value.ReachedAt), ("p", value.PlayerId), ("count", count)).ConfigureAwait(false);
    }

    /// <summary>
    /// Ranks a chosen set of players among themselves. Players without a value for this statistic
    /// and version are missing from the result.
    /// </summary>
    public async Task<IReadOnlyList<RankedValue>> GetValuesOfPlayersAsync(string name, int version, IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        var parameters = new List<(string, object?)> { ("name", name), ("version", version) };
        var sql = $"SELECT {RankColumns} {RankFrom}" + KeyFilter("ps.player_id", playerIds, parameters) + " ORDER BY ps.sort_value, ps.reached_at, ps.player_id";
        return await ListAsync(c, null, sql, ReadRanked, ct, [.. parameters]).ConfigureAwait(false);
    }
}
