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

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Lock _lock = new();
    private readonly TimeSpan _interval = probeInterval > TimeSpan.Zero ? probeInterval : TimeSpan.FromSeconds(1);
    private volatile bool _down;
    private long _refused;
    private long _downSince;
    private Task<bool>? _probe;
    private long _probeStartedAt;
    private long _probeEndedAt;

    public bool IsDown => _down;

    /// <summary>Whole seconds a client should wait: one probe interval, at least one second.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(_interval.TotalSeconds));

    /// <summary>Stops the probe when the server stops.</summary>
    public CancellationToken Stopping { get; set; }

    /// <summary>Whether an exception, or one it wraps, says the database cannot be reached.</summary>
    public bool IsOutage(Exception? e) => host.IsOutage(e);

    /// <summary>Marks the database down (logging only the first time) and starts probing for its return.</summary>
    public void ReportDown(string reason)
    {
        lock (_lock)
        {
            if (_down)
            {
                return;
            }
            _down = true;
            _downSince = _time.GetTimestamp();
            _probeEndedAt = _downSince;
            Interlocked.Exchange(ref _refused, 0);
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
        if (!_down)
        {
            return true;
        }
        Task<bool> probe;
        lock (_lock)
        {
            if (!_down)
            {
                return true;
            }
            if (_probe is { } running)
            {
                if (_time.GetElapsedTime(_probeStartedAt) >= ProbeWait)
                {
                    return false; // this probe is stuck on a database that does not answer: nobody else waits for it
                }
                probe = running;
            }
            else if (_time.GetElapsedTime(_probeEndedAt) < FreshFor)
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
            return await probe.WaitAsync(ProbeWait, _time, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Starts a probe off this thread, so that it never finishes inside the lock; under the lock.</summary>
    private Task<bool> StartProbe()
    {
        _probeStartedAt = _time.GetTimestamp();
        return _probe = Task.Run(ProbeAsync);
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
        long refused = 0;
        var opened = false;
        lock (_lock)
        {
            _probe = null;
            _probeEndedAt = _time.GetTimestamp();
            if (up && _down)
            {
                _down = false;
                opened = true;
                refused = Interlocked.Exchange(ref _refused, 0);
            }
        }
        if (opened)
        {
            GateLog.Back(log, Math.Round(_time.GetElapsedTime(_downSince).TotalSeconds, 1), refused);
        }
        return up;
    }

    private async Task ProbeEveryIntervalAsync()
    {
        while (_down && !Stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_interval, _time, Stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            Task<bool> probe;
            lock (_lock)
            {
                if (!_down)
                {
                    return;
                }
                probe = _probe ?? StartProbe();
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
        if (_down && !ctx.Request.Path.StartsWithSegments("/healthz") && !await IsUpAsync(ctx.RequestAborted).ConfigureAwait(false))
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
        Interlocked.Increment(ref _refused);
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
