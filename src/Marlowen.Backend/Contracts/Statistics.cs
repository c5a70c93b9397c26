using System.Text.Json.Serialization;

namespace Marlowen.Backend.Contracts;

/// <summary>How a posted value combines with the one held.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<StatisticAggregation>))]
public enum StatisticAggregation
{
    Last,
    Max,
    Min,
    Sum,
}

/// <summary>When a statistic starts a new version on its own (UTC boundaries; weeks start on Monday).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<StatisticResetInterval>))]
public enum StatisticResetInterval
{
    Never,
    Hour,
    Day,
    Week,
    Month,
}

/// <summary>A player's value of one statistic in its current version.</summary>
public sealed record StatisticValue(string StatisticName, long Value, int Version);

/// <param name="StatisticNames">The statistics to read; null or empty reads all of the player's statistics.</param>
public sealed record GetPlayerStatisticsRequest(IReadOnlyList<string>? StatisticNames = null);

public sealed record PlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

public sealed record StatisticUpdate(string StatisticName, int Value);

/// <summary>Post up to 10 values at once, all or nothing; only statistics that clients may write.</summary>
/// <param name="Recording">
/// The run's recording (the bytes of its replay file, base64). Required when the league score is among the values:
/// the league takes a score only from a run the backend played again and found to end with it.
/// </param>
public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics, string? Recording = null);

/// <param name="Check">What playing the recording again found, when one was posted.</param>
public sealed record UpdatePlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics, LeagueRunCheck? Check = null);

/// <summary>A league run that the backend played again: the score and level it ended with and its rank (from 0).</summary>
public sealed record LeagueRunCheck(int Score, int Level, int Position);

/// <summary>Operators: define or redefine a statistic. Redefining keeps its version and values.</summary>
public sealed record DefineStatisticRequest(
    string Name,
    StatisticAggregation Aggregation,
    bool ClientCanWrite,
    StatisticResetInterval ResetInterval);

public sealed record StatisticDefinition(
    string Name,
    StatisticAggregation Aggregation,
    bool ClientCanWrite,
    StatisticResetInterval ResetInterval,
    int CurrentVersion,
    DateTimeOffset VersionStarted,
    DateTimeOffset? NextReset);

public sealed record StatisticVersionInfo(int Version, DateTimeOffset Started, DateTimeOffset? Ended);

public sealed record ResetStatisticRequest(string Name);
