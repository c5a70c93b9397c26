using System.Diagnostics;
using StackExchange.Redis;

namespace Marlowen.Backend.Ranking;

/// <summary>Rebuilding boards from the database, taking in an outage's posts, and the size check.</summary>
internal sealed partial class RedisRankIndex
{
    /// <summary>Values sent to Redis per load script.</summary>
    private const int LoadBatch = 2000;

    /// <summary>Load scripts in flight at once.</summary>
    private const int LoadsInFlight = 4;

    /// <summary>How long a builder holds the build without renewing it; a builder that died frees it after this.</summary>
    private static readonly TimeSpan BuildLease = TimeSpan.FromSeconds(30);

    /// <summary>Starts a build in the background unless this process runs one already or tried a moment ago.</summary>
    private void StartBuild(Board b, string reason, bool replace = false)
    {
        if (stopping.IsCancellationRequested || Interlocked.CompareExchange(ref b.Building, 1, 0) != 0)
        {
            return;
        }
        if (!replace && Stopwatch.GetTimestamp() < Interlocked.Read(ref b.NextBuildTry))
        {
            Volatile.Write(ref b.Building, 0);
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await BuildAsync(b, reason, replace).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
            }
#pragma warning disable CA1031 // Readers go to the database meanwhile, and the next one that finds the board missing tries again.
            catch (Exception e)
#pragma warning restore CA1031
            {
                log.RebuildFailed(b.Id, e.GetType().Name);
            }
            finally
            {
                // Others' builds are waited for by reading the database, not by asking Redis on every read.
                Interlocked.Exchange(ref b.NextBuildTry, Stopwatch.GetTimestamp() + Stopwatch.Frequency / 4);
                Volatile.Write(ref b.Building, 0);
            }
        });
    }

    private async Task BuildAsync(Board b, string reason, bool replace)
    {
        var token = Guid.NewGuid().ToString("N");
        var lease = (long)BuildLease.TotalMilliseconds;
        var begun = await EvalAsync(RedisRankScripts.BeginBuild, b.BeginKeys, [token, lease, replace ? "1" : "0"]).ConfigureAwait(false);
        if (begun is null || (long)begun != 1)
        {
            return; // out of reach, built already, or another server builds it
        }
        log.Rebuilding(b.Id, reason);
        var started = Stopwatch.GetTimestamp();
        var current = (await store.GetStatisticAsync(b.Name, stopping.Token).ConfigureAwait(false))?.Version;
        var inFlight = new Queue<Task<RedisResult>>();
        var batch = new List<RedisValue>(2 + (3 * LoadBatch)) { token, lease };

        async Task<bool> SendAsync()
        {
            inFlight.Enqueue(db.ScriptEvaluateAsync(RedisRankScripts.Load, b.LoadKeys, [.. batch]));
            batch.RemoveRange(2, batch.Count - 2);
            while (inFlight.Count >= LoadsInFlight)
            {
                if ((long)await inFlight.Dequeue().ConfigureAwait(false) < 0)
                {
                    return false;
                }
            }
            return true;
        }

        try
        {
            await foreach (var row in store.ReadRankOrderAsync(b.Name, b.Version, stopping.Token).ConfigureAwait(false))
            {
                var key = RankKey.Of(row.Value, row.ReachedAt, row.PlayerId);
                batch.Add(RankMember.Score(key));
                batch.Add(RankMember.Of(key));
                batch.Add(RankMember.Player(key.Player));
                if (batch.Count >= 2 + (3 * LoadBatch) && !await SendAsync().ConfigureAwait(false))
                {
                    return; // the lease ran out and another server took the build
                }
            }
            if (batch.Count > 2 && !await SendAsync().ConfigureAwait(false))
            {
                return;
            }
            while (inFlight.Count > 0)
            {
                if ((long)await inFlight.Dequeue().ConfigureAwait(false) < 0)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (IsOutage(e))
        {
            Down(e);
            return;
        }
        // A past version takes no more posts; it is kept a while for readers of past weeks.
        var past = current is { } cur && b.Version < cur;
        var ttl = past ? (long)options.PastBoardLifetime.TotalMilliseconds : 0;
        var size = await EvalAsync(RedisRankScripts.FinishBuild, b.FinishKeys, [token, ttl]).ConfigureAwait(false);
        if (size is null || (long)size < 0)
        {
            return;
        }
        b.Count = (int)size;
        Touched(b);
        log.Rebuilt(b.Id, (long)size, Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        if (!past && b.Version > 0)
        {
            // The version before this one was superseded: let its board go after a while, unless it is set to already.
            var previous = BoardOf(b.Name, b.Version - 1);
            try
            {
                foreach (var k in previous.ExpireKeys)
                {
                    await db.ExecuteAsync("PEXPIRE", k, (long)options.PastBoardLifetime.TotalMilliseconds, "NX").ConfigureAwait(false);
                }
            }
            catch (Exception e) when (IsOutage(e))
            {
                Down(e);
            }
        }
    }

    /// <summary>Applies every value changed since <paramref name="since"/> (UTC ticks), a few at a time.</summary>
    private async Task CatchUpAsync(Board b, long since)
    {
        try
        {
            var pending = new List<Task>();
            await foreach (var row in store.ReadChangedSinceAsync(b.Name, b.Version, since, stopping.Token).ConfigureAwait(false))
            {
                pending.Add(ApplyAsync(b.Name, b.Version, RankKey.Of(row.Value, row.ReachedAt, row.PlayerId)));
                if (pending.Count >= 64)
                {
                    await Task.WhenAll(pending).ConfigureAwait(false);
                    pending.Clear();
                }
            }
            await Task.WhenAll(pending).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // The size check finds a board this left short, and rebuilds it.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log.RebuildFailed(b.Id, e.GetType().Name);
        }
    }

    /// <summary>Every <see cref="RedisRankOptions.CheckInterval"/>, one server compares each current board's size with the database.</summary>
    private async Task CheckLoopAsync()
    {
        var first = options.CheckInterval < TimeSpan.FromSeconds(5) ? options.CheckInterval : TimeSpan.FromSeconds(5);
        await Task.Delay(first, stopping.Token).ConfigureAwait(false);
        using var timer = new PeriodicTimer(options.CheckInterval);
        do
        {
            if (Volatile.Read(ref down) == 1)
            {
                continue;
            }
            try
            {
                foreach (var s in await store.ListStatisticsAsync(stopping.Token).ConfigureAwait(false))
                {
                    await CheckAsync(BoardOf(s.Name, s.Version)).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
#pragma warning disable CA1031 // The database or Redis failed this round; the next one tries again.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
        while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false));
    }

    /// <summary>
    /// Redis's size read before and after the database's must bracket it, for a post lands in the database
    /// first; a few tries allow for posts in flight, and a board that still disagrees is rebuilt.
    /// </summary>
    private async Task CheckAsync(Board b)
    {
        if (Volatile.Read(ref b.Building) == 1
            || !await db.StringSetAsync(b.Check, Guid.NewGuid().ToString("N"), options.CheckInterval * 0.9, When.NotExists).ConfigureAwait(false))
        {
            return; // another server checks this round
        }
        int? before = null, after = null;
        var inDatabase = 0;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200), stopping.Token).ConfigureAwait(false);
            }
            before = await CountAsync(b.Name, b.Version).ConfigureAwait(false);
            inDatabase = await store.CountValuesAsync(b.Name, b.Version, stopping.Token).ConfigureAwait(false);
            after = await CountAsync(b.Name, b.Version).ConfigureAwait(false);
            if (before is null || after is null || (before <= inDatabase && inDatabase <= after))
            {
                return; // agrees, or is missing (and being built), or Redis went away
            }
        }
        StartBuild(b, $"disagrees with the database (Redis {after} entries, database {inDatabase})", replace: true);
    }
}
