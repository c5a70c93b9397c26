using System.Text.Json.Serialization;

namespace Marlowen.Backend.Contracts;

/// <summary>Who may see a data entry besides its owner.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DataPermission>))]
public enum DataPermission
{
    Private = 0,
    Public = 1,
}

/// <summary>
/// Set up to 10 keys at once, all or nothing. The empty text is a value like any other, not a deletion.
/// </summary>
public sealed record UpdatePlayerDataRequest(IReadOnlyDictionary<string, string> Data, DataPermission Permission = DataPermission.Public);

public sealed record UpdatePlayerDataResult(int UpdatedKeys);

/// <param name="Keys">The keys to read; null or empty reads every key.</param>
public sealed record GetPlayerDataRequest(IReadOnlyList<string>? Keys = null);

public sealed record PlayerDataValue(string Value, DataPermission Permission, DateTimeOffset LastUpdated);

public sealed record PlayerDataResult(IReadOnlyDictionary<string, PlayerDataValue> Data);
