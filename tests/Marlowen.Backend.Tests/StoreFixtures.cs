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

public sealed class PostgresServiceTests : ServiceBehaviourTests, IPostgresTests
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
