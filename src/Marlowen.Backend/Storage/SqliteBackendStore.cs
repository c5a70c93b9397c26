using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Marlowen.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the writer.
/// Transactions begin IMMEDIATE, which takes the write lock up front and makes read-then-write safe.
/// </summary>
public class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;

    /// <param name="path">The database file; its folder is created when missing.</param>
    public SqliteBackendStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
        changes = new SqliteChangeFeed(connectionString);
        checkpointer = new SqliteCheckpointer(OpenConnectionAsync);
        writer = new SqliteBatchWriter(OpenWriterAsync, IsUnavailable, checkpointer.AfterCommitAsync);
    }

    private readonly SqliteBatchWriter writer;
    private readonly SqliteCheckpointer checkpointer;

    private async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            await SqliteCheckpointer.PrepareWriterAsync(c, ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Writes run on the batch writer's one long-lived connection.</summary>
    protected override bool ReusesCommands => true;

    /// <summary>Writes that many callers make at once (posts) go through the one writer, committed in small batches.</summary>
    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        writer.WriteAsync(work, ct);

    private readonly SqliteChangeFeed changes;

    /// <summary>SQLite compares text by its bytes, so a prefix is an index range.</summary>
    protected override string NamePrefixCondition => "display_name_key >= @prefix AND display_name_key < @upper";

    public override ChangeFeed Changes => changes;

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        Task.CompletedTask;

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteExtendedErrorCode: 2067 or 1555 };

    /// <summary>The file busy past the timeout, locked, unreadable, unopenable or its disk full.</summary>
    public override bool IsUnavailable(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 or 15 };

    public override void ForgetConnections() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    public override async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync().ConfigureAwait(false);
        await checkpointer.DisposeAsync().ConfigureAwait(false);
        await changes.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        GC.SuppressFinalize(this);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
