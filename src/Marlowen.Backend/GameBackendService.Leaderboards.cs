using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>Up to 100 entries from a start position (counted from 0).</summary>
    public async Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionToken, GetLeaderboardRequest request, CancellationToken ct = default)
    {
        var r = await GetLeaderboardJsonAsync(sessionToken, request, ct).ConfigureAwait(false);
        return r.IsSuccess ? r.Value!.Result : r.Error!;
    }

    /// <summary>
    /// As <see cref="GetLeaderboardAsync"/>, with the answer's JSON. A page within the top 100 is made once per
    /// version of the board and of the display names, and then shared by every reader until either changes.
    /// </summary>
    public Task<BackendResult<SerializedLeaderboard>> GetLeaderboardJsonAsync(string sessionToken, GetLeaderboardRequest request, CancellationToken ct = default) =>
        AsPlayer<SerializedLeaderboard>(sessionToken, async _ =>
        {
            if (request?.StartPosition < 0)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The start position is 0 or more.");
            }
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var (name, v, start, count) = (request!.StatisticName, version.Value, request.StartPosition, request.MaxResultsCount);
            long? stamp = null;
            var namesSeen = names.Generation;
            var runsSeen = Interlocked.Read(ref runsKept);
            if (ranks is not null && TopPages.Fits(start, count) && names.Live)
            {
                // Both versions are read before the page, so a change during the read makes the next reader build again.
                stamp = await ranks.TopStampAsync(name, v, ct).ConfigureAwait(false);
                if (stamp is { } s && topPages.Find(name, v, start, count, s, namesSeen, runsSeen) is { } kept)
                {
                    return kept;
                }
            }
            var board = await WithRunsAsync(Board(name, v, await PageAsync(name, v, start, count, ct).ConfigureAwait(false), start), ct).ConfigureAwait(false);
            return stamp is { } made
                ? topPages.Keep(name, v, start, count, made, namesSeen, runsSeen, board)
                : new SerializedLeaderboard(board, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(board, BackendJsonContext.Default.LeaderboardResult));
        }, ct);

    /// <summary>
    /// The player's own entry with neighbours on both sides, up to the count asked. A player without a value
    /// is shown with 0 after everyone who has one.
    /// </summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionToken, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async playerId =>
        {
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var (name, v, max) = (request!.StatisticName, version.Value, request.MaxResultsCount);
            if (ranks is not null && await ranks.AroundAsync(name, v, RankKey.Of(0, 0, playerId).Player, max, ct).ConfigureAwait(false) is { } window)
            {
                var rows = await WithNamesAsync(window.Keys, ct).ConfigureAwait(false);
                return await WithRunsAsync(window.Found ? Board(name, v, rows, window.First) : Board(name, v, await WithSelfAsync(rows, playerId, ct).ConfigureAwait(false), window.First), ct).ConfigureAwait(false);
            }
            // Counted in SQL, or the index cannot answer now.
            var own = await store.GetPlayerValueAsync(name, v, playerId, ct).ConfigureAwait(false);
            if (own is null)
            {
                var total = await store.CountValuesAsync(name, v, ct).ConfigureAwait(false);
                var start = Math.Max(0, total - (max - 1));
                var before = await store.GetLeaderboardAsync(name, v, start, max - 1, ct).ConfigureAwait(false);
                return await WithRunsAsync(Board(name, v, await WithSelfAsync(before, playerId, ct).ConfigureAwait(false), start), ct).ConfigureAwait(false);
            }
            var rank = await store.CountAheadAsync(name, v, own, ct).ConfigureAwait(false);
            var aheadWanted = (max - 1) / 2;
            var behindWanted = max - 1 - aheadWanted;
            var ahead = await store.GetNeighboursAsync(name, v, own, max - 1, ahead: true, ct).ConfigureAwait(false);
            var behind = await store.GetNeighboursAsync(name, v, own, max - 1, ahead: false, ct).ConfigureAwait(false);
            // Fill the window from the other side where one side runs out.
            var takeAhead = Math.Min(ahead.Count, aheadWanted + Math.Max(0, behindWanted - behind.Count));
            var takeBehind = Math.Min(behind.Count, max - 1 - takeAhead);
            var window2 = ahead.Take(takeAhead).Reverse().Append(own).Concat(behind.Take(takeBehind)).ToList();
            return await WithRunsAsync(Board(name, v, window2, rank - takeAhead), ct).ConfigureAwait(false);
        }, ct);

    /// <summary>The rows with the player after them at 0, for a player who has no value.</summary>
    private async Task<List<RankedValue>> WithSelfAsync(IReadOnlyList<RankedValue> rows, string playerId, CancellationToken ct)
    {
        var player = await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
        return [.. rows, new RankedValue(playerId, player?.DisplayName, 0, 0)];
    }

    /// <summary>A page of the board from the index (names beside it) or, when it cannot answer or ranks are counted in SQL, from the database.</summary>
    private async Task<IReadOnlyList<RankedValue>> PageAsync(string name, int version, int start, int count, CancellationToken ct) =>
        ranks is not null && await ranks.PageAsync(name, version, start, count, ct).ConfigureAwait(false) is { } keys
            ? await WithNamesAsync(keys, ct).ConfigureAwait(false)
            : await store.GetLeaderboardAsync(name, version, start, count, ct).ConfigureAwait(false);

    private async Task<IReadOnlyList<RankedValue>> WithNamesAsync(List<RankKey> keys, CancellationToken ct)
    {
        var ids = keys.ConvertAll(k => RankCache.PlayerId(k.Player));
        var displayNames = await names.NamesAsync(ids, ct).ConfigureAwait(false);
        return keys.Select((k, i) => new RankedValue(ids[i], displayNames[i], -k.SortValue, k.ReachedAt)).ToList();
    }

    /// <summary>The player and its friends who have a value, ranked among themselves from position 0.</summary>
    public Task<BackendResult<LeaderboardResult>> GetFriendLeaderboardAsync(string sessionToken, GetFriendLeaderboardRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async playerId =>
        {
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var friends = await store.GetFriendsAsync(playerId, ct).ConfigureAwait(false);
            var ids = friends.Select(f => f.PlayerId).Append(playerId).ToList();
            var (name, v) = (request!.StatisticName, version.Value);
            var rows = ranks is not null && await ranks.OfPlayersAsync(name, v, ids.ConvertAll(id => RankKey.Of(0, 0, id).Player), ct).ConfigureAwait(false) is { } keys
                ? await WithNamesAsync(keys, ct).ConfigureAwait(false)
                : await store.GetValuesOfPlayersAsync(name, v, ids, ct).ConfigureAwait(false);
            return await WithRunsAsync(Board(name, v, rows.Take(request.MaxResultsCount).ToList(), 0), ct).ConfigureAwait(false);
        }, ct);

    private static LeaderboardResult Board(string name, int version, IReadOnlyList<RankedValue> rows, int firstPosition) =>
        new(name, version, rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, r.Value, firstPosition + i)).ToList());

    /// <summary>Checks a leaderboard request's name and count and finds the version it reads.</summary>
    private async Task<BackendResult<int>> ResolveBoardAsync(string? name, int maxResults, int? version, CancellationToken ct)
    {
        if ((Validation.Key(name, "statistic name") ?? Validation.ResultCount(maxResults)) is { } bad)
        {
            return bad;
        }
        var s = await statistics.GetCurrentAsync(name!, ct).ConfigureAwait(false);
        if (s is null)
        {
            return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{name}\".");
        }
        if (version is { } v && (v < 0 || v > s.Version))
        {
            return new BackendError(BackendErrorCode.StatisticVersionNotFound, $"Statistic \"{name}\" has versions 0 to {s.Version}.");
        }
        return version ?? s.Version;
    }
}
