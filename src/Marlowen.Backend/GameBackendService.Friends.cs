/*
 * Lets a signed-in player add, remove and list friends. Each public method runs its body through
 * AsPlayer, which supplies the caller's playerId, and answers with the friend list as read from
 * the store. Adding and removing first turn the request into one player identifier through
 * ResolveFriendAsync, and pass its error back unchanged before the store is written.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>Adds a friend named by player identifier or display name (up to 100 friends).</summary>
    public Task<BackendResult<FriendsResult>> AddFriendAsync(string sessionToken, FriendRequest request, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId =>
        {
            var friend = await ResolveFriendAsync(request, ct).ConfigureAwait(false);
            if (!friend.IsSuccess)
            {
                return friend.Error!;
            }
            if (friend.Value == playerId)
            {
                return new BackendError(BackendErrorCode.FriendConflict, "A player cannot befriend themselves.");
            }
            var friends = await store.GetFriendsAsync(playerId, ct).ConfigureAwait(false);
            // Checked before the insert, so a player at the limit gets TooManyEntries even when
            // naming someone who is already a friend.
            if (friends.Count >= Limits.MaxFriends)
            {
                return new BackendError(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxFriends} friends.");
            }
            if (!await store.AddFriendAsync(playerId, friend.Value!, Now, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.FriendConflict, "Already a friend.");
            }
            return new FriendsResult(await store.GetFriendsAsync(playerId, ct).ConfigureAwait(false));
        }, ct);

    public Task<BackendResult<FriendsResult>> RemoveFriendAsync(string sessionToken, FriendRequest request, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId =>
        {
            var friend = await ResolveFriendAsync(request, ct).ConfigureAwait(false);
            if (!friend.IsSuccess)
            {
                return friend.Error!;
            }
            // The store's false is what tells that no such friendship was there; the list is not
            // read first.
            if (!await store.RemoveFriendAsync(playerId, friend.Value!, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.FriendNotFound, "Not a friend.");
            }
            return new FriendsResult(await store.GetFriendsAsync(playerId, ct).ConfigureAwait(false));
        }, ct);

    public Task<BackendResult<FriendsResult>> GetFriendsAsync(string sessionToken, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId => new FriendsResult(await store.GetFriendsAsync(playerId, ct).ConfigureAwait(false)), ct);

    private async Task<BackendResult<string>> ResolveFriendAsync(FriendRequest? request, CancellationToken ct)
    {
        // The two null tests are equal when both fields are given or both are missing, so either
        // case is refused. An empty string counts as given and fails further down as
        // PlayerNotFound.
        if (request is null || (request.FriendPlayerId is null) == (request.FriendDisplayName is null))
        {
            return new BackendError(BackendErrorCode.InvalidRequest, "Name the friend by exactly one of player identifier or display name.");
        }
        PlayerRecord? friend;
        if (request.FriendPlayerId is not null)
        {
            // A malformed identifier skips the database and gets the same answer as an unknown
            // one.
            friend = IsPlayerId(request.FriendPlayerId) ? await store.GetPlayerAsync(request.FriendPlayerId, ct).ConfigureAwait(false) : null;
        }
        else
        {
            // The lookup uses the key that UpdateDisplayNameAsync stores, not the name as typed,
            // so case does not matter. A name that fails validation ends as PlayerNotFound; its
            // own validation error is dropped.
            var key = Validation.DisplayName(request.FriendDisplayName);
            friend = key.IsSuccess ? await store.FindPlayerByDisplayNameKeyAsync(key.Value!, ct).ConfigureAwait(false) : null;
        }
        return friend is null ? new BackendError(BackendErrorCode.PlayerNotFound, "No such player.") : friend.PlayerId;
    }
}
