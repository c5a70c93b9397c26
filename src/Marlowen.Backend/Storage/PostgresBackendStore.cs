using System.Data.Common;
using Npgsql;

namespace Marlowen.Backend.Storage;

/// <summary>
/// The scale-out store: many stateless servers over one PostgreSQL database. Servers hold no state of their
/// own, so any of them can answer any request.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    // Any fixed number: every server starting at once waits on the same advisory lock while migrating.
    private const long MigrationLockId = 0x4D61726C6F77656E;

    private readonly NpgsqlDataSource dataSource;

    public PostgresBackendStore(string connectionString)
    {
        // Statements the server runs often are prepared on the database once per connection, unless the operator chose otherwise.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 32;
        }
        dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
        changes = new PostgresChangeFeed(connectionString);
    }

    private readonly PostgresChangeFeed changes;

    public override ChangeFeed Changes => changes;

    protected override bool CommitsStatementsAlone => true;

    protected override async Task NotifyAsync(DbConnection connection, DbTransaction? transaction, StoreChange change, CancellationToken ct)
    {
        await using var cmd = Command(connection, transaction, "SELECT pg_notify(@c, @p)", ("c", PostgresChangeFeed.Channel), ("p", PostgresChangeFeed.Payload(change)));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        await using var cmd = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@id)", ("id", MigrationLockId));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>
    /// Connection failures, a server shutting down or starting (57P01-57P03), too many connections (53300) and
    /// the pool's own timeout; Npgsql marks these transient. A statement's own fault (a constraint, bad SQL) is not.
    /// </summary>
    public override bool IsUnavailable(Exception exception) => exception switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        _ => false,
    };

    public override void ForgetConnections() => dataSource.Clear();

    public override async ValueTask DisposeAsync()
    {
        await changes.DisposeAsync().ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
