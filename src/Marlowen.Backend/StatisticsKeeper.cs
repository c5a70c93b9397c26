using System.Collections.Concurrent;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>
/// Starts a statistic's next version once its reset time has passed. Resets happen lazily, on the first call
/// that touches the statistic after the boundary, so no timer is needed and every server agrees: the version
/// moves only from the version read, and a server that loses that race reads the winner's.
/// <para>
/// Definitions are kept in memory once read; the store's change feed drops one when any process defines,
/// resets or rolls over that statistic.
/// </para>
/// </summary>
internal sealed class StatisticsKeeper
{
    private readonly IBackendStore store;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, StoredStatistic> known = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public StatisticsKeeper(IBackendStore store, TimeProvider time)
    {
        this.store = store;
        this.time = time;
        store.Changes.Changed += c =>
        {
            lock (gate)
            {
                if (c.Kind == ChangeKind.Everything)
                {
                    known.Clear();
                }
                else if (c.Kind == ChangeKind.StatisticChanged)
                {
                    known.TryRemove(c.Key, out _);
                }
            }
        };
    }

    public async Task<StoredStatistic?> GetCurrentAsync(string name, CancellationToken ct)
    {
        // Every player call checks its session first, which brings the feed up to date.
        var feed = store.Changes;
        if (!feed.Live || !known.TryGetValue(name, out var s))
        {
            var seen = feed.Seen;
            s = await store.GetStatisticAsync(name, ct).ConfigureAwait(false);
            if (s is null)
            {
                return null;
            }
            lock (gate)
            {
                if (feed.Live && feed.Seen == seen)
                {
                    known[name] = s;
                }
            }
        }
        return await RollOverAsync(s, ct).ConfigureAwait(false);
    }

    public async Task RollOverAllAsync(CancellationToken ct)
    {
        foreach (var s in await store.ListStatisticsAsync(ct).ConfigureAwait(false))
        {
            await RollOverAsync(s, ct).ConfigureAwait(false);
        }
    }

    private async Task<StoredStatistic> RollOverAsync(StoredStatistic s, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        if (s.NextResetAt is not { } due || now.UtcTicks < due)
        {
            return s;
        }
        var next = StatisticClock.NextReset(s.ResetInterval, now)?.UtcTicks;
        await store.AdvanceStatisticVersionAsync(s.Name, s.Version, now.UtcTicks, next, ct).ConfigureAwait(false);
        return await store.GetStatisticAsync(s.Name, ct).ConfigureAwait(false) ?? s;
    }

    /// <summary>Starts the next version now, whatever the schedule; the next scheduled reset counts from now.</summary>
    public async Task<StoredStatistic?> ResetAsync(string name, CancellationToken ct)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var s = await store.GetStatisticAsync(name, ct).ConfigureAwait(false);
            if (s is null)
            {
                return null;
            }
            var now = time.GetUtcNow();
            var next = StatisticClock.NextReset(s.ResetInterval, now)?.UtcTicks;
            if (await store.AdvanceStatisticVersionAsync(name, s.Version, now.UtcTicks, next, ct).ConfigureAwait(false))
            {
                return await store.GetStatisticAsync(name, ct).ConfigureAwait(false);
            }
        }
        return await store.GetStatisticAsync(name, ct).ConfigureAwait(false);
    }
}
