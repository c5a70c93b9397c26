using System.Security.Cryptography;
using System.Text;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Runs;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public enum BackendDatabase
{
    Sqlite,
    Postgres,
}

/// <summary>How to open the backend.</summary>
public sealed record BackendOptions
{
    public BackendDatabase Database { get; init; } = BackendDatabase.Sqlite;

    /// <summary>The SQLite file (for <see cref="BackendDatabase.Sqlite"/>).</summary>
    public string? SqlitePath { get; init; }

    /// <summary>The Npgsql connection string (for <see cref="BackendDatabase.Postgres"/>).</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Live sessions one player may hold; a login past it ends the player's oldest session. 0: no cap.</summary>
    public int MaxSessionsPerPlayer { get; init; } = 10;

    /// <summary>
    /// The key custom identifiers are hashed with. When null, a random key is made once and kept in the
    /// database, so every server over the same database agrees on it.
    /// </summary>
    public string? IdentifierSecret { get; init; }

    /// <summary>
    /// Keep leaderboard ranks in memory (around-the-player reads in microseconds at any size) instead of
    /// counting index entries in SQL (time grows with the player's rank). On by default.
    /// </summary>
    public bool CacheRanks { get; init; } = true;

    /// <summary>
    /// How often in-memory ranks take in values other processes wrote. Null chooses: never for SQLite (one
    /// process owns the file), half a second for PostgreSQL (many servers share it, and a post should show on all of them within a second).
    /// </summary>
    public TimeSpan? RankRefreshInterval { get; init; }

    /// <summary>
    /// Check sessions against an in-memory cache instead of the database on each call. Ending sessions still
    /// takes effect at once on every server: the store's change feed drops cached entries as it commits.
    /// </summary>
    public bool CacheSessions { get; init; } = true;

    /// <summary>How far back each refresh looks before the previous one, for late commits and clock differences.</summary>
    public TimeSpan RankRefreshOverlap { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Keep ranks in Redis, shared by every server (which then holds no board in memory), instead of in this
    /// process. Null (the default) keeps them in memory as <see cref="CacheRanks"/> says.
    /// </summary>
    public RedisRankOptions? RedisRanks { get; init; }

    /// <summary>
    /// Plays league runs again before their scores count (the game's own code, which the backend does not name).
    /// Null: posts to the statistics of <see cref="Runs"/> are refused, since nothing can check them.
    /// </summary>
    public Runs.IRunChecker? RunChecker { get; init; }

    /// <summary>Which statistics need a checked run, and what checking may cost.</summary>
    public Runs.RunCheckOptions Runs { get; init; } = new();
}

/// <summary>
/// An opened backend: its storage (migrated and, when new, seeded), the player service and the operators'
/// calls. Open one per process and share it; every member is safe to call concurrently.
/// </summary>
public sealed class GameBackend : IAsyncDisposable
{
    private readonly IAsyncDisposable? rankIndex;
    private RunCheckPool? runChecks;

    private GameBackend(IBackendStore store, GameBackendService service, GameBackendAdmin admin, GameBackendConsole console, BackendLog log, IAsyncDisposable? rankIndex)
    {
        this.rankIndex = rankIndex;
        Log = log;
        Store = store;
        Service = service;
        Admin = admin;
        Console = console;
    }

    public IBackendStore Store { get; }

    /// <summary>Player calls, each with a session token.</summary>
    public GameBackendService Service { get; }

    /// <summary>Operators' calls.</summary>
    public GameBackendAdmin Admin { get; }

    /// <summary>The operators' console: accounts, audit log, search and figures.</summary>
    public GameBackendConsole Console { get; }

    /// <summary>The backend's own log lines (the rank index's state), for the host to attach its logger to.</summary>
    public BackendLog Log { get; }

    /// <summary>Opens the database the options name.</summary>
    public static Task<GameBackend> OpenAsync(BackendOptions options, TimeProvider? time = null, CancellationToken ct = default) =>
        OpenAsync(CreateStore(options), options, time, ct);

    /// <summary>The store of the database the options name, not yet opened.</summary>
    public static IBackendStore CreateStore(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Database switch
        {
            BackendDatabase.Postgres => new PostgresBackendStore(options.PostgresConnectionString
                ?? throw new ArgumentException("PostgreSQL needs a connection string.", nameof(options))),
            _ => new SqliteBackendStore(options.SqlitePath ?? throw new ArgumentException("SQLite needs a file path.", nameof(options))),
        };
    }

    /// <summary>Opens over a given store, which the backend then owns and disposes.</summary>
    public static Task<GameBackend> OpenAsync(IBackendStore store, BackendOptions options, TimeProvider? time = null, CancellationToken ct = default) =>
        OpenAsync(store, options, time, disposeStoreOnFailure: true, ct);

    /// <summary>Opens over a given store, which the backend owns once open.</summary>
    /// <param name="disposeStoreOnFailure">False leaves the store to the caller when opening fails, to try again with it.</param>
    public static async Task<GameBackend> OpenAsync(IBackendStore store, BackendOptions options, TimeProvider? time, bool disposeStoreOnFailure, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        time ??= TimeProvider.System;
        var log = new BackendLog();
        RedisRankIndex? redis = null;
        RunCheckPool? pool = null;
        try
        {
            await store.InitializeAsync(time.GetUtcNow().UtcTicks, ct).ConfigureAwait(false);
            var key = options.IdentifierSecret is { Length: > 0 } secret
                ? Encoding.UTF8.GetBytes(secret)
                : await store.GetOrCreateSecretAsync("custom-id-hmac", () => RandomNumberGenerator.GetBytes(32), ct).ConfigureAwait(false);
            var refresh = options.RankRefreshInterval ?? (store is SqliteBackendStore ? null : TimeSpan.FromMilliseconds(500));
            IRankIndex? ranks = options.RedisRanks is { } r
                ? redis = await RedisRankIndex.OpenAsync(store, r, log, options.RankRefreshOverlap).ConfigureAwait(false)
                : options.CacheRanks ? new RankCache(store, time, refresh, options.RankRefreshOverlap) : null;
            pool = options.RunChecker is { } checker ? new RunCheckPool(checker, options.Runs) : null;
            var service = new GameBackendService(store, time, options.SessionLifetime, key, ranks, options.CacheSessions)
            {
                MaxSessionsPerPlayer = options.MaxSessionsPerPlayer,
                RunOptions = options.Runs,
                Runs = pool,
            };
            if (ranks is not null)
            {
                store.Changes.Changed += c =>
                {
                    if (c.Kind == ChangeKind.PlayerDeleted)
                    {
                        ranks.Forget(c.Key);
                    }
                };
            }
            return new GameBackend(store, service, new GameBackendAdmin(store, time, service), new GameBackendConsole(store, time, ranks), log, redis) { runChecks = pool };
        }
        catch when (disposeStoreOnFailure)
        {
            pool?.Dispose();
            if (redis is not null)
            {
                await redis.DisposeAsync().ConfigureAwait(false);
            }
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Whether the database answers.</summary>
    public Task<bool> CheckHealthAsync(CancellationToken ct = default) => Store.PingAsync(ct);

    private int disposed;

    /// <summary>Disposes the rank index and the store; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        runChecks?.Dispose();
        if (rankIndex is not null)
        {
            await rankIndex.DisposeAsync().ConfigureAwait(false);
        }
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
