using System.Security.Cryptography;
using System.Text;
using Marlowen.Backend.Caching;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>
/// Everything a player's client does with the backend. The game calls it in-process (embedded, on SQLite) and
/// the HTTP server calls it for remote clients; both see the same behaviour.
/// <para>
/// Every player call takes the session token from <see cref="LoginWithCustomIdAsync"/> and acts on that
/// token's player only. Calls never throw for bad input: they return a <see cref="BackendResult{T}"/> whose
/// <see cref="BackendResult{T}.Error"/> has a stable code. Exceptions mean the storage failed.
/// </para>
/// </summary>
public sealed partial class GameBackendService
{
    private readonly IBackendStore store;
    private readonly TimeProvider time;
    private readonly TimeSpan sessionLifetime;
    private readonly byte[] identifierKey;
    private readonly StatisticsKeeper statistics;
    private readonly IRankIndex? ranks;

    private readonly NameCache names;
    private readonly TopPages topPages = new();
    private readonly SessionCache? sessions;

    internal GameBackendService(IBackendStore backendStore, TimeProvider timeProvider, TimeSpan lifetime, byte[] key, IRankIndex? rankCache, bool cacheSessions)
    {
        ranks = rankCache;
        names = new NameCache(backendStore);
        sessions = cacheSessions ? new SessionCache(backendStore.Changes) : null;
        store = backendStore;
        time = timeProvider;
        sessionLifetime = lifetime;
        identifierKey = key;
        statistics = new StatisticsKeeper(backendStore, timeProvider);
    }

    private long Now => time.GetUtcNow().UtcTicks;

    /// <summary>Live sessions one player may hold; a login past it ends the oldest. 0: no cap.</summary>
    internal int MaxSessionsPerPlayer { get; init; }

    /// <summary>Where ranks are read from; null when they are counted in SQL.</summary>
    internal IRankIndex? Ranks => ranks;

    /// <summary>
    /// Loads the in-memory ranks of every statistic's current version (a no-op when ranks are counted in SQL;
    /// with ranks in Redis, starts building a board Redis lacks and does not wait for it).
    /// </summary>
    public async Task WarmUpAsync(CancellationToken ct = default)
    {
        if (ranks is null)
        {
            return;
        }
        await statistics.RollOverAllAsync(ct).ConfigureAwait(false);
        foreach (var s in await store.ListStatisticsAsync(ct).ConfigureAwait(false))
        {
            await ranks.WarmAsync(s.Name, s.Version, ct).ConfigureAwait(false);
        }
    }

    private async Task<BackendResult<T>> AsPlayer<T>(string sessionToken, Func<string, Task<BackendResult<T>>> call, CancellationToken ct)
    {
        // The body receives the player id from the session, never from the request, which is what
        // ties a call to its token's player. When authentication fails the body does not run, and
        // its error is returned as the call's own.
        var player = await AuthenticateAsync(sessionToken, ct).ConfigureAwait(false);
        return player.IsSuccess ? await call(player.Value!).ConfigureAwait(false) : player.Error!;
    }

    /// <summary>Tokens are kept only as their hash, so a read of the database yields no usable token.</summary>
    private static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// 8 random bytes give 16 upper-case hex digits, exactly the shape that IsPlayerId accepts; the
    /// two must change together.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Checks only the shape, not whether the player exists. The id must not be null, so callers
    /// test for that first.
    /// </summary>
    internal static bool IsPlayerId(string id) => id.Length == 16 && id.All(char.IsAsciiHexDigitUpper);
}
