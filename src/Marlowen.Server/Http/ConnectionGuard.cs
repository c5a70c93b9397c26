using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Connections;

namespace Marlowen.Server.Http;

/// <summary>
/// Holds the number of open connections under a cap so that sockets that send nothing cannot use up the
/// process's open files or memory. Connections not serving a request wait in an idle queue, oldest first;
/// at the cap a new connection takes the place of the connection idle longest, and only when every
/// connection is busy is the new one refused (closed at once, never queued). Kestrel's keep-alive timeout
/// closes idle connections in quiet times; this guard sheds them when they pile up faster than that.
/// </summary>
public sealed class ConnectionGuard
{
    private readonly Lock gate = new();
    private readonly LinkedList<Tracked> idle = new();
    private readonly ConcurrentDictionary<string, Tracked> byId = new(StringComparer.Ordinal);
    private readonly ILogger log;
    private readonly TimeProvider time;
    private int open;
    private long shed;
    private long refused;
    private long lastReportAt;

    public ConnectionGuard(int cap, ILogger logger, TimeProvider? timeProvider = null)
    {
        Cap = Math.Max(1, cap);
        log = logger;
        time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>The most connections held open at once.</summary>
    public int Cap { get; }

    public int Open => Volatile.Read(ref open);

    /// <summary>Idle connections closed to make room.</summary>
    public long Shed => Interlocked.Read(ref shed);

    /// <summary>Connections refused because every held one was busy.</summary>
    public long Refused => Interlocked.Read(ref refused);

    private sealed class Tracked(ConnectionContext connection)
    {
        public ConnectionContext Connection { get; } = connection;

        public LinkedListNode<Tracked>? IdleNode { get; set; }

        public int Busy { get; set; }

        /// <summary>Shed: no longer counted as open, never queued as idle again.</summary>
        public bool Released { get; set; }
    }

    /// <summary>The cap a setting allows under the process's open-file limit, keeping room for the database and files.</summary>
    public static int EffectiveCap(int configured, long? fileLimit, int reserve = 512) =>
        fileLimit is { } limit && limit - reserve < configured ? (int)Math.Max(64, limit - reserve) : configured;

    /// <summary>The soft limit on open files (Linux), or null when it cannot be read.</summary>
    public static long? ReadFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Kestrel connection middleware: admits, tracks and releases each connection.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var tracked = new Tracked(connection);
        if (!Admit(tracked))
        {
            Interlocked.Increment(ref refused);
            Report();
            return; // Kestrel closes a connection its middleware returns from without serving
        }
        byId[connection.ConnectionId] = tracked;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            byId.TryRemove(connection.ConnectionId, out _);
            lock (gate)
            {
                if (tracked.IdleNode is not null)
                {
                    idle.Remove(tracked.IdleNode);
                    tracked.IdleNode = null;
                }
                if (!tracked.Released)
                {
                    tracked.Released = true;
                    open--;
                }
            }
        }
    }

    private bool Admit(Tracked tracked)
    {
        ConnectionContext? victim = null;
        lock (gate)
        {
            if (open >= Cap)
            {
                if (idle.First is not { } oldest)
                {
                    return false;
                }
                idle.RemoveFirst();
                oldest.Value.IdleNode = null;
                oldest.Value.Released = true;
                victim = oldest.Value.Connection;
                open--;
            }
            open++;
            tracked.IdleNode = idle.AddLast(tracked);
        }
        if (victim is not null)
        {
            Interlocked.Increment(ref shed);
            victim.Abort(new ConnectionAbortedException("Idle connection shed at the connection cap."));
            Report();
        }
        return true;
    }

    /// <summary>HTTP middleware: marks the request's connection busy while the request runs.</summary>
    public async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        byId.TryGetValue(ctx.Connection.Id, out var tracked);
        if (tracked is not null)
        {
            lock (gate)
            {
                if (tracked.IdleNode is not null)
                {
                    idle.Remove(tracked.IdleNode);
                    tracked.IdleNode = null;
                }
                tracked.Busy++;
            }
        }
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            if (tracked is not null)
            {
                lock (gate)
                {
                    if (--tracked.Busy == 0 && !tracked.Released)
                    {
                        tracked.IdleNode = idle.AddLast(tracked);
                    }
                }
            }
        }
    }

    /// <summary>One line at most every ten seconds while connections are shed or refused, never one per connection.</summary>
    private void Report()
    {
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref lastReportAt);
        if (last != 0 && time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(10))
        {
            return;
        }
        if (Interlocked.CompareExchange(ref lastReportAt, now, last) == last)
        {
            ConnectionLog.AtCap(log, Cap, Shed, Refused);
        }
    }
}

internal static partial class ConnectionLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "At the cap of {Cap} connections: {Shed} idle connections shed and {Refused} refused so far")]
    public static partial void AtCap(ILogger logger, int cap, long shed, long refused);
}
