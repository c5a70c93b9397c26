using System.Data.Common;
using Marlowen.Backend;
using Marlowen.Backend.Runs;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;
using Microsoft.Data.Sqlite;

namespace Marlowen.Game.Online;

/// <summary>
/// The backend inside the game process: the same service the server runs, on a SQLite file of its own. The
/// database is opened (migrated, and seeded when new) on a worker thread at construction; every call then runs
/// on the thread pool, so a frame never waits for the disk.
/// </summary>
public sealed class EmbeddedBackendClient : BackendClientBase
{
    private readonly string databasePath;

    public EmbeddedBackendClient(string databasePath, BackendCallbackQueue callbacks)
        : this(databasePath, callbacks, null)
    {
    }

    /// <param name="time">The backend's clock; the system clock when null.</param>
    /// <param name="runChecker">Plays league runs again; the one the game's content registered in the session when null.</param>
    internal EmbeddedBackendClient(string databasePath, BackendCallbackQueue callbacks, TimeProvider? time, IRunChecker? runChecker = null)
        : base(callbacks)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        this.databasePath = Path.GetFullPath(databasePath);
        OpenBackends.Acquire(this.databasePath, time, runChecker ?? GameSession.Current.Get<IRunChecker>());
    }

    public string DatabasePath => databasePath;

    /// <summary>What the startup screen tells the player after a broken database was set aside; null while none was.</summary>
    public static string? StorageNotice => BrokenDatabase.Notice;

    private protected override async Task<BackendOutcome<TResult>> SendAsync<TRequest, TResult>(
        BackendOperation<TRequest, TResult> operation, TRequest request, string? sessionToken, CancellationToken ct)
        where TResult : default
    {
        GameBackend backend;
        try
        {
            backend = await OpenBackends.Get(databasePath).WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            return BackendOutcome<TResult>.Fail(BackendClientError.LocalStorageError, $"The game's local backend could not open its database: {e.Message}");
        }
        try
        {
            var result = await operation.Embedded(backend.Service, sessionToken ?? "", request, ct).ConfigureAwait(false);
            return result.IsSuccess
                ? BackendOutcome<TResult>.Ok(result.Value!)
                : BackendOutcome<TResult>.Fail(result.Error!.Code.ToString(), result.Error.Message);
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            return BackendOutcome<TResult>.Fail(BackendClientError.LocalStorageError, $"The game's local backend could not {operation.Name}: {e.Message}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing || IsClosed)
        {
            return;
        }
        base.Dispose(disposing);
        OpenBackends.Release(databasePath);
    }

    internal static bool IsStorageFault(Exception e) =>
        e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;
}

/// <summary>
/// One open backend per database file in the process, shared by every client on it: the backend keeps ranks in
/// memory and expects to be the file's only user. The last client to close it disposes it.
/// </summary>
internal static class OpenBackends
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Entry> ByPath = new(StringComparer.Ordinal);

    public static void Acquire(string path, TimeProvider? time, IRunChecker? runChecker)
    {
        lock (Gate)
        {
            if (!ByPath.TryGetValue(path, out var entry))
            {
                entry = ByPath[path] = new Entry(path, time);
            }
            // Every game's checker is the same code; the first one given opens the backend with it.
            entry.RunChecker ??= runChecker;
            entry.Users++;
            entry.EnsureOpening();
        }
    }

    /// <summary>The open backend; a failed open is tried again by the next call.</summary>
    public static Task<GameBackend> Get(string path)
    {
        lock (Gate)
        {
            return ByPath.TryGetValue(path, out var entry)
                ? entry.EnsureOpening()
                : Task.FromException<GameBackend>(new InvalidOperationException("The backend client is closed."));
        }
    }

    public static void Release(string path)
    {
        Task<GameBackend>? last = null;
        lock (Gate)
        {
            if (ByPath.TryGetValue(path, out var entry) && --entry.Users == 0)
            {
                ByPath.Remove(path);
                last = entry.Opening;
            }
        }
        if (last is null)
        {
            return;
        }
        try
        {
            // Closing happens at quit or in tests; a short wait for an open still under way is acceptable there.
            if (last.Wait(TimeSpan.FromSeconds(10)))
            {
                last.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (AggregateException)
        {
            // The open failed: there is nothing to close.
        }
    }

    private sealed class Entry(string path, TimeProvider? time)
    {
        public int Users { get; set; }

        public IRunChecker? RunChecker { get; set; }

        public Task<GameBackend>? Opening { get; private set; }

        public Task<GameBackend> EnsureOpening()
        {
            if (Opening is null || Opening.IsFaulted || Opening.IsCanceled)
            {
                Opening = Task.Run(OpenAsync);
            }
            return Opening;
        }

        private async Task<GameBackend> OpenAsync()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var started = StartupTrace.Now;
            GameBackend backend;
            try
            {
                if (BrokenDatabase.IsEmpty(path))
                {
                    BrokenDatabase.SetAside(path, "the file is empty");
                }
                backend = await OpenFileAsync().ConfigureAwait(false);
            }
            catch (SqliteException e) when (BrokenDatabase.IsBroken(e) && File.Exists(path))
            {
                // The player's own copy of the profile lives in the preference store; a fresh backend loses nothing of it.
                BrokenDatabase.SetAside(path, e.Message);
                backend = await OpenFileAsync().ConfigureAwait(false);
            }
            StartupTrace.Add("backend-open", StartupTrace.Now - started);
            try
            {
                await backend.Service.WarmUpAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (EmbeddedBackendClient.IsStorageFault(e))
            {
                // Not fatal: ranks then load on first use.
                Log.Warning($"backend: loading leaderboard ranks failed: {e.Message}");
            }
            Log.Info($"backend: embedded backend open on {path}");
            return backend;
        }

        // One checker: the player posts one run at a time, and a frame should not lose its cores to a check.
        private Task<GameBackend> OpenFileAsync() =>
            GameBackend.OpenAsync(new BackendOptions
            {
                Database = BackendDatabase.Sqlite,
                SqlitePath = path,
                RunChecker = RunChecker,
                Runs = new RunCheckOptions { Checkers = 1, QueueLength = 4 },
            }, time);
    }
}
