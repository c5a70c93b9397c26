using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Marlowen.Server.Http;

/// <summary>
/// Holds the number of open connections under a cap so that sockets that send nothing cannot use up the
/// process's open files or memory. Connections not serving a request wait in an idle queue, oldest first;
/// at the cap a new connection takes the place of the connection idle longest, and only when every
/// connection is busy is the new one refused (closed at once, never queued). Kestrel's keep-alive timeout
/// closes idle connections in quiet times; this guard sheds them when they pile up faster than that.
/// One client address (see <see cref="ClientAddresses.Key"/>) is held under a cap of its own in the same way,
/// so that one client's busy connections cannot fill the whole cap; trusted proxies carry many clients and are
/// not capped.
/// </summary>
public sealed class ConnectionGuard
{
    private readonly Lock gate = new();
    private readonly LinkedList<Tracked> idle = new();
    private readonly Dictionary<string, Client> clients = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Tracked> byId = new(StringComparer.Ordinal);
    private readonly ILogger log;
    private readonly TimeProvider time;
    private int open;
    private int serving;
    private long shed;
    private long refused;
    private long clientShed;
    private long clientRefused;
    private long lastReportAt;
    private long lastClientReportAt;
    private readonly ClientAddresses addresses;

    /// <param name="perAddressCap">Connections held from one client address; 0: no cap.</param>
    public ConnectionGuard(int cap, ILogger log, TimeProvider? time = null, int perAddressCap = 0, ClientAddresses? addresses = null)
    {
        Cap = Math.Max(1, cap);
        PerAddressCap = Math.Max(0, perAddressCap);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.addresses = addresses ?? new ClientAddresses([]);
    }

    /// <summary>The most connections held from one client address; 0 when there is no such cap.</summary>
    public int PerAddressCap { get; }

    /// <summary>A client address's connections closed or refused at its own cap.</summary>
    public long ShedAtAddressCap => Interlocked.Read(ref clientShed);

    public long RefusedAtAddressCap => Interlocked.Read(ref clientRefused);

    /// <summary>The most connections held open at once.</summary>
    public int Cap { get; }

    public int Open => Volatile.Read(ref open);

    /// <summary>Requests being served now.</summary>
    public int Serving => Volatile.Read(ref serving);

    /// <summary>Idle connections closed to make room.</summary>
    public long Shed => Interlocked.Read(ref shed);

    /// <summary>Connections refused because every held one was busy.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>The connections of one client address under its cap.</summary>
    private sealed class Client(string key)
    {
        public string Key { get; } = key;

        public int Open { get; set; }

        public LinkedList<Tracked> Idle { get; } = new();
    }

    private sealed class Tracked(ConnectionContext connection, Client? client)
    {
        public ConnectionContext Connection { get; } = connection;

        public Client? Client { get; } = client;

        public LinkedListNode<Tracked>? IdleNode { get; set; }

        public LinkedListNode<Tracked>? ClientIdleNode { get; set; }

        public int Busy { get; set; }

        /// <summary>A fault of this connection's request was logged; what the server says of the connection afterwards is no news.</summary>
        public bool Reported { get; set; }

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
        var tracked = Admit(connection);
        if (tracked is null)
        {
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
                Release(tracked);
            }
        }
    }

    /// <summary>Takes the connection out of the idle queues and the counts, once; under the lock.</summary>
    private void Release(Tracked tracked)
    {
        MarkBusy(tracked);
        if (tracked.Released)
        {
            return;
        }
        tracked.Released = true;
        open--;
        if (tracked.Client is { } client && --client.Open == 0)
        {
            clients.Remove(client.Key);
        }
    }

    private void MarkBusy(Tracked tracked)
    {
        if (tracked.IdleNode is not null)
        {
            idle.Remove(tracked.IdleNode);
            tracked.IdleNode = null;
        }
        if (tracked.ClientIdleNode is not null)
        {
            tracked.Client!.Idle.Remove(tracked.ClientIdleNode);
            tracked.ClientIdleNode = null;
        }
    }

    private void MarkIdle(Tracked tracked)
    {
        tracked.IdleNode = idle.AddLast(tracked);
        if (tracked.Client is { } client)
        {
            tracked.ClientIdleNode = client.Idle.AddLast(tracked);
        }
    }

    /// <summary>Counts the connection in, making room by shedding an idle one; null when it is refused.</summary>
    private Tracked? Admit(ConnectionContext connection)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var capped = PerAddressCap > 0 && !addresses.IsTrustedProxy(address);
        ConnectionContext? victim = null;
        bool atClientCap;
        Tracked? tracked = null;
        lock (gate)
        {
            var key = capped ? ClientAddresses.Key(address) : null;
            var client = key is null ? null : clients.TryGetValue(key, out var known) ? known : new Client(key);
            atClientCap = client is not null && client.Open >= PerAddressCap;
            var full = atClientCap || open >= Cap;
            // At the address's own cap only its own connections make room; at the server's cap any idle one.
            var oldest = !full ? null : atClientCap ? client!.Idle.First?.Value : idle.First?.Value;
            if (!full || oldest is not null)
            {
                if (oldest is not null)
                {
                    victim = oldest.Connection;
                    Release(oldest);
                }
                tracked = new Tracked(connection, client);
                open++;
                if (client is not null)
                {
                    client.Open++;
                    clients[client.Key] = client;
                }
                MarkIdle(tracked);
            }
        }
        if (tracked is null)
        {
            Interlocked.Increment(ref atClientCap ? ref clientRefused : ref refused);
        }
        else if (victim is not null)
        {
            Interlocked.Increment(ref atClientCap ? ref clientShed : ref shed);
            victim.Abort(new ConnectionAbortedException("Idle connection shed at the connection cap."));
        }
        if (tracked is null || victim is not null)
        {
            Report(atClientCap);
        }
        return tracked;
    }

    /// <summary>Notes that a fault of the connection's request has been logged.</summary>
    public void MarkReported(string connectionId)
    {
        if (byId.TryGetValue(connectionId, out var tracked))
        {
            tracked.Reported = true;
        }
    }

    /// <summary>Whether a fault of the connection's request has been logged.</summary>
    public bool WasReported(string connectionId) => byId.TryGetValue(connectionId, out var tracked) && tracked.Reported;

    /// <summary>HTTP middleware: marks the request's connection busy while the request runs.</summary>
    public async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        byId.TryGetValue(ctx.Connection.Id, out var tracked);
        if (tracked is not null)
        {
            lock (gate)
            {
                MarkBusy(tracked);
                tracked.Busy++;
            }
        }
        Interlocked.Increment(ref serving);
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref serving);
            if (tracked is not null)
            {
                lock (gate)
                {
                    if (--tracked.Busy == 0 && !tracked.Released)
                    {
                        MarkIdle(tracked);
                    }
                }
            }
        }
    }

    /// <summary>One line at most every ten seconds for each cap while connections are shed or refused, never one per connection.</summary>
    private void Report(bool clientCap)
    {
        ref var lastAt = ref clientCap ? ref lastClientReportAt : ref lastReportAt;
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref lastAt);
        if (last != 0 && time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(10))
        {
            return;
        }
        if (Interlocked.CompareExchange(ref lastAt, now, last) != last)
        {
            return;
        }
        if (clientCap)
        {
            ConnectionLog.AtAddressCap(log, PerAddressCap, ShedAtAddressCap, RefusedAtAddressCap);
        }
        else
        {
            ConnectionLog.AtCap(log, Cap, Shed, Refused);
        }
    }
}

internal static partial class ConnectionLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "At the cap of {Cap} connections: {Shed} idle connections shed and {Refused} refused so far")]
    public static partial void AtCap(ILogger logger, int cap, long shed, long refused);

    [LoggerMessage(Level = LogLevel.Warning, Message = "At the cap of {Cap} connections from one address: {Shed} of its idle connections shed and {Refused} refused so far")]
    public static partial void AtAddressCap(ILogger logger, int cap, long shed, long refused);
}
