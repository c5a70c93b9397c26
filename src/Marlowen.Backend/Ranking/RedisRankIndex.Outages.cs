using System.Globalization;
using StackExchange.Redis;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// Change messages between servers (which keep kept pages fresh), and losing Redis and getting it back: reads
/// go to the database meanwhile, and the boards take in what they missed.
/// </summary>
internal sealed partial class RedisRankIndex
{
    private void OnConnectionLost(string failure)
    {
        Invalidate();
        Down("connection lost: " + failure);
    }

    /// <summary>Every copy made from Redis may be stale: nothing is served from one until a read has seen its board again.</summary>
    private void Invalidate()
    {
        Interlocked.Increment(ref epoch);
        foreach (var b in boards.Values)
        {
            b.Ready = false;
        }
    }

    private void OnChanged(RedisValue message)
    {
        var id = (string?)message;
        var colon = id?.LastIndexOf(':') ?? -1;
        if (colon > 0 && int.TryParse(id.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            && boards.TryGetValue((id![..colon], version), out var b))
        {
            Interlocked.Increment(ref b.Stamp);
        }
    }

    /// <summary>The top of the board may have changed: every server's copies of its pages are dropped.</summary>
    private void Touched(Board b)
    {
        Interlocked.Increment(ref b.Stamp);
        try
        {
            redis.GetSubscriber().Publish(channel, b.Id, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (IsOutage(e))
        {
            Down(e);
        }
    }

    private void Down(Exception e) => Down(e.GetType().Name + ": " + e.Message.Split('\n')[0]);

    private void Down(string reason)
    {
        if (Interlocked.CompareExchange(ref down, 1, 0) != 0)
        {
            return;
        }
        Interlocked.Exchange(ref downSince, DateTime.UtcNow.Ticks);
        Invalidate();
        log.RedisDown(reason.Length > 200 ? reason[..200] : reason);
        _ = Task.Run(ProbeAsync);
    }

    /// <summary>Tries every primary until all answer, then takes the boards through what they missed.</summary>
    private async Task ProbeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(options.ProbeInterval, stopping.Token).ConfigureAwait(false);
                var primaries = redis.GetServers().Where(s => !s.IsReplica).ToList();
                if (primaries.Count > 0 && primaries.All(s => s.IsConnected))
                {
                    await Task.WhenAll(primaries.Select(s => s.PingAsync())).ConfigureAwait(false);
                    break;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (IsOutage(e) || e is RedisException)
            {
            }
        }
        var since = Interlocked.Read(ref downSince);
        Invalidate();
        Volatile.Write(ref down, 0);
        var rebuild = Interlocked.Exchange(ref forgetMissed, 0) == 1;
        var known = await KnownBoardsAsync().ConfigureAwait(false);
        log.RedisBack(Math.Round(TimeSpan.FromTicks(DateTime.UtcNow.Ticks - since).TotalSeconds, 1), known.Count);
        foreach (var b in known)
        {
            if (rebuild)
            {
                StartBuild(b, "may still hold players deleted while Redis was out of reach", replace: true);
            }
            else
            {
                _ = Task.Run(() => CatchUpAsync(b, since - overlap.Ticks));
            }
        }
    }

    /// <summary>The boards this process used, and every statistic's current one.</summary>
    private async Task<List<Board>> KnownBoardsAsync()
    {
        try
        {
            foreach (var s in await store.ListStatisticsAsync(stopping.Token).ConfigureAwait(false))
            {
                BoardOf(s.Name, s.Version);
            }
        }
#pragma warning disable CA1031 // The database may be down too; the boards this process used are still caught up.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        return [.. boards.Values];
    }
}
