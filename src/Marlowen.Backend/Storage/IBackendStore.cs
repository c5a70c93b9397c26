using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

/// <summary>A player row as stored. Times are UTC ticks.</summary>
public sealed record PlayerRecord(
    string PlayerId,
    long CreatedAt,
    long LastLoginAt,
    string? DisplayName,
    string? CountryCode,
    string? AvatarUrl);

public sealed record SessionRecord(string PlayerId, long ExpiresAt);

public sealed record StoredDataValue(string Value, DataPermission Permission, long UpdatedAt);

public sealed record StoredStatistic(
    string Name,
    StatisticAggregation Aggregation,
    bool ClientCanWrite,
    StatisticResetInterval ResetInterval,
    int Version,
    long VersionStartedAt,
    long? NextResetAt);

/// <summary>A player's value as it ranks: higher value first, then earlier reached_at, then player id.</summary>
public sealed record RankedValue(string PlayerId, string? DisplayName, long Value, long ReachedAt);

/// <summary>A value posted to a statistic version, to combine with the value held by its aggregation.</summary>
public sealed record StatisticWrite(string Name, int Version, StatisticAggregation Aggregation, long Value);

/// <summary>What a write left: the value held and when it was reached, and whether the write changed it.</summary>
public sealed record StatisticWriteResult(long Value, long ReachedAt, bool Changed);

/// <summary>A league run kept for watching: the recording (base64, as posted) of a player's checked best in a version.</summary>
public sealed record KeptRun(string PlayerId, string? DisplayName, int Version, long Score, string Recording, long KeptAt);

/// <summary>
/// Everything the service keeps. Implementations use parameterised SQL only, and every method that writes
/// several rows does so in one transaction.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Applies pending migrations and, on a new database, the seed. Safe to run from several servers at once.</summary>
    Task InitializeAsync(long now, CancellationToken ct);

    /// <summary>Answers whether the database can be reached.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Reads a server secret by name, creating it from <paramref name="create"/> when missing.</summary>
    Task<byte[]> GetOrCreateSecretAsync(string name, Func<byte[]> create, CancellationToken ct);

    Task<PlayerRecord?> FindPlayerByCustomIdHashAsync(byte[] customIdHash, CancellationToken ct);

    /// <summary>Creates the player, or returns the one another caller created first with the same hash.</summary>
    Task<(PlayerRecord Player, bool Created)> CreatePlayerAsync(byte[] customIdHash, string playerId, long now, string? countryCode, CancellationToken ct);

    /// <summary>Records a login and deletes the player's expired sessions.</summary>
    Task RecordLoginAsync(string playerId, long now, string? countryCode, CancellationToken ct);

    Task CreateSessionAsync(byte[] tokenHash, string playerId, long createdAt, long expiresAt, CancellationToken ct);

    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, CancellationToken ct);

    /// <summary>Ends one session of the player; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(byte[] tokenHash, string playerId, CancellationToken ct);

    /// <summary>Ends the player's sessions but the newest <paramref name="keep"/>, <paramref name="newest"/> always among them; how many were ended.</summary>
    Task<int> EndOldestSessionsAsync(string playerId, int keep, byte[] newest, CancellationToken ct);

    /// <summary>Deletes up to <paramref name="limit"/> sessions expired by <paramref name="now"/>; how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(long now, int limit, CancellationToken ct);

    /// <summary>Ends every session of a player; how many there were.</summary>
    Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>
    /// Whether an exception thrown by this store means the database cannot be reached (down, restarting, out
    /// of connections, its file locked or unreadable) rather than a fault in the call.
    /// </summary>
    bool IsUnavailable(Exception exception);

    /// <summary>Sessions ended and names changed by any process over the database, for in-memory caches.</summary>
    ChangeFeed Changes { get; }

    /// <summary>The display names of the given players (those that exist).</summary>
    Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyList<string> playerIds, CancellationToken ct);

    /// <summary>Drops pooled connections, which a database restart leaves broken.</summary>
    void ForgetConnections();

    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct);

    Task<PlayerRecord?> FindPlayerByDisplayNameKeyAsync(string displayNameKey, CancellationToken ct);

    /// <summary>Sets the display name; false when another player holds the same key.</summary>
    Task<bool> SetDisplayNameAsync(string playerId, string displayName, string displayNameKey, CancellationToken ct);

    Task SetPlayerDataAsync(string playerId, IReadOnlyDictionary<string, string> data, DataPermission permission, long now, bool readOnly, CancellationToken ct);

    Task<IReadOnlyDictionary<string, StoredDataValue>> GetPlayerDataAsync(string playerId, IReadOnlyList<string>? keys, bool readOnly, CancellationToken ct);

    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct);

    Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> data, long now, CancellationToken ct);

    Task<string?> GetStoreJsonAsync(string catalogVersion, string storeId, CancellationToken ct);

    Task SetStoreJsonAsync(string catalogVersion, string storeId, string json, long now, CancellationToken ct);

    Task<StoredStatistic?> GetStatisticAsync(string name, CancellationToken ct);

    Task<IReadOnlyList<StoredStatistic>> ListStatisticsAsync(CancellationToken ct);

    /// <summary>Creates the statistic at version 0, or changes its rules and keeps its version.</summary>
    Task DefineStatisticAsync(StoredStatistic definition, CancellationToken ct);

    /// <summary>Moves from <paramref name="fromVersion"/> to the next version; false when someone else already did.</summary>
    Task<bool> AdvanceStatisticVersionAsync(string name, int fromVersion, long now, long? nextResetAt, CancellationToken ct);

    Task<IReadOnlyList<StatisticVersionInfo>> GetStatisticVersionsAsync(string name, CancellationToken ct);

    /// <summary>Combines each value with the held one by its aggregation, in one transaction.</summary>
    Task<IReadOnlyList<StatisticWriteResult>> ApplyStatisticWritesAsync(string playerId, IReadOnlyList<StatisticWrite> writes, long now, CancellationToken ct);

    /// <summary>The player's values in each statistic's current version.</summary>
    Task<IReadOnlyList<StatisticValue>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct);

    Task<IReadOnlyList<RankedValue>> GetLeaderboardAsync(string name, int version, int start, int count, CancellationToken ct);

    Task<RankedValue?> GetPlayerValueAsync(string name, int version, string playerId, CancellationToken ct);

    /// <summary>How many values rank ahead of <paramref name="value"/>; an index range count, not a scan.</summary>
    Task<int> CountAheadAsync(string name, int version, RankedValue value, CancellationToken ct);

    Task<int> CountValuesAsync(string name, int version, CancellationToken ct);

    /// <summary>Every value of a statistic version in rank order, for building an in-memory rank index.</summary>
    IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadRankOrderAsync(string name, int version, CancellationToken ct);

    /// <summary>The values of a statistic version whose reached_at is after <paramref name="since"/> (an index range).</summary>
    IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> ReadChangedSinceAsync(string name, int version, long since, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> values just ahead of (nearest first) or just behind <paramref name="value"/>.</summary>
    Task<IReadOnlyList<RankedValue>> GetNeighboursAsync(string name, int version, RankedValue value, int count, bool ahead, CancellationToken ct);

    /// <summary>The values of the given players, in rank order.</summary>
    Task<IReadOnlyList<RankedValue>> GetValuesOfPlayersAsync(string name, int version, IReadOnlyList<string> playerIds, CancellationToken ct);

    /// <summary>Adds a friend; false when already a friend.</summary>
    Task<bool> AddFriendAsync(string playerId, string friendId, long now, CancellationToken ct);

    Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct);

    Task<IReadOnlyList<FriendInfo>> GetFriendsAsync(string playerId, CancellationToken ct);

    /// <summary>Marks a run's content digest used; false when it was already (a run counts once).</summary>
    Task<bool> ClaimRunDigestAsync(string digest, string statisticName, long now, CancellationToken ct);

    /// <summary>Frees a digest claimed by a post that then failed to write.</summary>
    Task ReleaseRunDigestAsync(string digest, CancellationToken ct);

    Task<bool> RunDigestUsedAsync(string digest, CancellationToken ct);

    /// <summary>
    /// Keeps the run as the player's in this version when it scores more than the one kept (true), and drops the
    /// statistic's runs of older versions.
    /// </summary>
    Task<bool> KeepLeagueRunAsync(string name, int version, string playerId, long score, string recording, string digest, long now, CancellationToken ct);

    Task<KeptRun?> GetLeagueRunAsync(string name, int version, string playerId, CancellationToken ct);

    /// <summary>Which of the given players have a kept run in the version.</summary>
    Task<IReadOnlySet<string>> PlayersWithRunsAsync(string name, int version, IReadOnlyList<string> playerIds, CancellationToken ct);

    /// <summary>Drops the statistic's kept runs of versions before <paramref name="version"/>; how many.</summary>
    Task<int> PruneLeagueRunsAsync(string name, int version, CancellationToken ct);
}
