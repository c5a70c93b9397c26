using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;
using Npgsql;

namespace Marlowen.Bench;

/// <summary>
/// A throw-away backend database for the backend benchmarks: PostgreSQL in a fresh schema when
/// MARLOWEN_BENCH_PG holds a connection string, else SQLite in a temporary folder.
/// </summary>
public sealed class BackendBenchDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "MARLOWEN_BENCH_PG";

    private readonly string? folder;
    private readonly string? schema;
    private readonly string? adminConnection;

    private BackendBenchDatabase(BackendOptions options, string description, string? folder, string? schema, string? adminConnection)
    {
        Options = options;
        Description = description;
        this.folder = folder;
        this.schema = schema;
        this.adminConnection = adminConnection;
    }

    /// <summary>
    /// The statistic the backend benchmarks rank, post to and read: League's rules (aggregation, reset) without its
    /// run check, since these measure the board's storage and index path and a league post is played again first.
    /// </summary>
    public const string Statistic = "Bench";

    public BackendOptions Options { get; }

    public string Description { get; }

    /// <summary>Server settings (section Marlowen) naming the same database.</summary>
    public IEnumerable<KeyValuePair<string, string?>> ServerSettings => Options.Database == BackendDatabase.Postgres
        ? [new("Marlowen:Database", "postgres"), new("Marlowen:ConnectionString", Options.PostgresConnectionString)]
        : [new("Marlowen:Database", "sqlite"), new("Marlowen:DataDirectory", folder), new("Marlowen:SqliteFile", Path.GetFileName(Options.SqlitePath))];

    public static async Task<BackendBenchDatabase> CreateAsync()
    {
        var pg = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(pg))
        {
            var folder = Directory.CreateTempSubdirectory("marlowen-bench-").FullName;
            var path = Path.Combine(folder, "bench.db");
            return new BackendBenchDatabase(new BackendOptions { Database = BackendDatabase.Sqlite, SqlitePath = path }, "SQLite (temporary file)", folder, null, null);
        }
        var schema = "bench_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        await using (var c = new NpgsqlConnection(pg))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var withSchema = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
        return new BackendBenchDatabase(new BackendOptions { Database = BackendDatabase.Postgres, PostgresConnectionString = withSchema },
            $"PostgreSQL (schema {schema})", null, schema, pg);
    }

    /// <summary>
    /// Creates <paramref name="players"/> accounts, each with a <see cref="Statistic"/> value, through the storage interface the
    /// service itself writes through (one account and one statistic write per player, several writers at once),
    /// skipping only what a real login adds on top: hashing the identifier and opening a session.
    /// </summary>
    public async Task<(double Seconds, int Players)> BulkLoadAsync(int players, int seed, TextWriter output)
    {
        await using var backend = await GameBackend.OpenAsync(Options with { CacheRanks = false });
        var store = backend.Store;
        var board = await DefineStatisticAsync(backend);
        var now = TimeProvider.System.GetUtcNow().UtcTicks;
        // On SQLite the writes of many callers share the store's batches.
        var writers = Math.Max(8, Environment.ProcessorCount);
        var started = Stopwatch.GetTimestamp();
        var done = 0;
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = writers }, async (i, ct) =>
        {
            var random = new Random(seed + i);
            var hash = new byte[32];
            random.NextBytes(hash);
            var id = (0xB000_0000_0000_0000UL + (ulong)i).ToString("X16", CultureInfo.InvariantCulture);
            await store.CreatePlayerAsync(hash, id, now, null, ct);
            await store.ApplyStatisticWritesAsync(id, [new StatisticWrite(board.Name, board.CurrentVersion, board.Aggregation, random.Next(0, 1_000_000))], now + i, ct);
            var n = Interlocked.Increment(ref done);
            if (n % 100_000 == 0)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  loaded {n} players"));
            }
        });
        return (Stopwatch.GetElapsedTime(started).TotalSeconds, players);
    }

    /// <summary>
    /// On PostgreSQL, <paramref name="players"/> accounts with <see cref="Statistic"/> values made by SQL in the database itself
    /// (a million rows a statement), for leagues too large to load through the storage interface; on SQLite,
    /// <see cref="BulkLoadAsync"/>. Values are uniform in 0 to 999,999, so about ten players share each.
    /// </summary>
    public async Task<(double Seconds, int Players)> SeedAsync(int players, int seed, TextWriter output)
    {
        if (Options.Database != BackendDatabase.Postgres)
        {
            return await BulkLoadAsync(players, seed, output);
        }
        int version;
        await using (var backend = await GameBackend.OpenAsync(Options with { CacheRanks = false }))
        {
            version = (await DefineStatisticAsync(backend)).CurrentVersion;
        }
        var now = TimeProvider.System.GetUtcNow().UtcTicks;
        var started = Stopwatch.GetTimestamp();
        await using var c = new NpgsqlConnection(Options.PostgresConnectionString);
        await c.OpenAsync();
        async Task Exec(string sql, params (string, object)[] parameters)
        {
            await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
            foreach (var (n, v) in parameters)
            {
                cmd.Parameters.AddWithValue(n, v);
            }
            await cmd.ExecuteNonQueryAsync();
        }
        await Exec("SELECT setseed(@s)", ("s", seed / 1000.0));
        // The same ids as the bulk load: B000000000000000 and up (to_hex of the negative bigint gives its 16 digits).
        const string id = "upper(to_hex(-5764607523034234880 + i))";
        for (var from = 0; from < players; from += 1_000_000)
        {
            var to = Math.Min(players, from + 1_000_000) - 1;
            await Exec($"INSERT INTO players (player_id, custom_id_hash, created_at, last_login_at) " +
                $"SELECT {id}, md5(i::text) || md5((i + 7)::text), @now, @now FROM generate_series(@from, @to) i",
                ("now", now), ("from", (long)from), ("to", (long)to));
            await Exec($"INSERT INTO player_statistics (statistic_name, version, player_id, value, sort_value, reached_at) " +
                $"SELECT @n, @v, {id}, x, -x, @now + i FROM (SELECT i, floor(random() * 1000000)::bigint AS x FROM generate_series(@from, @to) i) s",
                ("n", Statistic), ("v", version), ("now", now), ("from", (long)from), ("to", (long)to));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  seeded {to + 1} players by SQL"));
        }
        await Exec("ANALYZE players");
        await Exec("ANALYZE player_statistics");
        return (Stopwatch.GetElapsedTime(started).TotalSeconds, players);
    }

    /// <summary>
    /// Defines <see cref="Statistic"/> with League's aggregation and reset as the seed has them, client-writable;
    /// defining it again leaves its version and values as they are.
    /// </summary>
    public static async Task<StatisticDefinition> DefineStatisticAsync(GameBackend backend)
    {
        var league = await backend.Store.GetStatisticAsync("League", CancellationToken.None)
            ?? throw new InvalidOperationException("the seed has no League statistic");
        var defined = await backend.Admin.DefineStatisticAsync(new DefineStatisticRequest(Statistic, league.Aggregation, ClientCanWrite: true, league.ResetInterval));
        return defined.Value ?? throw new InvalidOperationException($"defining {Statistic}: {defined.Error!.Message}");
    }

    /// <summary>Defines <see cref="Statistic"/> in the database <paramref name="options"/> name, before a server opens it.</summary>
    public static async Task DefineStatisticAsync(BackendOptions options)
    {
        await using var backend = await GameBackend.OpenAsync(options with { CacheRanks = false });
        await DefineStatisticAsync(backend);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
        if (schema is not null)
        {
            await using var c = new NpgsqlConnection(adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Reads "--name value" from the benchmark's arguments.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>Reads "--name text" from the benchmark's arguments; null when absent.</summary>
    public static string? TextOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The value at fraction <paramref name="p"/> of sorted samples.</summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
