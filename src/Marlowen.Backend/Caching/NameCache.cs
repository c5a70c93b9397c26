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
    private readonly IBackendStore _store;
    private readonly ConcurrentDictionary<string, string?> _names = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public NameCache(IBackendStore store)
    {
        _store = store;
        store.Changes.Changed += c =>
        {
            lock (_lock)
            {
                if (c.Kind == ChangeKind.Everything)
                {
                    _names.Clear();
                }
                else if (c.Kind == ChangeKind.NameChanged)
                {
                    _names.TryRemove(c.Key, out _);
                }
            }
        };
    }

    /// <summary>The names of the players, in their order (null for none).</summary>
    public async Task<string?[]> NamesAsync(IReadOnlyList<string> playerIds, CancellationToken ct)
    {
        var names = new string?[playerIds.Count];
        List<string>? missing = null;
        var live = _store.Changes.Live;
        for (var i = 0; i < playerIds.Count; i++)
        {
            if (!live || !_names.TryGetValue(playerIds[i], out names[i]))
            {
                (missing ??= []).Add(playerIds[i]);
            }
        }
        if (missing is null)
        {
            return names;
        }
        var seen = _store.Changes.Seen;
        var read = await _store.GetDisplayNamesAsync(missing, ct).ConfigureAwait(false);
        lock (_lock)
        {
            // Kept only if no change arrived during the read, which could have been about these names.
            var keep = live && _store.Changes.Live && _store.Changes.Seen == seen;
            for (var i = 0; i < playerIds.Count; i++)
            {
                if (read.TryGetValue(playerIds[i], out var name))
                {
                    names[i] = name;
                    if (keep)
                    {
                        _names[playerIds[i]] = name;
                    }
                }
            }
        }
        return names;
    }
}
