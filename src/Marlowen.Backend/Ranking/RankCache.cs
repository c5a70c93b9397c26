using System.Collections.Concurrent;
using System.Globalization;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// Ranks of each statistic version held in memory, so that a player's position is found in microseconds
/// instead of by counting index entries (which at a million players costs tens of milliseconds).
/// <para>
/// A version is read from the database on first use and then kept in step with every write made through
/// this process. When other processes write to the same database (servers sharing PostgreSQL), each read
/// also takes in, at most once per <c>refresh</c>, the values whose reached_at is later than the last
/// refresh less <c>overlap</c>; the overlap covers commits that land late and clocks that differ between
/// servers. Positions may then trail other servers' writes by up to one refresh interval.
/// </para>
/// </summary>
internal sealed class RankCache(IBackendStore store, TimeProvider time, TimeSpan? refresh, TimeSpan overlap)
{
    private readonly ConcurrentDictionary<(string Name, int Version), Entry> _entries = new();

    private sealed class Entry
    {
        public SemaphoreSlim Gate { get; } = new(1, 1);

        public RankTree? Tree { get; set; }

        public Dictionary<ulong, RankKey> Held { get; } = [];

        /// <summary>Our clock when the last read of the database began.</summary>
        public long ReadAt { get; set; }

        public void Put(RankKey key)
        {
            if (Held.TryGetValue(key.Player, out var old))
            {
                if (old.CompareTo(key) == 0)
                {
                    return;
                }
                Tree!.Remove(old);
            }
            Held[key.Player] = key;
            Tree!.Add(key);
        }
    }

    public async Task<int> RankAsync(string name, int version, RankKey key, CancellationToken ct)
    {
        var e = await EnterAsync(name, version, ct).ConfigureAwait(false);
        try
        {
            return e.Tree!.Rank(key);
        }
        finally
        {
            e.Gate.Release();
        }
    }

    public async Task<int> CountAsync(string name, int version, CancellationToken ct)
    {
        var e = await EnterAsync(name, version, ct).ConfigureAwait(false);
        try
        {
            return e.Tree!.Count;
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>Loads a version now, so that the first player to ask does not wait for it.</summary>
    public async Task WarmAsync(string name, int version, CancellationToken ct)
    {
        var e = await EnterAsync(name, version, ct).ConfigureAwait(false);
        e.Gate.Release();
    }

    /// <summary>Records a player's new value after the database has committed it.</summary>
    public async Task ApplyAsync(string name, int version, RankKey current)
    {
        if (!_entries.TryGetValue((name, version), out var e))
        {
            return; // not loaded: the first read will find the committed value in the database
        }
        await e.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (e.Tree is not null)
            {
                e.Put(current);
            }
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>Takes the entry's gate with the entry loaded and fresh; the caller releases it.</summary>
    private async Task<Entry> EnterAsync(string name, int version, CancellationToken ct)
    {
        var e = _entries.GetOrAdd((name, version), _ => new Entry());
        await e.Gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var now = time.GetUtcNow().UtcTicks;
            if (e.Tree is null)
            {
                e.ReadAt = now;
                var keys = new List<RankKey>();
                await foreach (var row in store.ReadRankOrderAsync(name, version, ct).ConfigureAwait(false))
                {
                    keys.Add(Key(row));
                }
                foreach (var k in keys)
                {
                    e.Held[k.Player] = k;
                }
                e.Tree = RankTree.FromSorted(keys);
                // Older versions of the same statistic take no more writes; let them be read again if asked.
                foreach (var stale in _entries.Keys.Where(k => k.Name == name && k.Version < version))
                {
                    _entries.TryRemove(stale, out _);
                }
            }
            else if (refresh is { } interval && now - e.ReadAt >= interval.Ticks)
            {
                var since = e.ReadAt - overlap.Ticks;
                e.ReadAt = now;
                await foreach (var row in store.ReadChangedSinceAsync(name, version, since, ct).ConfigureAwait(false))
                {
                    e.Put(Key(row));
                }
            }
            return e;
        }
        catch
        {
            e.Gate.Release();
            throw;
        }
    }

    private static RankKey Key((long Value, long ReachedAt, string PlayerId) row) =>
        new(-row.Value, row.ReachedAt, ulong.Parse(row.PlayerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
}
