using System.Globalization;
using Marlowen.Backend.Storage;

namespace Marlowen.Server.Http;

/// <summary>
/// Turns a database outage into 503 answers with Retry-After and the code "DatabaseUnavailable", with two log
/// lines for the whole outage: one when it begins (with the reason) and one when the database is back (with
/// how many requests were refused meanwhile). While the database is down, requests are refused at once
/// instead of each waiting for a connection that cannot open; a probe pings it every interval.
/// </summary>
public sealed class DatabaseGate(IBackendStore store, ILogger log, TimeSpan probeInterval, TimeProvider? time = null)
{
    public const string Code = "DatabaseUnavailable";

    private readonly TimeProvider time = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private readonly TimeSpan interval = probeInterval > TimeSpan.Zero ? probeInterval : TimeSpan.FromSeconds(1);
    private volatile bool down;
    private long refused;
    private long downSince;

    public bool IsDown => down;

    /// <summary>Whole seconds a client should wait: one probe interval, at least one second.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(interval.TotalSeconds));

    /// <summary>Stops the probe when the server stops.</summary>
    public CancellationToken Stopping { get; set; }

    /// <summary>Whether an exception, or one it wraps, says the database cannot be reached.</summary>
    public bool IsOutage(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 6; depth++, e = e.InnerException)
        {
            if (store.IsUnavailable(e))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Marks the database down (logging only the first time) and starts probing for its return.</summary>
    public void ReportDown(string reason)
    {
        lock (gate)
        {
            if (down)
            {
                return;
            }
            down = true;
            downSince = time.GetTimestamp();
            Interlocked.Exchange(ref refused, 0);
        }
        GateLog.Down(log, reason);
        // Connections pooled before the outage are broken; without this each fails one more request afterwards.
        store.ForgetConnections();
        _ = ProbeAsync();
    }

    public void ReportDown(Exception e) => ReportDown(Describe(e));

    private async Task ProbeAsync()
    {
        while (!Stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, time, Stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (await store.PingAsync(Stopping).ConfigureAwait(false))
            {
                long refusedMeanwhile;
                lock (gate)
                {
                    down = false;
                    refusedMeanwhile = Interlocked.Exchange(ref refused, 0);
                }
                GateLog.Back(log, Math.Round(time.GetElapsedTime(downSince).TotalSeconds, 1), refusedMeanwhile);
                return;
            }
        }
    }

    /// <summary>HTTP middleware: refuses while down, and turns an outage met during a request into 503.</summary>
    public async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        if (down && !ctx.Request.Path.StartsWithSegments("/healthz"))
        {
            await RefuseAsync(ctx).ConfigureAwait(false);
            return;
        }
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (IsOutage(e) && !ctx.Response.HasStarted)
        {
            ReportDown(e);
            await RefuseAsync(ctx).ConfigureAwait(false);
        }
    }

    private async Task RefuseAsync(HttpContext ctx)
    {
        Interlocked.Increment(ref refused);
        ctx.Response.Clear();
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        await ApiResults.Error(StatusCodes.Status503ServiceUnavailable, Code, "The database is unavailable; try again shortly.")
            .ExecuteAsync(ctx).ConfigureAwait(false);
    }

    /// <summary>The exception's type and message with those it wraps, on one short line.</summary>
    internal static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null && parts.Count < 3; x = x.InnerException)
        {
            parts.Add($"{x.GetType().Name}: {x.Message.ReplaceLineEndings(" ")}");
        }
        var text = string.Join(" <- ", parts);
        return text.Length <= 300 ? text : text[..300];
    }
}

internal static partial class GateLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "Database unavailable ({Reason}); answering 503 until it is back")]
    public static partial void Down(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Database back after {Seconds} s; {Refused} requests were refused meanwhile")]
    public static partial void Back(ILogger logger, double seconds, long refused);
}
