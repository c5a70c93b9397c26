/*
 * Carries backend calls from game code to worker threads and their outcomes back. A public method
 * goes through Start, which runs the work on the thread pool; the subclass's SendAsync does the
 * transfer, and Deliver posts the outcome to the BackendCallbackQueue, whose drain invokes the
 * game's callback. SetTitleId must come before LoginWithCustomId, and a login before the player
 * calls, since it stores the session they send and the credentials RenewAsync reuses. Dispose
 * cancels the calls under way and makes later ones fail.
 */
using System.Collections.Concurrent;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>A call's value, or why it failed.</summary>
internal readonly record struct BackendOutcome<T>(T? Value, BackendClientError? Error)
{
    /// <summary>
    /// Error alone decides success: Deliver passes Value to the result callback whenever Error is
    /// null.
    /// </summary>
    public static BackendOutcome<T> Ok(T value) => new(value, null);

    public static BackendOutcome<T> Fail(string code, string message) => new(default, new BackendClientError(code, message));
}

/// <summary>
/// What both clients share: running each call off the main thread, handing its outcome to the main thread, the
/// session (renewed by logging in again when the backend says it expired) and the login state.
/// </summary>
public abstract partial class BackendClientBase : IGameBackendClient
{
    /// <summary>
    /// Matched as text against an outcome's error code, so renaming the enum member would change
    /// which replies trigger a renewal.
    /// </summary>
    private const string NotAuthenticated = nameof(BackendErrorCode.NotAuthenticated);

    private readonly BackendCallbackQueue callbacks;
    private readonly CancellationTokenSource closing = new();
    /// <summary>
    /// Unfinished calls by number, kept so that Dispose can wait for them; each entry is removed
    /// when its task ends.
    /// </summary>
    private readonly ConcurrentDictionary<int, Task> running = new();
    /// <summary>
    /// Held while session and credentials are replaced as a pair, and while RenewAsync decides
    /// between reusing, sharing and starting a login.
    /// </summary>
    private readonly Lock sessionGate = new();
    private Session? session;
    private LoginWithCustomIdRequest? credentials;
    /// <summary>
    /// The latest renewal stays here after it ends; RenewAsync shares it only while it is
    /// unfinished.
    /// </summary>
    private Task<BackendOutcome<Session>>? renewal;
    private int nextCall;
    /// <summary>
    /// Volatile because SetTitleId writes it on the caller's thread while a login reads it on a
    /// worker.
    /// </summary>
    private volatile string? titleId;

    private protected BackendClientBase(BackendCallbackQueue callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        this.callbacks = callbacks;
    }

    public string? TitleId => titleId;

    /// <summary>
    /// Set by the login callback when the queue drains, so IsLoggedIn turns true slightly later
    /// than the session exists on the worker side. A renewal does not touch it.
    /// </summary>
    public string? PlayerId { get; private set; }

    public bool IsLoggedIn => PlayerId is not null;

    /// <summary>Set once closing has begun; calls then fail at once.</summary>
    protected bool IsClosed => closing.IsCancellationRequested;

    /// <summary>
    /// Null, an empty string, 17 characters or a character such as a dash all throw, and the
    /// previous title then stays in force.
    /// </summary>
    public void SetTitleId(string titleId)
    {
        if (titleId is not { Length: >= 1 and <= 16 } || !titleId.All(char.IsAsciiLetterOrDigit))
        {
            throw new ArgumentException("The title identifier is 1 to 16 letters or digits.", nameof(titleId));
        }
        this.titleId = titleId;
    }

    /// <summary>
    /// Null arguments throw at the caller; a missing title or a failed login arrives through the
    /// error callback instead.
    /// </summary>
    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<BackendLogin> onResult, Action<BackendClientError>? onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onResult);
        Start(BackendOperations.Login.Name, async ct =>
        {
            if (titleId is null)
            {
                return BackendOutcome<BackendLogin>.Fail(BackendClientError.NoTitleId, "No title identifier is set; set one before logging in.");
            }
            var r = await LoginAsync(request, ct).ConfigureAwait(false);
            return r.Error is { } e ? new(null, e) : BackendOutcome<BackendLogin>.Ok(new BackendLogin(r.Value!.PlayerId, r.Value.NewlyCreated));
        }, login =>
        {
            // Set before onResult runs, so the game's callback already sees IsLoggedIn as true and
            // can start player calls.
            PlayerId = login.PlayerId;
            onResult(login);
        }, onError);
    }

    public void UpdatePlayerData(UpdatePlayerDataRequest request, Action<UpdatePlayerDataResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.UpdatePlayerData, request, onResult, onError);

    public void GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest request, Action<PlayerCombinedInfo> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.CombinedInfo, request, onResult, onError);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.DisplayName, request, onResult, onError);

    public void GetStoreItems(GetStoreItemsRequest request, Action<StoreItemsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.StoreItems, request, onResult, onError);

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<PlayerStatisticsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.Statistics, request, onResult, onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.UpdateStatistics, request, onResult, onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.Leaderboard, request, onResult, onError);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.AroundPlayer, request, onResult, onError);

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.FriendLeaderboard, request, onResult, onError);

    public void GetLeagueRun(GetLeagueRunRequest request, Action<LeagueRunResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.LeagueRun, request, onResult, onError);

    public void AddFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.AddFriend, request, onResult, onError);

    public void RemoveFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.RemoveFriend, request, onResult, onError);

    /// <summary>
    /// There is nothing to send, but StartPlayerCall rejects a null request, hence the shared
    /// Nothing object.
    /// </summary>
    public void GetFriends(Action<FriendsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(BackendOperations.Friends, BackendOperations.Nothing, onResult, onError);

    /// <summary>Sends one call to the backend once (the HTTP client retries inside). Runs off the main thread.</summary>
    private protected abstract Task<BackendOutcome<TResult>> SendAsync<TRequest, TResult>(
        BackendOperation<TRequest, TResult> operation, TRequest request, string? sessionToken, CancellationToken ct);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops new calls, cancels the ones under way and waits briefly for them to let go of their resources.</summary>
    protected virtual void Dispose(bool disposing)
    {
        // A second Dispose stops here, because the cancelled state remains readable after the
        // source has been disposed.
        if (!disposing || closing.IsCancellationRequested)
        {
            return;
        }
        // Cancelling comes first so that Start refuses new calls and the running ones can end
        // early; the wait below is capped at five seconds.
        closing.Cancel();
        try
        {
            Task.WaitAll([.. running.Values], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Their failures were already turned into outcomes; only the wait matters here.
        }
        closing.Dispose();
    }

    /// <summary>
    /// Shared entry for calls that need a session. Only null arguments throw here; later failures
    /// become outcomes.
    /// </summary>
    private void StartPlayerCall<TRequest, TResult>(BackendOperation<TRequest, TResult> operation, TRequest request,
        Action<TResult> onResult, Action<BackendClientError>? onError)
        where TRequest : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onResult);
        Start(operation.Name, ct => PlayerCallAsync(operation, request, ct), onResult, onError);
    }

    private async Task<BackendOutcome<TResult>> PlayerCallAsync<TRequest, TResult>(BackendOperation<TRequest, TResult> operation, TRequest request, CancellationToken ct)
    {
        // One snapshot serves the whole attempt, so RenewAsync can tell whether the session that
        // was refused is still the current one.
        var current = session;
        if (current is null)
        {
            return BackendOutcome<TResult>.Fail(BackendClientError.NotLoggedIn, $"Cannot {operation.Name} before logging in.");
        }
        var outcome = await SendAsync(operation, request, current.Token, ct).ConfigureAwait(false);
        // Only an expired session leads to a second attempt; success and other errors go straight
        // back.
        if (outcome.Error?.Code != NotAuthenticated)
        {
            return outcome;
        }
        var renewed = await RenewAsync(current, ct).ConfigureAwait(false);
        // The request is sent again once with the new token. If that is refused as well, its error
        // goes to the caller, so a rejected session cannot cause an endless loop.
        return renewed.Error is { } e ? new(default, e) : await SendAsync(operation, request, renewed.Value!.Token, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Used by both the first login and renewals. A failed login leaves the previous session and
    /// credentials unchanged.
    /// </summary>
    private async Task<BackendOutcome<LoginResult>> LoginAsync(LoginWithCustomIdRequest request, CancellationToken ct)
    {
        var outcome = await SendAsync(BackendOperations.Login, request, null, ct).ConfigureAwait(false);
        if (outcome.Value is { } login)
        {
            lock (sessionGate)
            {
                session = new Session(login.PlayerId, login.SessionToken);
                credentials = request;
            }
        }
        return outcome;
    }

    /// <summary>
    /// A new session in place of <paramref name="stale"/>, by logging in again with the last identifier. Calls
    /// that find the same session expired at once share one login.
    /// </summary>
    private Task<BackendOutcome<Session>> RenewAsync(Session stale, CancellationToken ct)
    {
        lock (sessionGate)
        {
            // Another call has already replaced the stale session. For example, if calls A and B
            // both fail with session 1 and A's renewal has stored session 2, B gets session 2
            // without logging in. The comparison is by reference because records otherwise compare
            // by value.
            if (session is { } now && !ReferenceEquals(now, stale))
            {
                return Task.FromResult(BackendOutcome<Session>.Ok(now));
            }
            // While a login is still under way, later callers await the same task. After a failed
            // one the session is still the stale one, so the next caller starts a fresh login.
            if (renewal is { IsCompleted: false } shared)
            {
                return shared;
            }
            // Not null here: a stale session exists only after LoginAsync stored it together with
            // its credentials.
            var again = credentials!;
            Log.Info("backend: the session expired; logging in again");
            // Task.Run moves the login off this thread, so the gate is not held during the network
            // call and LoginAsync can take it to store the session. Closing still reaches the
            // login through ct.
            renewal = Task.Run(async () =>
            {
                var r = await LoginAsync(again, ct).ConfigureAwait(false);
                return r.Error is { } e ? new BackendOutcome<Session>(null, e) : BackendOutcome<Session>.Ok(session!);
            }, CancellationToken.None);
            return renewal;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and queues its outcome for the main thread.</summary>
    private void Start<T>(string name, Func<CancellationToken, Task<BackendOutcome<T>>> work, Action<T> onResult, Action<BackendClientError>? onError)
    {
        // Checked before closing.Token is read, since that property throws once the source is
        // disposed. The refusal is still queued, so callbacks are not run inside the caller's own
        // call.
        if (closing.IsCancellationRequested)
        {
            Deliver(name, BackendOutcome<T>.Fail(BackendClientError.Closed, "The backend client is closed."), onResult, onError);
            return;
        }
        var id = Interlocked.Increment(ref nextCall);
        var ct = closing.Token;
        var task = Task.Run(async () =>
        {
            BackendOutcome<T> outcome;
            try
            {
                outcome = await work(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                outcome = BackendOutcome<T>.Fail(BackendClientError.Closed, "The backend client closed before the call finished.");
            }
            catch (Exception e)
            {
                // Whatever goes wrong below, the game gets an error callback, not an exception.
                outcome = BackendOutcome<T>.Fail(BackendClientError.ServerError, $"Could not {name}: {e.Message}");
            }
            Deliver(name, outcome, onResult, onError);
        }, CancellationToken.None);
        // Stored before the continuation is attached, so removal cannot run ahead of the insert
        // and leave a finished task behind, even when the call ends at once.
        running[id] = task;
        _ = task.ContinueWith(_ => running.TryRemove(id, out Task? _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The callback is chosen when the queue drains. A failure without an error handler becomes a
    /// log warning, so it is not lost silently.
    /// </summary>
    private void Deliver<T>(string name, BackendOutcome<T> outcome, Action<T> onResult, Action<BackendClientError>? onError) =>
        callbacks.Post(() =>
        {
            if (outcome.Error is not { } error)
            {
                onResult(outcome.Value!);
            }
            else if (onError is not null)
            {
                onError(error);
            }
            else
            {
                Log.Warning($"backend: {name} failed: {error.Message}");
            }
        });

    /// <summary>
    /// Immutable, so a call can keep using its snapshot while a renewal swaps in another instance.
    /// </summary>
    private sealed record Session(string PlayerId, string Token)
    {
        // The token is a secret: keep it out of any text this record turns into.
        public override string ToString() => $"Session({PlayerId})";
    }
}
