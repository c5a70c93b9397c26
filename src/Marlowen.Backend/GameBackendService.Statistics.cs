/*
 * Reads a player's statistics and posts new values to them. A post is checked whole, then each
 * entry is matched to the statistic's current version and turned into a StatisticWrite; nothing is
 * stored until the full list is built. Writes that need no run go to ApplyAsync, which commits
 * them to the store and then updates the rank index, if there is one. The others must first pass
 * CheckRunAsync and go on to PostCheckedAsync.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>The player's values in the current version of each statistic (all, or the names given).</summary>
    public Task<BackendResult<PlayerStatisticsResult>> GetPlayerStatisticsAsync(string sessionToken, GetPlayerStatisticsRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerStatisticsResult>(sessionToken, async playerId =>
        {
            if (Validation.Keys(request?.StatisticNames, "statistic name") is { } error)
            {
                return error;
            }
            return new PlayerStatisticsResult(await OwnStatisticsAsync(playerId, request?.StatisticNames, ct).ConfigureAwait(false));
        }, ct);

    internal async Task<IReadOnlyList<StatisticValue>> OwnStatisticsAsync(string playerId, IReadOnlyList<string>? names, CancellationToken ct)
    {
        // Due rollovers come before the read, so that the values returned belong to the current
        // versions.
        await statistics.RollOverAllAsync(ct).ConfigureAwait(false);
        var all = await store.GetPlayerStatisticsAsync(playerId, ct).ConfigureAwait(false);
        // Null and empty lists both mean no filter. Names without a value are left out of the
        // result, not reported as errors.
        return names is null || names.Count == 0 ? all : all.Where(s => names.Contains(s.StatisticName, StringComparer.Ordinal)).ToList();
    }

    /// <summary>Posts up to 10 values, combined by each statistic's aggregation, all or nothing.</summary>
    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionToken, UpdatePlayerStatisticsRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdatePlayerStatisticsResult>(sessionToken, async playerId =>
        {
            var updates = request?.Statistics;
            if (updates is null || updates.Count == 0)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The update names no statistics.");
            }
            if (updates.Count > Limits.MaxStatisticUpdates)
            {
                return new BackendError(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxStatisticUpdates} statistics per update.");
            }
            // Names are compared by exact text: "a", "b", "a" has 2 distinct names for 3 entries
            // and is refused, while "Wins" and "wins" count as two.
            if (updates.Select(u => u?.StatisticName).Distinct(StringComparer.Ordinal).Count() != updates.Count)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "Each statistic appears once per update.");
            }
            var writes = new List<StatisticWrite>(updates.Count);
            foreach (var u in updates)
            {
                // A null entry reaches this check as a null name. The u! below relies on it being
                // refused here.
                if (Validation.Key(u?.StatisticName, "statistic name") is { } bad)
                {
                    return bad;
                }
                var s = await statistics.GetCurrentAsync(u!.StatisticName, ct).ConfigureAwait(false);
                if (s is null)
                {
                    return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{u.StatisticName}\".");
                }
                if (!s.ClientCanWrite)
                {
                    return new BackendError(BackendErrorCode.NotAllowed, $"Clients may not post \"{u.StatisticName}\".");
                }
                // The version is fixed here, so the stored value, the rank update and the answer
                // in ApplyAsync name the same one.
                writes.Add(new StatisticWrite(s.Name, s.Version, s.Aggregation, u.Value));
            }
            // Takes the first write, in request order, for which NeedsRun holds. Without one, the
            // values are applied directly and the recording is not looked at.
            if (writes.FirstOrDefault(w => NeedsRun(w.Name)) is not { } league)
            {
                return await ApplyAsync(playerId, writes, ct).ConfigureAwait(false);
            }
            var run = await CheckRunAsync(playerId, league, request!.Recording, ct).ConfigureAwait(false);
            // A failed check returns before anything is written, including the writes in the same
            // update that need no run.
            if (!run.IsSuccess)
            {
                return run.Error!;
            }
            return await PostCheckedAsync(playerId, writes, league, run.Value!, ct).ConfigureAwait(false);
        }, ct);

    /// <summary>Writes the values and brings the ranks up to date with the ones that changed.</summary>
    private async Task<UpdatePlayerStatisticsResult> ApplyAsync(string playerId, List<StatisticWrite> writes, CancellationToken ct)
    {
        // The store must answer with one entry per write in the same order, because the results
        // are paired by position below.
        var held = await store.ApplyStatisticWritesAsync(playerId, writes, Now, ct).ConfigureAwait(false);
        if (ranks is not null)
        {
            // The index is touched only after the store has taken the writes, and only for values
            // that changed. It gets the value now held, not the one posted: if 50 is posted and
            // the store keeps 80, the rank is set from 80. No cancellation token is passed, so a
            // caller who gives up does not stop this step.
            foreach (var (w, h) in writes.Zip(held).Where(p => p.Second.Changed))
            {
                await ranks.ApplyAsync(w.Name, w.Version, RankKey.Of(h.Value, h.ReachedAt, playerId)).ConfigureAwait(false);
            }
        }
        return new UpdatePlayerStatisticsResult(writes.Select((w, i) => new StatisticValue(w.Name, held[i].Value, w.Version)).ToList());
    }
}
