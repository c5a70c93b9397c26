using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Marlowen.Backend.Storage;

/// <summary>
/// SQLite has no notifications. Each change that caches depend on adds one to a counter in the settings table
/// in the same transaction, and before a cached entry is trusted the counter is read on a connection kept open for
/// it: a one-row read with no connection to open, so a revocation by another process (an admin command)
/// takes effect on the next request.
/// </summary>
internal sealed class SqliteChangeFeed(string connectionString) : ChangeFeed
{
    public const string CounterName = "cache-changes";

    private readonly Lock _lock = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _read;
    private long _last = -1;

    public override bool Live => true;

    public override ValueTask CatchUpAsync(CancellationToken ct)
    {
        long now;
        lock (_lock)
        {
            if (_read is null)
            {
                _connection = new SqliteConnection(connectionString);
                _connection.Open();
                _read = _connection.CreateCommand();
                _read.CommandText = "SELECT value FROM settings WHERE name = '" + CounterName + "'";
            }
            now = _read.ExecuteScalar() is string s ? long.Parse(s, CultureInfo.InvariantCulture) : 0;
            if (now == _last)
            {
                return ValueTask.CompletedTask;
            }
            var first = _last < 0;
            _last = now;
            if (first)
            {
                return ValueTask.CompletedTask;
            }
        }
        Raise(new StoreChange(ChangeKind.Everything, ""));
        return ValueTask.CompletedTask;
    }

    public override async ValueTask DisposeAsync()
    {
        lock (_lock)
        {
            _read?.Dispose();
            _connection?.Dispose();
            _read = null;
        }
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
