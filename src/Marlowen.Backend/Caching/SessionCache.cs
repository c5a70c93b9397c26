using System.Collections.Concurrent;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Caching;

/// <summary>
/// Sessions found in the database, kept so that a request need not look its token up again. An entry is
/// trusted only while the store's change feed is live, and is dropped the moment the feed tells of its
/// player's sessions ending, from this process or any other over the database. An entry read from the
/// database is kept only if no change arrived while it was being read, so a revocation that lands during
/// the read cannot be undone by it.
/// </summary>
internal sealed class SessionCache
{
    /// <summary>Past this many tokens the cache starts again empty rather than grow without end.</summary>
    private const int MaxEntries = 200_000;

    private readonly ChangeFeed feed;
    private readonly Lock gate = new();
    private readonly ConcurrentDictionary<string, SessionRecord> byToken = new(StringComparer.Ordinal);

    public SessionCache(ChangeFeed changes)
    {
        feed = changes;
        changes.Changed += OnChanged;
    }

    public ChangeFeed Feed => feed;

    /// <summary>The cached session of a token hash, or null (not cached, or the feed cannot be trusted now); the caller has brought the feed up to date.</summary>
    public SessionRecord? Find(string tokenKey) =>
        feed.Live && byToken.TryGetValue(tokenKey, out var s) ? s : null;

    /// <summary>Keeps a session read from the database when <see cref="ChangeFeed.Seen"/> was <paramref name="seenBefore"/> before the read.</summary>
    public void Keep(string tokenKey, SessionRecord session, long seenBefore)
    {
        lock (gate)
        {
            if (!feed.Live || feed.Seen != seenBefore)
            {
                return;
            }
            if (byToken.Count >= MaxEntries)
            {
                byToken.Clear();
            }
            byToken[tokenKey] = session;
        }
    }

    public void Forget(string tokenKey) => byToken.TryRemove(tokenKey, out _);

    private void OnChanged(StoreChange change)
    {
        lock (gate)
        {
            switch (change.Kind)
            {
                case ChangeKind.Everything:
                    byToken.Clear();
                    break;
                case ChangeKind.SessionsEnded:
                    foreach (var (key, s) in byToken)
                    {
                        if (s.PlayerId == change.Key)
                        {
                            byToken.TryRemove(key, out _);
                        }
                    }
                    break;
                default:
                    break;
            }
        }
    }
}
