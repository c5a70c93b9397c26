using System.Collections.Concurrent;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Caching;

/// <summary>
/// Display names of players shown on leaderboards, read once and then served from memory; a name change in
/// any process over the database drops the player's entry (through the change feed), and the next read
/// fetches it again. While the feed is not live, names are read from the database every time.
/// </summary>
internal sealed class NameCache
{
    private readonly IBackendStore store;
    private readonly ConcurrentDictionary<string, string?> cached = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long generation;

    /// <summary>Moves with every name change heard of; what was made from names read before then may be stale.</summary>
    public long Generation => Interlocked.Read(ref generation);

    /// <summary>Whether names are heard of as they change (else they are read every time, and nothing made from them is kept).</summary>
    public bool Live => store.Changes.Live;

    public NameCache(IBackendStore backendStore)
    {
        store = backendStore;
        backendStore.Changes.Changed += c =>
        {
            lock (gate)
            {
                if (c.Kind == ChangeKind.Everything)
                {
                    cached.Clear();
                    Interlocked.Increment(ref generation);
                }
                else if (c.Kind == ChangeKind.NameChanged)
                {
                    cached.TryRemove(c.Key, out _);
                    Interlocked.Increment(ref generation);
                }
            }
        };
    }

    /// <summary>The names of the players, in their order (null for none).</summary>
    public async Task<string?[]> NamesAsync(IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        var names = new string?[playerIds.Count];
        List<string>? missing = null;
        var live = store.Changes.Live;
        for (var i = 0; i < playerIds.Count; i++)
        {
            if (!live || !cached.TryGetValue(playerIds[i], out names[i]))
            {
                (missing ??= []).Add(playerIds[i]);
            }
        }
        if (missing is null)
        {
            return names;
        }
        var seen = store.Changes.Seen;
        var read = await store.GetDisplayNamesAsync(missing, ct).ConfigureAwait(false);
        lock (gate)
        {
            // Kept only if no change arrived during the read, which could have been about these names.
            var keep = live && store.Changes.Live && store.Changes.Seen == seen;
            for (var i = 0; i < playerIds.Count; i++)
            {
                if (read.TryGetValue(playerIds[i], out var name))
                {
                    names[i] = name;
                    if (keep)
                    {
                        cached[playerIds[i]] = name;
                    }
                }
            }
        }
        return names;
    }
}
