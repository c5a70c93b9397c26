using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

public sealed class SqliteServiceTests : ServiceBehaviourTests, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("marlowen-backend-").FullName;

    protected override Task<IBackendStore> CreateStoreAsync() =>
        Task.FromResult<IBackendStore>(new SqliteBackendStore(Path.Combine(_folder, "backend.db")));

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public sealed class PostgresServiceTests : ServiceBehaviourTests, IPostgresTests
{
    private string? _schema;

    protected override async Task<IBackendStore> CreateStoreAsync()
    {
        var (schema, cs) = await PostgresTestDatabase.CreateSchemaAsync();
        _schema = schema;
        return new PostgresBackendStore(cs);
    }

    protected override async Task CleanUpAsync()
    {
        if (_schema is not null)
        {
            await PostgresTestDatabase.DropSchemaAsync(_schema);
        }
    }
}
