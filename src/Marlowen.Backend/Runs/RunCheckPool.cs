using System.Collections.Concurrent;
using System.Diagnostics;

namespace Marlowen.Backend.Runs;

/// <summary>
/// Plays runs on a fixed number of threads of its own, with a bounded queue in front: a check takes a core for as
/// long as the run replays, so a burst of posts waits (or is told to come back) rather than taking every core of
/// the server. The threads start with the first check.
/// </summary>
internal sealed class RunCheckPool : IDisposable
{
    private readonly IRunChecker checker;
    private readonly RunCheckOptions options;
    private readonly BlockingCollection<Job> queue;
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stopping = new();
    private List<Thread>? threads;

    // Runs taken and not yet done, playing or waiting. Counted apart from the queue, so that a burst that comes
    // before the checkers' threads have taken their first runs still finds a place for every idle checker.
    private int admitted;

    // The mean seconds a check took lately, for telling a client when to come back.
    private double meanSeconds = 0.5;

    public RunCheckPool(IRunChecker checker, RunCheckOptions options)
    {
        this.checker = checker;
        this.options = options;
        queue = new BlockingCollection<Job>();
    }

    public IRunChecker Checker => checker;

    public int Checkers => options.EffectiveCheckers;

    /// <summary>Checks waiting and being played now.</summary>
    public int Pending => Volatile.Read(ref admitted);

    /// <summary>At most every checker busy and the queue full.</summary>
    private int Capacity => Checkers + Math.Max(1, options.QueueLength);

    /// <summary>
    /// Queues the run; null when the queue is full (the caller answers busy). The task ends with the replay, or with
    /// <see cref="TimeoutException"/> past the run's time limit, or cancelled with <paramref name="ct"/>.
    /// </summary>
    public Task<RunReplayed>? TryQueue(RecordedRun run, CancellationToken ct)
    {
        Start();
        if (Interlocked.Increment(ref admitted) > Capacity)
        {
            Interlocked.Decrement(ref admitted);
            return null;
        }
        var job = new Job(run, options.TimeLimit(run.Seconds), ct);
        // Whatever ends the job gives its place back.
        _ = job.Done.Task.ContinueWith(_ => Interlocked.Decrement(ref admitted), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            queue.Add(job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            // Stopping: no more checks.
            job.Done.TrySetCanceled(CancellationToken.None);
            return null;
        }
        return job.Done.Task;
    }

    /// <summary>Plays the run on the calling thread, with its time limit (for operators' re-checks).</summary>
    public RunReplayed Play(RecordedRun run, CancellationToken ct) => Play(new Job(run, options.TimeLimit(run.Seconds), ct));

    /// <summary>Seconds after which a client told "busy" may find room: the work ahead of it shared by the checkers.</summary>
    public int RetryAfterSeconds()
    {
        var ahead = Pending;
        var seconds = Math.Ceiling(ahead * Volatile.Read(ref meanSeconds) / Checkers);
        return (int)Math.Clamp(seconds, 1, 30);
    }

    private void Start()
    {
        if (Volatile.Read(ref threads) is not null)
        {
            return;
        }
        lock (gate)
        {
            if (threads is not null)
            {
                return;
            }
            var made = new List<Thread>();
            for (var i = 0; i < Checkers; i++)
            {
                var t = new Thread(Work) { IsBackground = true, Name = $"run check {i + 1}" };
                t.Start();
                made.Add(t);
            }
            Volatile.Write(ref threads, made);
        }
    }

    private void Work()
    {
        try
        {
            foreach (var job in queue.GetConsumingEnumerable(stopping.Token))
            {
                if (job.Caller.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Caller);
                    continue;
                }
                try
                {
                    job.Done.TrySetResult(Play(job));
                }
                catch (OperationCanceledException) when (job.Caller.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Caller);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    job.Done.TrySetException(e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private RunReplayed Play(Job job)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Caller, stopping.Token);
        limit.CancelAfter(job.Limit);
        var started = Stopwatch.GetTimestamp();
        try
        {
            return checker.Replay(job.Run, limit.Token);
        }
        catch (OperationCanceledException) when (!job.Caller.IsCancellationRequested && !stopping.IsCancellationRequested)
        {
            throw new TimeoutException($"the check took longer than its limit of {job.Limit.TotalSeconds:0.#} s for a run of {job.Run.Seconds:0} s");
        }
        finally
        {
            var took = Stopwatch.GetElapsedTime(started).TotalSeconds;
            // Not exact under races; it only tells clients when to come back.
            Volatile.Write(ref meanSeconds, (Volatile.Read(ref meanSeconds) * 0.9) + (took * 0.1));
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        queue.CompleteAdding();
        while (queue.TryTake(out var left))
        {
            left.Done.TrySetCanceled();
        }
        List<Thread>? started;
        lock (gate)
        {
            started = threads;
        }
        // A check under way sees the stop at its next frames; the queue and the token are left to the collector,
        // since a thread that outlives the wait may still touch them.
        foreach (var t in started ?? [])
        {
            t.Join(TimeSpan.FromSeconds(5));
        }
    }

    private sealed class Job(RecordedRun run, TimeSpan limit, CancellationToken caller)
    {
        public RecordedRun Run { get; } = run;

        public TimeSpan Limit { get; } = limit;

        public CancellationToken Caller { get; } = caller;

        public TaskCompletionSource<RunReplayed> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
