namespace Marlowen.Backend.Contracts;

/// <summary>What parts of the profile to include.</summary>
public sealed record ProfileConstraints(bool ShowDisplayName = true, bool ShowLocations = true, bool ShowAvatarUrl = true);

/// <summary>
/// Read several kinds of player information in one call. <see cref="PlayerId"/>, when given, must be the
/// session's own player: a session never reads another player's combined information.
/// </summary>
public sealed record GetPlayerCombinedInfoRequest(
    string? PlayerId = null,
    bool GetUserAccountInfo = false,
    bool GetPlayerProfile = false,
    ProfileConstraints? ProfileConstraints = null,
    bool GetPlayerStatistics = false,
    bool GetTitleData = false,
    bool GetUserData = false,
    bool GetUserReadOnlyData = false,
    bool GetUserInventory = false,
    bool GetCharacterInventories = false,
    bool GetUserVirtualCurrency = false);

/// <summary>An inventory item. Inventories are always empty for now; the shape is kept for the callers.</summary>
public sealed record InventoryItem(string ItemId, string ItemInstanceId);

public sealed record CharacterInventory(string CharacterId, IReadOnlyList<InventoryItem> Inventory);

/// <summary>The parts asked for are filled; the others are null.</summary>
public sealed record PlayerCombinedInfo(
    string PlayerId,
    AccountInfo? AccountInfo,
    PlayerProfile? PlayerProfile,
    IReadOnlyList<StatisticValue>? PlayerStatistics,
    IReadOnlyDictionary<string, string>? TitleData,
    IReadOnlyDictionary<string, PlayerDataValue>? UserData,
    IReadOnlyDictionary<string, PlayerDataValue>? UserReadOnlyData,
    IReadOnlyList<InventoryItem>? UserInventory,
    IReadOnlyList<CharacterInventory>? CharacterInventories,
    IReadOnlyDictionary<string, long>? UserVirtualCurrency);
