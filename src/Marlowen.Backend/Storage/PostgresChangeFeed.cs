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

    private readonly NpgsqlDataSource _source;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _live;

    public PostgresChangeFeed(string connectionString)
    {
        // Its own unpooled connection; keep-alives find a connection that died silently.
        _source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5 }.ConnectionString);
        _loop = Task.Run(ListenAsync);
    }

    public override bool Live => _live;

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
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await _source.OpenConnectionAsync(_stop.Token).ConfigureAwait(false);
                c.Notification += (_, e) => Deliver(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c))
                {
                    await cmd.ExecuteNonQueryAsync(_stop.Token).ConfigureAwait(false);
                }
                _live = true;
                Raise(new StoreChange(ChangeKind.Everything, ""));
                while (true)
                {
                    await c.WaitAsync(_stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or SocketException or TimeoutException or InvalidOperationException)
            {
                _live = false;
            }
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Deliver(string payload)
    {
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
        _live = false;
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
        await _source.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
