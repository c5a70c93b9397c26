using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>Finds the account of a custom identifier (creating it when asked) and opens a session.</summary>
    public async Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default)
    {
        if (Validation.CustomId(request?.CustomId) is { } bad)
        {
            return bad;
        }
        var country = Validation.CountryCode(request!.CountryCode);
        if (!country.IsSuccess)
        {
            return country.Error!;
        }
        var hash = HMACSHA256.HashData(identifierKey, Encoding.UTF8.GetBytes(request.CustomId));
        var now = Now;
        var player = await store.FindPlayerByCustomIdHashAsync(hash, ct).ConfigureAwait(false);
        var created = false;
        if (player is null)
        {
            if (!request.CreateAccount)
            {
                return new BackendError(BackendErrorCode.AccountNotFound, "No account has this custom identifier.");
            }
            (player, created) = await store.CreatePlayerAsync(hash, NewPlayerId(), now, country.Value, ct).ConfigureAwait(false);
        }
        if (!created)
        {
            await store.RecordLoginAsync(player.PlayerId, now, country.Value, ct).ConfigureAwait(false);
        }
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var expires = now + sessionLifetime.Ticks;
        var tokenHash = TokenHash(token);
        await store.CreateSessionAsync(tokenHash, player.PlayerId, now, expires, ct).ConfigureAwait(false);
        if (MaxSessionsPerPlayer > 0)
        {
            // Each session has a request budget of its own: without a cap one player could hold any number of them.
            await store.EndOldestSessionsAsync(player.PlayerId, MaxSessionsPerPlayer, tokenHash, ct).ConfigureAwait(false);
        }
        return new LoginResult(player.PlayerId, token, SqlBackendStore.Ticks(expires), created);
    }

    /// <summary>The player of a valid, unexpired session token.</summary>
    public async Task<BackendResult<string>> AuthenticateAsync(string? sessionToken, CancellationToken ct = default)
    {
        var refused = new BackendError(BackendErrorCode.NotAuthenticated, "The session token is missing, unknown or expired.");
        if (string.IsNullOrEmpty(sessionToken) || sessionToken.Length > 256)
        {
            return refused;
        }
        var hash = TokenHash(sessionToken);
        var key = Convert.ToHexString(hash);
        // Every player call starts here: bring the caches up to date with other processes' changes first.
        await store.Changes.CatchUpAsync(ct).ConfigureAwait(false);
        if (sessions?.Find(key) is { } cached)
        {
            return cached.ExpiresAt <= Now ? refused : cached.PlayerId;
        }
        var seen = store.Changes.Seen;
        var session = await store.FindSessionAsync(hash, ct).ConfigureAwait(false);
        if (session is null || session.ExpiresAt <= Now)
        {
            return refused;
        }
        sessions?.Keep(key, session, seen);
        return session.PlayerId;
    }

    /// <summary>Ends the calling session: its token is refused from now on, by every server over the database.</summary>
    public async Task<BackendResult<LogoutResult>> LogoutAsync(string sessionToken, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(sessionToken, ct).ConfigureAwait(false);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }
        var hash = TokenHash(sessionToken);
        await EndSessionsAsync(() => store.DeleteSessionAsync(hash, player.Value!, ct)).ConfigureAwait(false);
        sessions?.Forget(Convert.ToHexString(hash));
        return new LogoutResult(player.Value!);
    }

    internal Task<int> RevokeSessionsAsync(string playerId, CancellationToken ct) =>
        EndSessionsAsync(() => store.DeleteSessionsOfPlayerAsync(playerId, ct));

    /// <summary>
    /// Ends sessions (the store drops the player's cached sessions here as it commits) and waits briefly until
    /// the change feed brings the change back: by then every other server has been sent it too.
    /// </summary>
    private async Task<T> EndSessionsAsync<T>(Func<Task<T>> end)
    {
        var seen = store.Changes.Seen;
        var result = await end().ConfigureAwait(false);
        // The store's own local raise counts one; the echo from the database is the next.
        await store.Changes.WaitPastAsync(seen + 1, TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        return result;
    }

    /// <summary>Sets the display name; unique per title without regard to case.</summary>
    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionToken, UpdateDisplayNameRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdateDisplayNameResult>(sessionToken, async playerId =>
        {
            var key = Validation.DisplayName(request?.DisplayName);
            if (!key.IsSuccess)
            {
                return key.Error!;
            }
            var name = request!.DisplayName.Normalize(NormalizationForm.FormC);
            var holder = await store.FindPlayerByDisplayNameKeyAsync(key.Value!, ct).ConfigureAwait(false);
            if ((holder is not null && holder.PlayerId != playerId) ||
                !await store.SetDisplayNameAsync(playerId, name, key.Value!, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.NameNotAvailable, "The display name is not available.");
            }
            return new UpdateDisplayNameResult(name);
        }, ct);
}
