/*
 * Guards the shipped SQL migrations: version numbers must be unique, the list must already come
 * sorted by them, and no script may be blank.
 */
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

public sealed class MigrationTests
{
    [Fact]
    public void TheShippedMigrationsHaveOneFileANumberAndRunInOrder()
    {
        var migrations = SqlBackendStore.Migrations();
        Assert.Equal(migrations.Select(m => m.Version).Distinct().Count(), migrations.Count);
        Assert.Equal(migrations.Select(m => m.Version).Order(), migrations.Select(m => m.Version));
        Assert.All(migrations, m => Assert.False(string.IsNullOrWhiteSpace(m.Sql), m.Name));
    }
}
