using System.Data.Common;
using System.Threading.Channels;

namespace Marlowen.Backend.Storage;

/// <summary>
/// SQLite's one writer, as one task of our own: callers queue their writes, and the writer commits whatever
/// is waiting (up to <see cref="MaxBatch"/> callers) in one transaction on a connection it keeps open. Posts
/// then never wait for each other's locks and commits. Should one caller's work fail, the batch runs again
/// with each caller's work in a savepoint, so that one rolls back alone. A caller hears back only after the commit, so an acknowledged write is exactly
/// as durable as one committed alone.
/// </summary>
internal sealed class SqliteBatchWriter : IAsyncDisposable
{
    public const int MaxBatch = 64;

    private readonly Channel<Job> jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly Func<Exception, bool> failsAll;
    private readonly Func<DbConnection, Task> afterCommit;
    private readonly Task loop;

    /// <param name="failsWholeBatch">Whether an exception means the database failed (the whole batch fails) rather than one caller's work.</param>
    /// <param name="onCommitted">Runs on the writer's connection after each commit, once the batch's callers have their answers.</param>
    public SqliteBatchWriter(Func<CancellationToken, Task<DbConnection>> openConnection, Func<Exception, bool> failsWholeBatch, Func<DbConnection, Task> onCommitted)
    {
        open = openConnection;
        failsAll = failsWholeBatch;
        afterCommit = onCommitted;
        loop = Task.Run(LoopAsync);
    }

    private abstract class Job(CancellationToken ct)
    {
        public CancellationToken Ct { get; } = ct;

        public abstract Task RunAsync(DbConnection c, DbTransaction tx);

        public abstract void Commit();

        public abstract void Fail(Exception e);

        public abstract void Cancel();
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) : Job(ct)
    {
        private T? result;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection c, DbTransaction tx) =>
            result = await work(c, tx, CancellationToken.None).ConfigureAwait(false);

        public override void Commit() => Done.TrySetResult(result!);

        public override void Fail(Exception e) => Done.TrySetException(e);

        public override void Cancel() => Done.TrySetCanceled(Ct);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var job = new Job<T>(work, ct);
        ObjectDisposedException.ThrowIf(!jobs.Writer.TryWrite(job), this);
        return job.Done.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        var ran = new List<Job>(MaxBatch);
        DbConnection? c = null;
        while (await jobs.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            ran.Clear();
            while (batch.Count < MaxBatch && jobs.Reader.TryRead(out var job))
            {
                if (job.Ct.IsCancellationRequested)
                {
                    job.Cancel();
                }
                else
                {
                    batch.Add(job);
                }
            }
            if (batch.Count == 0)
            {
                continue;
            }
            try
            {
                c ??= await open(CancellationToken.None).ConfigureAwait(false);
                if (!await RunWholeAsync(batch, c).ConfigureAwait(false))
                {
                    // A caller's own work failed: run the batch again, each caller in a savepoint, so that it fails alone.
                    await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
                    foreach (var job in batch)
                    {
                        await RunOneAsync(job, c, tx, ran).ConfigureAwait(false);
                    }
                    await tx.CommitAsync().ConfigureAwait(false);
                    ran.ForEach(j => j.Commit());
                }
                await afterCommit(c).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // The writer outlives any one batch: every failure goes to the batch's callers.
            catch (Exception e)
#pragma warning restore CA1031
            {
                // The transaction as a whole failed (the file unreachable, say): nothing of it was kept.
                batch.ForEach(j => j.Fail(e));
                if (c is not null)
                {
                    await c.DisposeAsync().ConfigureAwait(false);
                    c = null;
                }
            }
        }
        if (c is not null)
        {
            await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The batch in one transaction with no savepoints (they cost two more statements a caller), committed and
    /// answered; false, with nothing kept, when a caller's own work failed.
    /// </summary>
    private async Task<bool> RunWholeAsync(List<Job> batch, DbConnection c)
    {
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        foreach (var job in batch)
        {
            try
            {
                await job.RunAsync(c, tx).ConfigureAwait(false);
            }
            catch (Exception e) when (!failsAll(e))
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                return false;
            }
        }
        await tx.CommitAsync().ConfigureAwait(false);
        batch.ForEach(j => j.Commit());
        return true;
    }

    /// <summary>One caller's work in a savepoint; a caller's own failure is rolled back and reported to it alone.</summary>
    private async Task RunOneAsync(Job job, DbConnection c, DbTransaction tx, List<Job> ran)
    {
        const string point = "w";
        await tx.SaveAsync(point).ConfigureAwait(false);
        try
        {
            await job.RunAsync(c, tx).ConfigureAwait(false);
            await tx.ReleaseAsync(point).ConfigureAwait(false);
            ran.Add(job);
        }
        catch (Exception e) when (!failsAll(e))
        {
            await tx.RollbackAsync(point).ConfigureAwait(false);
            await tx.ReleaseAsync(point).ConfigureAwait(false);
            job.Fail(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        jobs.Writer.TryComplete();
        await loop.ConfigureAwait(false);
    }
}
