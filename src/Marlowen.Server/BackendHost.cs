using Marlowen.Backend;
using Marlowen.Backend.Storage;

namespace Marlowen.Server;

/// <summary>
/// The backend the server serves. It is opened at start; on PostgreSQL a database that cannot be reached then
/// does not stop the server: it answers 503 and the database gate opens the backend as soon as it can, as it
/// would after an outage.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly BackendOptions options;
    private readonly TimeProvider? time;
    private readonly SemaphoreSlim opening = new(1, 1);
    private volatile GameBackend? opened;

    public BackendHost(IBackendStore store, BackendOptions options, TimeProvider? time)
    {
        Store = store;
        this.options = options;
        this.time = time;
    }

    /// <summary>The store, open or not yet.</summary>
    public IBackendStore Store { get; }

    /// <summary>The opened backend, or null while it could not be opened yet.</summary>
    public GameBackend? Backend => opened;

    /// <summary>Raised once, when the backend has opened.</summary>
    public event Action<GameBackend>? Opened;

    /// <summary>Opens the backend (migrating and seeding the database); throws what the store threw.</summary>
    public async Task<GameBackend> OpenAsync(CancellationToken ct)
    {
        await opening.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (opened is { } open)
            {
                return open;
            }
            var backend = await GameBackend.OpenAsync(Store, options, time, disposeStoreOnFailure: false, ct).ConfigureAwait(false);
            opened = backend;
            Opened?.Invoke(backend);
            return backend;
        }
        finally
        {
            opening.Release();
        }
    }

    /// <summary>Whether the database answers; while the backend is not open, whether it opens now.</summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        if (opened is { } backend)
        {
            return await backend.CheckHealthAsync(ct).ConfigureAwait(false);
        }
        try
        {
            await OpenAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException && IsOutage(e))
        {
            return false;
        }
    }

    /// <summary>Whether an exception, or one it wraps, says the database cannot be reached.</summary>
    public bool IsOutage(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 6; depth++, e = e.InnerException)
        {
            if (Store.IsUnavailable(e))
            {
                return true;
            }
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        // Once open the backend owns the store.
        if (opened is { } backend)
        {
            await backend.DisposeAsync().ConfigureAwait(false);
        }
        else
        {
            await Store.DisposeAsync().ConfigureAwait(false);
        }
        opening.Dispose();
    }
}
