using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

/// <summary>SQLite with ranks held in memory (its default).</summary>
public class SqliteServiceTests : ServiceBehaviourTests, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-backend-").FullName;

    protected override Task<IBackendStore> CreateStoreAsync() => Task.FromResult(OpenSameDatabase());

    protected override IBackendStore OpenSameDatabase() => new SqliteBackendStore(Path.Combine(folder, "backend.db"));

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>SQLite with ranks counted in SQL, as servers sharing a database do.</summary>
public sealed class SqliteCountingServiceTests : SqliteServiceTests
{
    protected override bool CacheRanks => false;
}

/// <summary>SQLite with ranks in Redis (a shared redis-server the tests start, keys of their own).</summary>
public sealed class SqliteRedisServiceTests : SqliteServiceTests, IRedisTests
{
    protected override Task<RedisRankOptions?> RedisRanksAsync() => SharedRedis.OptionsAsync();
}

/// <summary>PostgreSQL with ranks in Redis.</summary>
public sealed class PostgresRedisServiceTests : PostgresServiceTests, IRedisTests
{
    protected override Task<RedisRankOptions?> RedisRanksAsync() => SharedRedis.OptionsAsync();
}

public class PostgresServiceTests : ServiceBehaviourTests, IPostgresTests
{
    private string? schema;
    private string? connectionString;

    protected override async Task<IBackendStore> CreateStoreAsync()
    {
        (schema, connectionString) = await PostgresTestDatabase.CreateSchemaAsync();
        return OpenSameDatabase();
    }

    protected override IBackendStore OpenSameDatabase() => new PostgresBackendStore(connectionString!);

    protected override async Task CleanUpAsync()
    {
        if (schema is not null)
        {
            await PostgresTestDatabase.DropSchemaAsync(schema);
        }
    }
}

/// <summary>One redis-server for the test run's ordinary Redis tests, each with a key prefix of its own; stopped when the run ends.</summary>
internal static class SharedRedis
{
    private static readonly Lazy<Task<RedisNode>> Node = new(async () =>
    {
        var node = await RedisNode.StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => node.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return node;
    });

    public static async Task<RedisRankOptions?> OptionsAsync() =>
        new RedisRankOptions { Configuration = (await Node.Value).Endpoint, KeyPrefix = "t" + Guid.NewGuid().ToString("N")[..12] + ":" };
}
