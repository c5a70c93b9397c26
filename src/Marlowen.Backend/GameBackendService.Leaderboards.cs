using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>Up to 100 entries from a start position (counted from 0).</summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionToken, GetLeaderboardRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async _ =>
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
            var rows = await PageAsync(request!.StatisticName, version.Value, request.StartPosition, request.MaxResultsCount, ct).ConfigureAwait(false);
            return Board(request.StatisticName, version.Value, rows, request.StartPosition);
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
            if (ranks is not null && await ranks.AroundAsync(name, v, RankKey.Of(0, 0, playerId).Player, max, ct).ConfigureAwait(false) is var (keys, first))
            {
                return Board(name, v, await WithNamesAsync(keys, ct).ConfigureAwait(false), first);
            }
            var own = ranks is null ? await store.GetPlayerValueAsync(name, v, playerId, ct).ConfigureAwait(false) : null;
            if (own is null)
            {
                var total = ranks is null
                    ? await store.CountValuesAsync(name, v, ct).ConfigureAwait(false)
                    : await ranks.CountAsync(name, v, ct).ConfigureAwait(false);
                var start = Math.Max(0, total - (max - 1));
                var before = await PageAsync(name, v, start, max - 1, ct).ConfigureAwait(false);
                var player = await store.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
                var rows = before.Append(new RankedValue(playerId, player?.DisplayName, 0, 0)).ToList();
                return Board(name, v, rows, start);
            }
            var rank = await store.CountAheadAsync(name, v, own, ct).ConfigureAwait(false);
            var aheadWanted = (max - 1) / 2;
            var behindWanted = max - 1 - aheadWanted;
            var ahead = await store.GetNeighboursAsync(name, v, own, max - 1, ahead: true, ct).ConfigureAwait(false);
            var behind = await store.GetNeighboursAsync(name, v, own, max - 1, ahead: false, ct).ConfigureAwait(false);
            // Fill the window from the other side where one side runs out.
            var takeAhead = Math.Min(ahead.Count, aheadWanted + Math.Max(0, behindWanted - behind.Count));
            var takeBehind = Math.Min(behind.Count, max - 1 - takeAhead);
            var window = ahead.Take(takeAhead).Reverse().Append(own).Concat(behind.Take(takeBehind)).ToList();
            return Board(name, v, window, rank - takeAhead);
        }, ct);

    /// <summary>A page of the board from memory (names beside it) or, when ranks are counted in SQL, from the database.</summary>
    private async Task<IReadOnlyList<RankedValue>> PageAsync(string name, int version, int start, int count, CancellationToken ct) =>
        ranks is null
            ? await store.GetLeaderboardAsync(name, version, start, count, ct).ConfigureAwait(false)
            : await WithNamesAsync(await ranks.PageAsync(name, version, start, count, ct).ConfigureAwait(false), ct).ConfigureAwait(false);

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
            var rows = ranks is null
                ? await store.GetValuesOfPlayersAsync(request!.StatisticName, version.Value, ids, ct).ConfigureAwait(false)
                : await WithNamesAsync(await ranks.OfPlayersAsync(request!.StatisticName, version.Value, ids.Select(id => RankKey.Of(0, 0, id).Player), ct).ConfigureAwait(false), ct).ConfigureAwait(false);
            return Board(request.StatisticName, version.Value, rows.Take(request.MaxResultsCount).ToList(), 0);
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
