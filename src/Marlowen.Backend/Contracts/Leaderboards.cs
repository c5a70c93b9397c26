namespace Marlowen.Backend.Contracts;

/// <summary>One leaderboard row. <see cref="Position"/> counts from 0; ties go to who reached the value first.</summary>
/// <param name="HasRun">Whether the backend keeps this row's run, so it can be watched.</param>
public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, long StatValue, int Position, bool HasRun = false);

/// <param name="Version">A past version to read; null reads the current one.</param>
public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition = 0, int MaxResultsCount = 10, int? Version = null);

public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount = 1, int? Version = null);

/// <summary>The session's player and its friends, ranked among themselves.</summary>
public sealed record GetFriendLeaderboardRequest(string StatisticName, int MaxResultsCount = 10, int? Version = null);

public sealed record LeaderboardResult(string StatisticName, int Version, IReadOnlyList<LeaderboardEntry> Leaderboard);

/// <summary>The kept run of one player's best in the statistic's current version.</summary>
public sealed record GetLeagueRunRequest(string StatisticName, string PlayerId);

/// <param name="Recording">The run's replay file, base64.</param>
public sealed record LeagueRunResult(string PlayerId, string? DisplayName, long StatValue, int Version, string Recording);

/// <summary>Name a friend by exactly one of player identifier or display name.</summary>
public sealed record FriendRequest(string? FriendPlayerId = null, string? FriendDisplayName = null);

public sealed record FriendInfo(string PlayerId, string? DisplayName);

public sealed record FriendsResult(IReadOnlyList<FriendInfo> Friends);

/// <summary>Operators: everything about one player.</summary>
public sealed record PlayerDetails(
    AccountInfo Account,
    PlayerProfile Profile,
    IReadOnlyList<StatisticValue> Statistics,
    IReadOnlyDictionary<string, PlayerDataValue> Data,
    IReadOnlyDictionary<string, PlayerDataValue> ReadOnlyData,
    IReadOnlyList<FriendInfo> Friends);

/// <summary>A leaderboard answer with its JSON (UTF-8, the API's form), made once and shared by every reader of the same page.</summary>
public sealed class SerializedLeaderboard(LeaderboardResult result, ReadOnlyMemory<byte> utf8Json)
{
    public LeaderboardResult Result { get; } = result;

    public ReadOnlyMemory<byte> Utf8Json { get; } = utf8Json;
}
