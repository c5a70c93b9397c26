using System.Data.Common;
using System.Globalization;

namespace Marlowen.Backend.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection of its own, so that the writer's
/// commits never do it. Left to itself SQLite checkpoints inside whichever commit takes the log past 1,000
/// pages: under a stream of posts that is many times a second, and every post of that batch waits for the
/// copy and its file syncs (10-20 ms here). Commits stay exactly as durable: a checkpoint only moves pages that
/// are already committed to the log.
/// <para>
/// A checkpoint beside a busy writer rarely reaches the log's end, and the log starts again from its beginning
/// only once all of it has been copied; so when the log grows long the writer, between batches, copies the few
/// pages left itself, and its next commit starts the log afresh.
/// </para>
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    /// <summary>How often the log is copied back while commits come in.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    /// <summary>A log of this many pages (16 MB of 4 kB pages) is brought to its end by the writer.</summary>
    private const long RestartPages = 4096;

    /// <summary>Without word from the background copy for this many commits, the writer copies on its own.</summary>
    private const int UnattendedCommits = 200;

    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private long committed;
    private long copiedAt;
    private volatile bool restartDue;
    private int busy;

    public SqliteCheckpointer(Func<CancellationToken, Task<DbConnection>> openConnection)
    {
        open = openConnection;
        loop = Task.Run(LoopAsync);
    }

    /// <summary>Turns off checkpoints inside commits on the writer's connection.</summary>
    public static async Task PrepareWriterAsync(DbConnection writer, CancellationToken ct)
    {
        await using var cmd = writer.CreateCommand();
        cmd.CommandText = "PRAGMA wal_autocheckpoint=0";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Called by the writer after each commit (its callers already answered) on its own connection.</summary>
    public async Task AfterCommitAsync(DbConnection writer)
    {
        var commits = Interlocked.Increment(ref committed);
        if (!restartDue && commits - Interlocked.Read(ref copiedAt) < UnattendedCommits)
        {
            return;
        }
        if (Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            return; // the background copy is running; try after the next commit
        }
        try
        {
            await CheckpointAsync(writer, CancellationToken.None).ConfigureAwait(false);
            restartDue = false;
            Interlocked.Exchange(ref copiedAt, commits);
        }
        catch (DbException)
        {
            // Committed work is safe in the log; a later commit tries again.
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    private async Task LoopAsync()
    {
        DbConnection? c = null;
        long seen = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(Interval, stop.Token).ConfigureAwait(false);
                var commits = Interlocked.Read(ref committed);
                if (commits == seen || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
                {
                    continue;
                }
                try
                {
                    c ??= await open(stop.Token).ConfigureAwait(false);
                    var logPages = await CheckpointAsync(c, stop.Token).ConfigureAwait(false);
                    seen = commits;
                    Interlocked.Exchange(ref copiedAt, commits);
                    if (logPages >= RestartPages)
                    {
                        restartDue = true;
                    }
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
                {
                    // The writer takes over until a later pass works (the file busy or unreachable for a moment).
                    if (c is not null)
                    {
                        await c.DisposeAsync().ConfigureAwait(false);
                        c = null;
                    }
                }
                finally
                {
                    Volatile.Write(ref busy, 0);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            if (c is not null)
            {
                await c.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>A checkpoint that waits for no reader and no writer; the log's length in pages.</summary>
    private static async Task<long> CheckpointAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // One row: busy, pages in the log, pages copied.
        return await r.ReadAsync(ct).ConfigureAwait(false) ? Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) : 0;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await loop.ConfigureAwait(false);
        stop.Dispose();
    }
}
