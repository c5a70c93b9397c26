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

    /// <summary>The key custom identifiers are hashed with; when empty one is made and kept in the database.</summary>
    public string? IdentifierSecret { get; set; }

    /// <summary>The operators' key for the admin API; when empty the admin API is off.</summary>
    public string? AdminKey { get; set; }

    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Connections held open at once. At the cap the connection idle longest is closed to make room, and a
    /// new one is refused only when every held one is busy. Lowered to fit the open-file limit.
    /// </summary>
    public int MaxConnections { get; set; } = 10_000;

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

    /// <summary>Where ranks are kept: each server's memory, or a shared Redis.</summary>
    public RankingSettings Ranking { get; set; } = new();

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
            IdentifierSecret = string.IsNullOrEmpty(IdentifierSecret) ? null : IdentifierSecret,
            CacheRanks = CacheRanks,
            RankRefreshInterval = RankRefreshInterval,
            RedisRanks = Ranking.ToRedisOptions(),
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
