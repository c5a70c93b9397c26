using Marlowen.Backend.Contracts;

namespace Marlowen.Game.Online;

/// <summary>
/// The game's one way to the game backend. Every call returns at once; its result or its error arrives later
/// as a callback on the engine's main thread, when <see cref="BackendCallbackQueue"/> is drained at the start of
/// a frame. Results of different calls arrive in any order. Failures (bad input, a refused call, no network, a
/// broken local database) always come back through the error callback, never as exceptions.
/// </summary>
public interface IGameBackendClient : IDisposable
{
    /// <summary>The title identifier sent with every call; null until <see cref="SetTitleId"/>.</summary>
    string? TitleId { get; }

    /// <summary>The logged-in player's backend identifier; null before the first successful login.</summary>
    string? PlayerId { get; }

    bool IsLoggedIn { get; }

    /// <summary>Sets the title identifier (1 to 16 letters or digits); a login without one is refused.</summary>
    void SetTitleId(string titleId);

    /// <summary>Logs in with the installation's custom identifier, creating the account when asked.</summary>
    void LoginWithCustomId(LoginWithCustomIdRequest request, Action<BackendLogin> onResult, Action<BackendClientError>? onError);

    void UpdatePlayerData(UpdatePlayerDataRequest request, Action<UpdatePlayerDataResult> onResult, Action<BackendClientError>? onError);

    void GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest request, Action<PlayerCombinedInfo> onResult, Action<BackendClientError>? onError);

    void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onResult, Action<BackendClientError>? onError);

    void GetStoreItems(GetStoreItemsRequest request, Action<StoreItemsResult> onResult, Action<BackendClientError>? onError);

    void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<PlayerStatisticsResult> onResult, Action<BackendClientError>? onError);

    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onResult, Action<BackendClientError>? onError);

    void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError);

    void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError);

    void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError);

    /// <summary>The kept run of a player's league best, to watch it.</summary>
    void GetLeagueRun(GetLeagueRunRequest request, Action<LeagueRunResult> onResult, Action<BackendClientError>? onError);

    void AddFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError);

    void RemoveFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError);

    void GetFriends(Action<FriendsResult> onResult, Action<BackendClientError>? onError);
}

/// <summary>A successful login as the game sees it. The session token stays inside the client.</summary>
public sealed record BackendLogin(string PlayerId, bool NewlyCreated);

/// <summary>
/// Why a call failed: a stable <see cref="Code"/> (the backend's own codes, or one of the client's below) and a
/// message for people.
/// </summary>
public sealed record BackendClientError(string Code, string Message)
{
    /// <summary>The server could not be reached (refused, reset, name not found).</summary>
    public const string NetworkError = "NetworkError";

    /// <summary>No answer within the call's time limit.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The server answered with something the client cannot read, or failed itself.</summary>
    public const string ServerError = "ServerError";

    /// <summary>A player call before a successful login.</summary>
    public const string NotLoggedIn = "NotLoggedIn";

    /// <summary>A login before a title identifier was set.</summary>
    public const string NoTitleId = "NoTitleId";

    /// <summary>The embedded backend's database could not be opened or written.</summary>
    public const string LocalStorageError = "LocalStorageError";

    /// <summary>The client was disposed before the call finished.</summary>
    public const string Closed = "Closed";

    /// <summary>How long the server asked to wait before the same call is sent again (its Retry-After); null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public override string ToString() => Message;
}
