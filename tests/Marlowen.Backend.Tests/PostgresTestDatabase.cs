using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Marlowen.Backend.Tests;

/// <summary>
/// The PostgreSQL the tests may use: MARLOWEN_TEST_PG holds its connection string. Without it the PostgreSQL
/// tests are skipped, unless MARLOWEN_REQUIRE_PG=1, in which case they run and fail.
/// </summary>
public static class PostgresTestDatabase
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("MARLOWEN_TEST_PG");

    public static bool Required => Environment.GetEnvironmentVariable("MARLOWEN_REQUIRE_PG") == "1";

    public static string? SkipReason => string.IsNullOrEmpty(ConnectionString) && !Required
        ? "MARLOWEN_TEST_PG is not set" : null;

    /// <summary>A fresh schema that only the caller uses; its connection string puts it first on the search path.</summary>
    public static async Task<(string Schema, string ConnectionString)> CreateSchemaAsync()
    {
        var cs = ConnectionString;
        if (string.IsNullOrEmpty(cs))
        {
            throw new InvalidOperationException("MARLOWEN_REQUIRE_PG=1 but MARLOWEN_TEST_PG is not set.");
        }
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (schema, new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString());
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Test classes that need PostgreSQL carry this marker; <see cref="StoreFactAttribute"/> skips them without it.</summary>
public interface IPostgresTests;

/// <summary>Test classes that need redis-server carry this marker; skipped without it, as <see cref="RedisNode.SkipReason"/> says.</summary>
public interface IRedisTests;

/// <summary>A fact that is skipped in classes marked <see cref="IPostgresTests"/> when no PostgreSQL is configured.</summary>
[XunitTestCaseDiscoverer("Marlowen.Backend.Tests.StoreFactDiscoverer", "Marlowen.Backend.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory with the same skipping as <see cref="StoreFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Marlowen.Backend.Tests.StoreTheoryDiscoverer", "Marlowen.Backend.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        if (StoreSkip.For(testMethod) is { } reason)
        {
            return [new XunitSkippedDataRowTestCase(sink, display, displayOptions, testMethod, reason)];
        }
        return new FactDiscoverer(sink).Discover(discoveryOptions, testMethod, factAttribute);
    }
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (StoreSkip.For(testMethod) is { } reason)
        {
            return [new XunitSkippedDataRowTestCase(sink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)];
        }
        return new TheoryDiscoverer(sink).Discover(discoveryOptions, testMethod, factAttribute);
    }
}

internal static class StoreSkip
{
    public static string? For(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        return (typeof(IPostgresTests).IsAssignableFrom(type) ? PostgresTestDatabase.SkipReason : null)
            ?? (typeof(IRedisTests).IsAssignableFrom(type) ? RedisNode.SkipReason : null);
    }
}
