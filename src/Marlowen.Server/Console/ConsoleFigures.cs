using System.Globalization;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console;

/// <summary>
/// The figures behind the overview. Every few seconds this server writes its own request figures to the database
/// (so that every server's overview sees every server) and counts the players; the overview then reads what was
/// counted instead of counting on each view, so it answers quickly whatever the size of the title.
/// </summary>
/// <param name="backend">The backend, asked for at each use: it may open only after the server started.</param>
public sealed class ConsoleFigures(Func<GameBackend> backend, RequestMetrics metrics, ConsoleSettings settings, ILogger log)
{
    public string NodeId { get; } = Guid.NewGuid().ToString("N")[..12];

    public string Host { get; } = $"{Environment.MachineName}:{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";

    public DateTimeOffset Started { get; } = DateTimeOffset.UtcNow;

    /// <summary>The latest counts, and when they were made; null before the first.</summary>
    public (TitleCounts Counts, DateTimeOffset At)? Counts { get; private set; }

    public async Task RunAsync(CancellationToken ct)
    {
        var interval = settings.ReportInterval > TimeSpan.Zero ? settings.ReportInterval : TimeSpan.FromSeconds(10);
        var nextCount = DateTimeOffset.MinValue;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await ReportAsync(ct).ConfigureAwait(false);
                if (DateTimeOffset.UtcNow >= nextCount)
                {
                    Counts = (await backend().Console.CountAsync(ct).ConfigureAwait(false), DateTimeOffset.UtcNow);
                    nextCount = DateTimeOffset.UtcNow + (3 * interval);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The database may be down: the gate reports that; the figures try again next time.
                FiguresLog.Failed(log, e.GetType().Name);
            }
            try
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Writes this server's row now.</summary>
    public Task ReportAsync(CancellationToken ct) =>
        backend().Console.ReportNodeAsync(NodeId, Host, Started, MinuteFigures.Serialize(metrics.Snapshot()), ct);

    /// <summary>Counts now (the overview's first view before the loop has counted).</summary>
    public async Task<(TitleCounts Counts, DateTimeOffset At)> CountsAsync(CancellationToken ct)
    {
        if (Counts is { } held)
        {
            return held;
        }
        var made = (await backend().Console.CountAsync(ct).ConfigureAwait(false), DateTimeOffset.UtcNow);
        Counts = made;
        return made;
    }
}

/// <summary>Requests of several servers over several minutes, merged.</summary>
public sealed record TrafficSummary(long Requests, long Posts, long Errors, double Seconds, double? P99Ms)
{
    public double PerSecond => Seconds > 0 ? Requests / Seconds : 0;

    /// <summary>The minutes from <paramref name="fromMinute"/> on, of every report given; the current minute counts by its seconds so far.</summary>
    public static TrafficSummary Of(IEnumerable<MinuteFigures[]> reports, long fromMinute, DateTimeOffset now)
    {
        var histogram = new long[RequestMetrics.Buckets];
        long requests = 0, posts = 0, errors = 0;
        foreach (var m in reports.SelectMany(r => r).Where(m => m.Minute >= fromMinute))
        {
            requests += m.Requests;
            posts += m.Posts;
            errors += m.Errors;
            foreach (var pair in m.Histogram)
            {
                if (pair is [var bucket, var count] && bucket >= 0 && bucket < histogram.Length)
                {
                    histogram[bucket] += count;
                }
            }
        }
        var seconds = (now.ToUnixTimeMilliseconds() / 1000.0) - (fromMinute * 60);
        return new TrafficSummary(requests, posts, errors, Math.Max(1, seconds), Percentile(histogram, 0.99));
    }

    /// <summary>The bucket bound under which the share <paramref name="q"/> of the samples fall; null without samples.</summary>
    public static double? Percentile(long[] histogram, double q)
    {
        var total = histogram.Sum();
        if (total == 0)
        {
            return null;
        }
        var rank = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
            {
                return RequestMetrics.UpperBoundMs(i);
            }
        }
        return RequestMetrics.UpperBoundMs(histogram.Length - 1);
    }
}

internal static partial class FiguresLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "The console's figures were not written or counted ({Exception}); trying again shortly")]
    public static partial void Failed(ILogger logger, string exception);
}
