using System.Collections.Concurrent;
using System.Globalization;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// Ranks of each statistic version held in memory, so that top pages, positions and neighbours are read in
/// microseconds instead of by SQL with OFFSET or index counts (which at a million players cost milliseconds).
/// <para>
/// A version is read from the database on first use and then kept in step with every write made through
/// this process. When other processes write to the same database (servers sharing PostgreSQL), reads also
/// take in, at most once per <c>refresh</c>, the values whose reached_at is later than the last refresh less
/// <c>overlap</c>; the overlap covers commits that land late and clocks that differ between servers.
/// Positions may then trail other servers' writes by up to one refresh interval.
/// </para>
/// <para>
/// The first load and refreshes take turns on the entry's gate; this process's own writes and readers never
/// wait for them: they take the entry's lock only for the moment of changing or copying keys. Until a version
/// is loaded its reads answer null, and the caller reads the database, so a server answers from its first
/// second whatever the size of the league. A write that
/// lands while the database is being read is noted, and wins over the older value the read brings back.
/// Refreshes start in the background a little before they are due, so under a steady stream of reads no
/// reader waits for one; a read that finds one fully due (the server was idle) does it first, unless a
/// refresh is already running, and otherwise reads what is there. A refresh's values go in a few hundred at
/// a time, so readers wait at most for that many.
/// </para>
/// </summary>
internal sealed class RankCache(IBackendStore store, TimeProvider time, TimeSpan? refresh, TimeSpan overlap) : IRankIndex
{
    private readonly ConcurrentDictionary<(string Name, int Version), Entry> entries = new();

    private sealed class Entry
    {
        /// <summary>Taken by whoever changes the entry.</summary>
        public SemaphoreSlim Gate { get; } = new(1, 1);

        /// <summary>Held while the tree is read or changed.</summary>
        public Lock Sync { get; } = new();

        public RankTree? Tree { get; set; }

        public Dictionary<ulong, RankKey> Held { get; } = [];

        /// <summary>Our clock when the last read of the database began.</summary>
        public long ReadAt { get; set; }

        /// <summary>While the database is being read: this process's writes since the read began, newer than what it returns.</summary>
        public Dictionary<ulong, RankKey>? Landed { get; set; }

        /// <summary>While the database is being read: players deleted since the read began, whose rows it may still bring.</summary>
        public HashSet<ulong>? Gone { get; set; }

        /// <summary>Moves whenever the top of the board may have changed.</summary>
        public long TopStamp { get; set; }

        /// <summary>Changes one player's key; the caller holds the lock.</summary>
        public void Put(RankKey key)
        {
            var touched = false;
            if (Held.TryGetValue(key.Player, out var old))
            {
                if (old.CompareTo(key) == 0)
                {
                    return;
                }
                touched = InTop(old);
                Tree!.Remove(old);
            }
            Held[key.Player] = key;
            Tree!.Add(key);
            if (touched || InTop(key))
            {
                TopStamp++;
            }
        }

        public void Remove(ulong player)
        {
            if (Tree is not null && Held.Remove(player, out var old))
            {
                if (InTop(old))
                {
                    TopStamp++;
                }
                Tree.Remove(old);
            }
        }

        /// <summary>Whether a key present in the tree is among the first <see cref="IRankIndex.TopDepth"/>.</summary>
        private bool InTop(RankKey k) => Tree!.Count <= IRankIndex.TopDepth || k <= Tree.At(IRankIndex.TopDepth - 1);
    }

    /// <summary>How many of a refresh's values go in under one taking of the lock.</summary>
    private const int PutsPerLock = 256;

    /// <summary>What a read copies out under the entry's lock; <paramref name="notReady"/> while the version is not loaded yet.</summary>
    private Task<T> ReadAsync<T>(string name, int version, Func<Entry, T> read, T notReady, CancellationToken ct)
    {
        if (entries.TryGetValue((name, version), out var e) && e.Tree is not null && !RefreshDue(e, 1.0))
        {
            if (RefreshDue(e, 0.75) && e.Gate.Wait(0, CancellationToken.None))
            {
                _ = Task.Run(() => RefreshHoldingGateAsync(e, name, version), CancellationToken.None);
            }
            lock (e.Sync)
            {
                return Task.FromResult(read(e));
            }
        }
        return SlowReadAsync(name, version, read, notReady, ct);
    }

    /// <summary>A refresh ahead of time; a failure leaves it due, for a later read to try again.</summary>
    private async Task RefreshHoldingGateAsync(Entry e, string name, int version)
    {
        try
        {
            await RefreshAsync(e, name, version, CancellationToken.None).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Nobody awaits this refresh: the reader that falls due next tries again and hears of the failure.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>A load in the background; a failure leaves the version unloaded, for a later read to start again.</summary>
    private async Task LoadHoldingGateAsync(Entry e, string name, int version)
    {
        try
        {
            if (e.Tree is null)
            {
                await LoadAsync(e, name, version, CancellationToken.None).ConfigureAwait(false);
            }
        }
#pragma warning disable CA1031 // Readers meanwhile get their answers from the database; the next one starts the load again.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        finally
        {
            e.Gate.Release();
        }
    }

    private async Task<T> SlowReadAsync<T>(string name, int version, Func<Entry, T> read, T notReady, CancellationToken ct)
    {
        var e = entries.GetOrAdd((name, version), _ => new Entry());
        if (e.Tree is null)
        {
            if (e.Gate.Wait(0, CancellationToken.None))
            {
                _ = Task.Run(() => LoadHoldingGateAsync(e, name, version), CancellationToken.None);
            }
            return notReady;
        }
        if (RefreshDue(e, 1.0) && e.Gate.Wait(0, CancellationToken.None))
        {
            try
            {
                if (RefreshDue(e, 1.0))
                {
                    await RefreshAsync(e, name, version, ct).ConfigureAwait(false);
                }
            }
            finally
            {
                e.Gate.Release();
            }
        }
        lock (e.Sync)
        {
            return read(e);
        }
    }

    /// <summary>Whether the given share of the refresh interval has passed since the last read of the database.</summary>
    private bool RefreshDue(Entry e, double share) => refresh is { } interval && time.GetUtcNow().UtcTicks - e.ReadAt >= interval.Ticks * share;

    private async Task LoadAsync(Entry e, string name, int version, CancellationToken ct)
    {
        var readAt = time.GetUtcNow().UtcTicks;
        var keys = new List<RankKey>();
        BeginRead(e);
        try
        {
            await foreach (var row in store.ReadRankOrderAsync(name, version, ct).ConfigureAwait(false))
            {
                keys.Add(Key(row));
            }
        }
        catch
        {
            lock (e.Sync)
            {
                e.Landed = null;
                e.Gone = null;
            }
            throw;
        }
        lock (e.Sync)
        {
            foreach (var k in keys)
            {
                e.Held[k.Player] = k;
            }
            e.ReadAt = readAt;
            e.TopStamp++;
            e.Tree = RankTree.FromSorted(keys);
            // Writes that landed during the read are newer than what it brought.
            foreach (var k in e.Landed!.Values)
            {
                e.Put(k);
            }
            foreach (var p in e.Gone!)
            {
                e.Remove(p);
            }
            e.Landed = null;
            e.Gone = null;
        }
        // Older versions of the same statistic take no more writes; let them be read again if asked.
        foreach (var stale in entries.Keys.Where(k => k.Name == name && k.Version < version))
        {
            entries.TryRemove(stale, out _);
        }
    }

    private async Task RefreshAsync(Entry e, string name, int version, CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcTicks;
        var since = e.ReadAt - overlap.Ticks;
        var changed = new List<RankKey>();
        BeginRead(e);
        try
        {
            await foreach (var row in store.ReadChangedSinceAsync(name, version, since, ct).ConfigureAwait(false))
            {
                changed.Add(Key(row));
            }
            for (var i = 0; i < changed.Count; i += PutsPerLock)
            {
                lock (e.Sync)
                {
                    for (var j = i; j < Math.Min(changed.Count, i + PutsPerLock); j++)
                    {
                        var k = changed[j];
                        // A write of this process since the read began is newer than what the read saw.
                        if (!e.Landed!.ContainsKey(k.Player) && !e.Gone!.Contains(k.Player))
                        {
                            e.Put(k);
                        }
                    }
                }
            }
            e.ReadAt = now;
        }
        finally
        {
            lock (e.Sync)
            {
                e.Landed = null;
                e.Gone = null;
            }
        }
    }

    private static void BeginRead(Entry e)
    {
        lock (e.Sync)
        {
            e.Landed = [];
            e.Gone = [];
        }
    }

    public Task<int?> CountAsync(string name, int version, CancellationToken ct) =>
        ReadAsync<int?>(name, version, e => e.Tree!.Count, null, ct);

    /// <summary>Up to <paramref name="count"/> keys from position <paramref name="start"/>.</summary>
    public Task<List<RankKey>?> PageAsync(string name, int version, int start, int count, CancellationToken ct) =>
        ReadAsync<List<RankKey>?>(name, version, e => e.Tree!.Range(start, count), null, ct);

    public Task<long?> TopStampAsync(string name, int version, CancellationToken ct) =>
        ReadAsync<long?>(name, version, e => e.TopStamp, null, ct);

    /// <summary>
    /// The player's window of up to <paramref name="max"/> keys with the player as near the middle as the ends
    /// allow, and the position of its first key; the board's last keys when the player has no value.
    /// </summary>
    public Task<RankWindow?> AroundAsync(string name, int version, ulong player, int max, CancellationToken ct) =>
        ReadAsync<RankWindow?>(name, version, e =>
        {
            var count = e.Tree!.Count;
            if (!e.Held.TryGetValue(player, out var own))
            {
                var start = Math.Max(0, count - (max - 1));
                return new RankWindow(e.Tree.Range(start, max - 1), start, false, count);
            }
            var first = RankWindows.First(e.Tree.Rank(own), count, max);
            return new RankWindow(e.Tree.Range(first, max), first, true, count);
        }, null, ct);

    /// <summary>The keys of the given players that have a value, in rank order.</summary>
    public Task<List<RankKey>?> OfPlayersAsync(string name, int version, IReadOnlyList<ulong> players, CancellationToken ct) =>
        ReadAsync<List<RankKey>?>(name, version, e =>
        {
            var keys = players.Distinct().Where(e.Held.ContainsKey).Select(p => e.Held[p]).ToList();
            keys.Sort();
            return keys;
        }, null, ct);

    /// <summary>Loads a version now and waits for it, so that the first player to ask does not read the database.</summary>
    public async Task WarmAsync(string name, int version, CancellationToken ct)
    {
        var e = entries.GetOrAdd((name, version), _ => new Entry());
        if (e.Tree is not null)
        {
            return;
        }
        await e.Gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (e.Tree is null)
            {
                await LoadAsync(e, name, version, ct).ConfigureAwait(false);
            }
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>Records a player's new value after the database has committed it.</summary>
    public Task ApplyAsync(string name, int version, RankKey current)
    {
        if (!entries.TryGetValue((name, version), out var e))
        {
            return Task.CompletedTask; // not loaded: the first read will find the committed value in the database
        }
        lock (e.Sync)
        {
            e.Landed?[current.Player] = current;
            if (e.Tree is not null)
            {
                e.Put(current);
            }
        }
        return Task.CompletedTask;
    }

    public Task ForgetAsync(string playerId)
    {
        Forget(playerId);
        return Task.CompletedTask;
    }

    /// <summary>Drops a deleted player's values from every version held.</summary>
    public void Forget(string playerId)
    {
        if (!ulong.TryParse(playerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var player))
        {
            return;
        }
        foreach (var e in entries.Values)
        {
            lock (e.Sync)
            {
                e.Landed?.Remove(player);
                e.Gone?.Add(player);
                e.Remove(player);
            }
        }
    }

    /// <summary>The versions held in memory and how many values each holds.</summary>
    public IReadOnlyList<(string Name, int Version, int Count)> Describe() =>
        entries.Where(kv => kv.Value.Tree is not null)
            .Select(kv =>
            {
                lock (kv.Value.Sync)
                {
                    return (kv.Key.Name, kv.Key.Version, kv.Value.Tree!.Count);
                }
            })
            .OrderBy(d => d.Name, StringComparer.Ordinal).ThenBy(d => d.Version).ToList();

    public static string PlayerId(ulong player) => player.ToString("X16", CultureInfo.InvariantCulture);

    private static RankKey Key((long Value, long ReachedAt, string PlayerId) row) =>
        new(-row.Value, row.ReachedAt, ulong.Parse(row.PlayerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
}
