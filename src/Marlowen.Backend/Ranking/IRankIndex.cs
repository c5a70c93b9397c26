namespace Marlowen.Backend.Ranking;

/// <summary>
/// Where ranks are read from when not counted in SQL: this process's memory (<see cref="RankCache"/>) or a
/// shared Redis (<see cref="RedisRankIndex"/>). The database stays the record: every read may answer null,
/// meaning the index cannot answer now (a board still loading, Redis out of reach) and the caller asks the
/// database instead, and every write is made after the database has committed it.
/// </summary>
internal interface IRankIndex
{
    /// <summary>Pages that start within this depth are the ones served from <see cref="TopStampAsync"/>-keyed copies.</summary>
    const int TopDepth = 100;

    Task<List<RankKey>?> PageAsync(string name, int version, int start, int count, CancellationToken ct);

    /// <summary>The player's window (or, when the player has no value, the board's last entries), or null.</summary>
    Task<RankWindow?> AroundAsync(string name, int version, ulong player, int max, CancellationToken ct);

    /// <summary>The keys of the given players that have a value, in rank order.</summary>
    Task<List<RankKey>?> OfPlayersAsync(string name, int version, IReadOnlyList<ulong> players, CancellationToken ct);

    /// <summary>
    /// A number that changes whenever the first <see cref="TopDepth"/> entries of the board may have changed;
    /// null when the index cannot vouch for it now (then nothing may be served from a copy).
    /// </summary>
    Task<long?> TopStampAsync(string name, int version, CancellationToken ct);

    /// <summary>Records a player's new value after the database has committed it. Never throws for the index's own faults.</summary>
    Task ApplyAsync(string name, int version, RankKey current);

    /// <summary>Drops a deleted player's values from every board (in the background where that takes a round trip).</summary>
    void Forget(string playerId);

    /// <summary>As <see cref="Forget"/>, done when the task is.</summary>
    Task ForgetAsync(string playerId);

    /// <summary>Gets a board ready (loaded, or known to be built) so that the first reader does not wait for it.</summary>
    Task WarmAsync(string name, int version, CancellationToken ct);

    /// <summary>The boards this process knows and how many values each holds.</summary>
    IReadOnlyList<(string Name, int Version, int Count)> Describe();
}

/// <param name="Keys">The window in rank order.</param>
/// <param name="First">The position of its first key.</param>
/// <param name="Found">Whether the player has a value; when not, the window is the board's last entries.</param>
/// <param name="Count">How many values the board holds.</param>
internal sealed record RankWindow(List<RankKey> Keys, int First, bool Found, int Count);

internal static class RankWindows
{
    /// <summary>
    /// Where a window of <paramref name="max"/> keys around position <paramref name="rank"/> starts: the player
    /// as near the middle as the ends allow, filled from the other side where one side runs out.
    /// </summary>
    public static int First(int rank, int count, int max)
    {
        var aheadWanted = (max - 1) / 2;
        var behindWanted = max - 1 - aheadWanted;
        var behindThere = count - rank - 1;
        return rank - Math.Min(rank, aheadWanted + Math.Max(0, behindWanted - behindThere));
    }
}
