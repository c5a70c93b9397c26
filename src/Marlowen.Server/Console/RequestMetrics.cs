using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marlowen.Server.Console;

/// <summary>
/// Counts of the game API's requests per minute, with a latency histogram, for the overview. Recording is a few
/// interlocked increments on preallocated arrays, so it adds no measurable time to a request; a minute's slot is
/// cleared by the first request of a new minute. The console's own pages and the health check are not counted.
/// </summary>
public sealed class RequestMetrics(TimeProvider? time = null)
{
    /// <summary>Minutes kept: the last hour and a little more.</summary>
    public const int Minutes = 64;

    /// <summary>Four buckets per doubling from 16 µs up: upper bounds 16·2^(i/4) µs, about 19% apart; the last is open.</summary>
    public const int Buckets = 72;

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Slot[] slots = Enumerable.Range(0, Minutes).Select(_ => new Slot()).ToArray();
    private static readonly double[] Bounds = Enumerable.Range(0, Buckets).Select(i => 16 * Math.Pow(2, i / 4.0)).ToArray();

    private sealed class Slot
    {
        public long Minute = -1;
        public long Requests;
        public long Posts;
        public long Errors;
        public readonly long[] Histogram = new long[Buckets];
        public readonly Lock Reset = new();
    }

    private long MinuteNow => clock.GetUtcNow().ToUnixTimeSeconds() / 60;

    public async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path;
        if (path.StartsWithSegments(ConsoleAuth.Path) || path.StartsWithSegments("/healthz"))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            var post = ctx.Response.StatusCode == StatusCodes.Status200OK && HttpMethods.IsPost(ctx.Request.Method) && path.Equals("/v1/player/statistics", StringComparison.Ordinal);
            Record(Stopwatch.GetElapsedTime(started), post, ctx.Response.StatusCode >= 500);
        }
    }

    public void Record(TimeSpan elapsed, bool post, bool error)
    {
        var minute = MinuteNow;
        var slot = slots[minute % Minutes];
        if (Volatile.Read(ref slot.Minute) != minute)
        {
            lock (slot.Reset)
            {
                if (slot.Minute != minute)
                {
                    Interlocked.Exchange(ref slot.Requests, 0);
                    Interlocked.Exchange(ref slot.Posts, 0);
                    Interlocked.Exchange(ref slot.Errors, 0);
                    Array.Clear(slot.Histogram);
                    Volatile.Write(ref slot.Minute, minute);
                }
            }
        }
        Interlocked.Increment(ref slot.Requests);
        if (post)
        {
            Interlocked.Increment(ref slot.Posts);
        }
        if (error)
        {
            Interlocked.Increment(ref slot.Errors);
        }
        Interlocked.Increment(ref slot.Histogram[BucketOf(elapsed.TotalMicroseconds)]);
    }

    internal static int BucketOf(double micros)
    {
        if (micros <= Bounds[0])
        {
            return 0;
        }
        var i = (int)Math.Ceiling(4 * Math.Log2(micros / 16));
        return Math.Clamp(i, 0, Buckets - 1);
    }

    /// <summary>The upper bound of a bucket in milliseconds.</summary>
    public static double UpperBoundMs(int bucket) => Bounds[Math.Clamp(bucket, 0, Buckets - 1)] / 1000;

    /// <summary>The minutes of the last hour that saw requests, for this server's report.</summary>
    public MinuteFigures[] Snapshot()
    {
        var now = MinuteNow;
        var list = new List<MinuteFigures>();
        foreach (var s in slots)
        {
            var minute = Volatile.Read(ref s.Minute);
            if (minute < 0 || minute > now || now - minute >= 60)
            {
                continue;
            }
            var histogram = new List<int[]>();
            for (var i = 0; i < Buckets; i++)
            {
                var n = Interlocked.Read(ref s.Histogram[i]);
                if (n > 0)
                {
                    histogram.Add([i, (int)Math.Min(n, int.MaxValue)]);
                }
            }
            list.Add(new MinuteFigures(minute, Interlocked.Read(ref s.Requests), Interlocked.Read(ref s.Posts), Interlocked.Read(ref s.Errors), histogram.ToArray()));
        }
        return [.. list.OrderBy(m => m.Minute)];
    }
}

/// <summary>One minute of one server: requests, statistic posts, 5xx answers, and the latency histogram as [bucket, count] pairs.</summary>
public sealed record MinuteFigures(
    [property: JsonPropertyName("m")] long Minute,
    [property: JsonPropertyName("n")] long Requests,
    [property: JsonPropertyName("p")] long Posts,
    [property: JsonPropertyName("e")] long Errors,
    [property: JsonPropertyName("h")] int[][] Histogram)
{
    public static string Serialize(MinuteFigures[] minutes) => JsonSerializer.Serialize(minutes);

    public static MinuteFigures[] Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<MinuteFigures[]>(json) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
