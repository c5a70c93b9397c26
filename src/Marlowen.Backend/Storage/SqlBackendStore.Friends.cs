/*
 * Keeps friend links as one-way rows, so adding or removing a friend changes only the given
 * player's list, each time with a single statement.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Returns false when the link already exists. The old row keeps its created_at, so adding a
    /// friend again does not move them in the list.
    /// </summary>
    public async Task<bool> AddFriendAsync(string playerId, string friendId, long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ExecAsync(c, null, "INSERT INTO friends (player_id, friend_id, created_at) VALUES (@p, @f, @t) ON CONFLICT (player_id, friend_id) DO NOTHING", ct,
            ("p", playerId), ("f", friendId), ("t", now)).ConfigureAwait(false) == 1;
    }

    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ExecAsync(c, null, "DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ct, ("p", playerId), ("f", friendId)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Oldest link first, with the friend's id settling equal times. The join brings in the current
    /// display name and leaves out links whose friend has no player row.
    /// </summary>
    public async Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        return await ListAsync(c, null,
            "SELECT f.friend_id, p.display_name FROM friends f JOIN players p ON p.player_id = f.friend_id WHERE f.player_id = @p ORDER BY f.created_at, f.friend_id",
            r => new FriendInfo(r.GetString(0), NullableString(r, 1)), ct, ("p", playerId)).ConfigureAwait(false);
    }
}
