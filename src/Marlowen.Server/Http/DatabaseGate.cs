using System.Globalization;

namespace Marlowen.Server.Http;

/// <summary>
/// Turns a database outage into 503 answers with Retry-After and the code "DatabaseUnavailable", with two log
/// lines for the whole outage: one when it begins (with the reason) and one when the database is back (with
/// how many requests were refused meanwhile). While the database is down, requests are refused at once
/// instead of each waiting for a connection that cannot open; a probe pings it every interval, and a request
/// that finds no probe younger than <see cref="FreshFor"/> pings it first, so that a database that is back
/// is served at once, not only at the next interval. A backend that could not be opened at start counts as
/// down until it opens.
/// </summary>
public sealed class DatabaseGate(BackendHost host, ILogger log, TimeSpan probeInterval, TimeProvider? time = null)
{
    public const string Code = "DatabaseUnavailable";

    /// <summary>How long a failed probe stands for the database's state before a request probes again.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromMilliseconds(100);

    /// <summary>The longest a request waits for a probe before it is refused (a probe of a database that does not answer at all takes its connect timeout).</summary>
    public static readonly TimeSpan ProbeWait = TimeSpan.FromMilliseconds(250);

    private readonly TimeProvider time = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private readonly TimeSpan interval = probeInterval > TimeSpan.Zero ? probeInterval : TimeSpan.FromSeconds(1);
    private volatile bool down;
    private long refused;
    private long downSince;
    private Task<bool>? probing;
    private long probeStartedAt;
    private long probeEndedAt;

    public bool IsDown => down;

    /// <summary>Whole seconds a client should wait: one probe interval, at least one second.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(interval.TotalSeconds));

    /// <summary>Stops the probe when the server stops.</summary>
    public CancellationToken Stopping { get; set; }

    /// <summary>Whether an exception, or one it wraps, says the database cannot be reached.</summary>
    public bool IsOutage(Exception? e) => host.IsOutage(e);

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
            probeEndedAt = downSince;
            Interlocked.Exchange(ref refused, 0);
        }
        GateLog.Down(log, reason);
        // Connections pooled before the outage are broken; without this each fails one more request afterwards.
        host.Store.ForgetConnections();
        _ = ProbeEveryIntervalAsync();
    }

    public void ReportDown(Exception e) => ReportDown(Describe(e));

    /// <summary>
    /// Whether the database can be used now: at once when it is up; while it is down, by a probe, shared by
    /// every request that asks meanwhile, unless one failed within <see cref="FreshFor"/>.
    /// </summary>
    public async ValueTask<bool> IsUpAsync(CancellationToken ct)
    {
        if (!down)
        {
            return true;
        }
        Task<bool> probe;
        lock (gate)
        {
            if (!down)
            {
                return true;
            }
            if (probing is { } running)
            {
                if (time.GetElapsedTime(probeStartedAt) >= ProbeWait)
                {
                    return false; // this probe is stuck on a database that does not answer: nobody else waits for it
                }
                probe = running;
            }
            else if (time.GetElapsedTime(probeEndedAt) < FreshFor)
            {
                return false;
            }
            else
            {
                probe = StartProbe();
            }
        }
        try
        {
            return await probe.WaitAsync(ProbeWait, time, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Starts a probe off this thread, so that it never finishes inside the lock; under the lock.</summary>
    private Task<bool> StartProbe()
    {
        probeStartedAt = time.GetTimestamp();
        return probing = Task.Run(ProbeAsync);
    }

    /// <summary>One probe; when it succeeds the gate opens and the return is logged.</summary>
    private async Task<bool> ProbeAsync()
    {
        var up = false;
        try
        {
            up = await host.PingAsync(Stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        long refusedMeanwhile = 0;
        var opened = false;
        lock (gate)
        {
            probing = null;
            probeEndedAt = time.GetTimestamp();
            if (up && down)
            {
                down = false;
                opened = true;
                refusedMeanwhile = Interlocked.Exchange(ref refused, 0);
            }
        }
        if (opened)
        {
            GateLog.Back(log, Math.Round(time.GetElapsedTime(downSince).TotalSeconds, 1), refusedMeanwhile);
        }
        return up;
    }

    private async Task ProbeEveryIntervalAsync()
    {
        while (down && !Stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, time, Stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            Task<bool> probe;
            lock (gate)
            {
                if (!down)
                {
                    return;
                }
                probe = probing ?? StartProbe();
            }
            if (await probe.ConfigureAwait(false))
            {
                return;
            }
        }
    }

    /// <summary>HTTP middleware: refuses while down, and turns an outage met during a request into 503.</summary>
    public async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        if (down && !ctx.Request.Path.StartsWithSegments("/healthz") && !await IsUpAsync(ctx.RequestAborted).ConfigureAwait(false))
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
