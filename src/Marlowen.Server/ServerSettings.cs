using Marlowen.Backend;
using Npgsql;

namespace Marlowen.Server;

/// <summary>One fixed-window limit.</summary>
public sealed class RateLimitSettings
{
    public int PermitLimit { get; set; }

    public int WindowSeconds { get; set; } = 60;
}

/// <summary>
/// The server's settings, section "Marlowen" of appsettings.json, environment variables (Marlowen__AdminKey and
/// so on) and the command line.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Marlowen";

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>The Npgsql connection string for "postgres".</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where the SQLite file lives; default $XDG_DATA_HOME/marlowen-server or ~/.local/share/marlowen-server.</summary>
    public string? DataDirectory { get; set; }

    public string SqliteFile { get; set; } = "marlowen.db";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Live sessions one player may hold; a login past it ends the player's oldest. 0: no cap.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 10;

    /// <summary>How often expired sessions are deleted in the background; 0: never (they go at their player's next login).</summary>
    public TimeSpan SessionCleanupInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The key custom identifiers are hashed with; when empty one is made and kept in the database.</summary>
    public string? IdentifierSecret { get; set; }

    /// <summary>The operators' key for the admin API; when empty the admin API is off.</summary>
    public string? AdminKey { get; set; }

    /// <summary>The most the operators' uploads take (a statistics post with its run has its own limit, from <see cref="Runs"/>). Bodies past a route's own limit get 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>The body limit of the player and login routes, and of any route without a limit of its own.</summary>
    public long MaxPlayerBodyBytes { get; set; } = 16 * 1024;

    /// <summary>The body limit of a player data write (10 values of up to 10,000 bytes each).</summary>
    public long MaxPlayerDataBodyBytes { get; set; } = 128 * 1024;

    /// <summary>How long a request's whole body may take to arrive (at least 1.5 s); past it the request gets 408 and its connection closes.</summary>
    public TimeSpan RequestBodyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connections held open at once. At the cap the connection idle longest is closed to make room, and a
    /// new one is refused only when every held one is busy. Lowered to fit the open-file limit.
    /// </summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>
    /// Connections held at once from one client address (IPv6: one /64). At this cap the address's own
    /// connection idle longest makes room; a new one is refused when all of them are busy. Trusted proxies are
    /// not capped. 0: no cap.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 50;

    /// <summary>
    /// Addresses or networks ("10.0.0.5", "10.1.0.0/16") of reverse proxies whose X-Forwarded-For names the
    /// client: only for connections from these is the forwarded address taken as the client's.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>
    /// Connections the system queues for the server to accept. Past it new ones are dropped and their clients
    /// try again only after a second; a burst of connects (a flood, or every client coming back at once) then
    /// delays health checks by that second. The system's own cap (net.core.somaxconn) still applies.
    /// </summary>
    public int ListenBacklog { get; set; } = 4096;

    /// <summary>How long a connection may sit without a request (before its first one too) before it is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>While the database is down, how often it is tried again; also the Retry-After of the 503 answers.</summary>
    public TimeSpan DatabaseProbeInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Keep leaderboard ranks in memory (true) or count them in SQL.</summary>
    public bool CacheRanks { get; set; } = true;

    /// <summary>How often in-memory ranks take in other servers' writes; empty: never on SQLite, 0.5 s on PostgreSQL.</summary>
    public TimeSpan? RankRefreshInterval { get; set; }

    /// <summary>Tell each answer's time in the server in a Server-Timing header (for load tests; off by default).</summary>
    public bool ServerTiming { get; set; }

    public RateLimitSettings PerAddress { get; set; } = new() { PermitLimit = 600 };

    public RateLimitSettings PerPlayer { get; set; } = new() { PermitLimit = 300 };

    /// <summary>Accounts a client address may create per window, apart from its other requests.</summary>
    public RateLimitSettings AccountCreation { get; set; } = new() { PermitLimit = 60, WindowSeconds = 3600 };

    /// <summary>Where ranks are kept: each server's memory, or a shared Redis.</summary>
    public RankingSettings Ranking { get; set; } = new();

    /// <summary>League runs: how many are checked at once, how many wait, how large and how long.</summary>
    public RunSettings Runs { get; set; } = new();

    /// <summary>The operators' web console (off by default).</summary>
    public Console.ConsoleSettings Console { get; set; } = new();

    public static ServerSettings From(IConfiguration configuration) =>
        configuration.GetSection(Section).Get<ServerSettings>() ?? new ServerSettings();

    public string ResolvedDataDirectory
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(DataDirectory))
            {
                return DataDirectory;
            }
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "marlowen-server");
        }
    }

    public BackendOptions ToBackendOptions()
    {
        var common = new BackendOptions
        {
            SessionLifetime = SessionLifetime,
            MaxSessionsPerPlayer = Math.Max(0, MaxSessionsPerPlayer),
            IdentifierSecret = string.IsNullOrEmpty(IdentifierSecret) ? null : IdentifierSecret,
            CacheRanks = CacheRanks,
            RankRefreshInterval = RankRefreshInterval,
            RedisRanks = Ranking.ToRedisOptions(),
            RunChecker = new Marlowen.Game.GameRunChecker(Runs.MaxFrames),
            Runs = Runs.ToOptions(),
        };
        return Database.ToUpperInvariant() switch
        {
            "SQLITE" => common with { Database = BackendDatabase.Sqlite, SqlitePath = Path.Combine(ResolvedDataDirectory, SqliteFile) },
            "POSTGRES" or "POSTGRESQL" when !string.IsNullOrWhiteSpace(ConnectionString) =>
                common with { Database = BackendDatabase.Postgres, PostgresConnectionString = ConnectionString },
            "POSTGRES" or "POSTGRESQL" => throw new InvalidOperationException("Marlowen:Database is postgres but Marlowen:ConnectionString is empty."),
            _ => throw new InvalidOperationException($"Marlowen:Database must be sqlite or postgres, not \"{Database}\"."),
        };
    }

    /// <summary>Where the data lives, without passwords, for the log.</summary>
    public string DescribeDatabase(BackendOptions options)
    {
        if (options.Database == BackendDatabase.Sqlite)
        {
            return "sqlite " + options.SqlitePath;
        }
        var b = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
        return $"postgres {b.Host}:{b.Port}/{b.Database}";
    }
}
