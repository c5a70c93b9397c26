/*
 * Turns PostgreSQL notifications into change events for in-memory caches. The constructor starts a
 * background task that connects, subscribes and then waits; each payload goes through Deliver to
 * the base class's Raise, which moves the change count and calls the subscribers. Payload builds
 * the text that the store sends and Deliver parses it, so the two must change together. Disposal
 * cancels the shared token to end the task.
 */
using System.Net.Sockets;
using Npgsql;

namespace Marlowen.Backend.Storage;

/// <summary>
/// LISTEN on one connection of its own. Writers send NOTIFY in the transaction of the change, so every
/// server hears of it as it commits. While the connection is down the feed is not live; once it is back,
/// everything cached is dropped, since changes in between were not heard.
/// </summary>
internal sealed class PostgresChangeFeed : ChangeFeed
{
    public const string Channel = "marlowen_changes";

    private readonly NpgsqlDataSource source;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    /// <summary>
    /// Written by the loop and by disposal but read without a lock from other threads, hence
    /// volatile.
    /// </summary>
    private volatile bool live;

    public PostgresChangeFeed(string connectionString)
    {
        // Its own unpooled connection; keep-alives find a connection that died silently.
        source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5 }.ConnectionString);
        loop = Task.Run(ListenAsync);
    }

    public override bool Live => live;

    /// <summary>
    /// The listening connection also receives what this process's own store connections notify, so
    /// WaitPastAsync really waits here.
    /// </summary>
    protected override bool Echoes => true;

    public static string Payload(StoreChange change) => change.Kind switch
    {
        ChangeKind.NameChanged => "n:",
        ChangeKind.StatisticChanged => "t:",
        ChangeKind.PlayerDeleted => "d:",
        _ => "s:",
    } + change.Key;

    private async Task ListenAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await source.OpenConnectionAsync(stop.Token).ConfigureAwait(false);
                c.Notification += (_, e) => Deliver(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c))
                {
                    await cmd.ExecuteNonQueryAsync(stop.Token).ConfigureAwait(false);
                }
                // Set only once LISTEN has succeeded, so that later commits are heard; the
                // Everything change then covers the gap before it and moves Seen, which stops a
                // cache read already under way from being stored.
                live = true;
                Raise(new StoreChange(ChangeKind.Everything, ""));
                while (true)
                {
                    // Notifications are raised during this wait; only an exception, from
                    // cancellation or a lost connection, leaves the inner loop.
                    await c.WaitAsync(stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or SocketException or TimeoutException or InvalidOperationException)
            {
                live = false;
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Deliver(string payload)
    {
        // Needs a key of at least one character: "t:kills" gives StatisticChanged with "kills",
        // while "t:" is ignored. The split is by position, so a key may itself contain a colon.
        if (payload.Length > 2 && payload[1] == ':')
        {
            var kind = payload[0] switch
            {
                'n' => ChangeKind.NameChanged,
                't' => ChangeKind.StatisticChanged,
                'd' => ChangeKind.PlayerDeleted,
                _ => ChangeKind.SessionsEnded,
            };
            Raise(new StoreChange(kind, payload[2..]));
        }
    }

    public override async ValueTask DisposeAsync()
    {
        live = false;
        await stop.CancelAsync().ConfigureAwait(false);
        try
        {
            // The loop uses both the token and the data source, so it must finish before either is
            // disposed.
            await loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        stop.Dispose();
        await source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
