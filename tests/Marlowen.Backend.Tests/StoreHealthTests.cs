/*
 * Checks that PingAsync reports an unusable database by returning false instead of throwing, both
 * when no server answers and when the tables have not been created.
 */
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

public sealed class StoreHealthTests
{
    [Fact]
    public async Task Ping_answers_false_for_an_unreachable_database_and_true_for_a_migrated_one()
    {
        // Nothing normally listens on port 1, and Timeout=1 limits the connection attempt to one
        // second.
        await using (var gone = new PostgresBackendStore("Host=127.0.0.1;Port=1;Username=x;Password=y;Database=z;Timeout=1"))
        {
            Assert.False(await gone.PingAsync(CancellationToken.None));
        }
        var folder = Directory.CreateTempSubdirectory("marlowen-health-").FullName;
        try
        {
            await using var store = new SqliteBackendStore(Path.Combine(folder, "h.db"));
            Assert.False(await store.PingAsync(CancellationToken.None)); // not migrated yet: no migrations table
            // The same store instance must change its answer once initialised, without being
            // reopened.
            await store.InitializeAsync(DateTimeOffset.UtcNow.UtcTicks, CancellationToken.None);
            Assert.True(await store.PingAsync(CancellationToken.None));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
