using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Marlowen.Backend.Storage;

/// <summary>
/// SQLite has no notifications. Each change that caches depend on adds one to a counter in the settings table
/// in the same transaction, and before a cached entry is trusted the counter is read on a connection kept open for
/// it: a one-row read with no connection to open, so a revocation by another process (an admin command)
/// takes effect on the next request.
/// <para>
/// Every request reads the counter, so readers do not take turns: each takes a connection of its own from a
/// small set kept open (one lock around one read would make every request queue behind whichever reader the
/// machine happened to pause).
/// </para>
/// </summary>
internal sealed class SqliteChangeFeed(string connectionString) : ChangeFeed
{
    public const string CounterName = "cache-changes";

    /// <summary>Readers kept open past a burst; more are opened while more read at once.</summary>
    private const int KeptReaders = 32;

    private readonly ConcurrentBag<SqliteCommand> readers = [];
    private volatile bool disposed;
    private long last = -1;

    public override bool Live => true;

    public override ValueTask CatchUpAsync(CancellationToken ct)
    {
        if (!readers.TryTake(out var read))
        {
            read = OpenReader();
        }
        long now;
        try
        {
            now = read.ExecuteScalar() is string s ? long.Parse(s, CultureInfo.InvariantCulture) : 0;
        }
        catch
        {
            Close(read);
            throw;
        }
        if (disposed || readers.Count >= KeptReaders)
        {
            Close(read);
        }
        else
        {
            readers.Add(read);
        }
        // Whoever first sees a new count tells the caches; -1 is the count before the first read.
        var before = Interlocked.Exchange(ref last, now);
        if (before != now && before >= 0)
        {
            Raise(new StoreChange(ChangeKind.Everything, ""));
        }
        return ValueTask.CompletedTask;
    }

    private SqliteCommand OpenReader()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            var read = connection.CreateCommand();
            read.CommandText = "SELECT value FROM settings WHERE name = '" + CounterName + "'";
            read.Prepare();
            return read;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Close(SqliteCommand read)
    {
        var connection = read.Connection;
        read.Dispose();
        connection?.Dispose();
    }

    public override async ValueTask DisposeAsync()
    {
        disposed = true;
        while (readers.TryTake(out var read))
        {
            Close(read);
        }
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
