using System.Globalization;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Game.Online;

/// <summary>Where a call goes over HTTP: method, path with query, and the JSON body when there is one.</summary>
internal readonly record struct HttpRoute(HttpMethod Method, string PathAndQuery, object? Body = null);

/// <summary>
/// One backend operation, described once for both ways of reaching the backend: the service call the embedded
/// client makes and the route the HTTP client sends.
/// </summary>
internal sealed class BackendOperation<TRequest, TResult>
{
    public required string Name { get; init; }

    /// <summary>Repeating the call after a lost answer does no harm (reads, and writes that set the same values).</summary>
    public required bool SafeToRepeat { get; init; }

    /// <summary>Player calls carry the session token; only the login goes without.</summary>
    public bool NeedsSession { get; init; } = true;

    public required Func<GameBackendService, string, TRequest, CancellationToken, Task<BackendResult<TResult>>> Embedded { get; init; }

    public required Func<TRequest, HttpRoute> Http { get; init; }
}

internal sealed record NoRequest;

internal static class BackendOperations
{
    public static readonly BackendOperation<LoginWithCustomIdRequest, LoginResult> Login = new()
    {
        Name = "login",
        // A repeated login only opens one more session.
        SafeToRepeat = true,
        NeedsSession = false,
        Embedded = (s, _, r, ct) => s.LoginWithCustomIdAsync(r, ct),
        Http = r => new(HttpMethod.Post, "v1/auth/login-custom-id", r),
    };

    public static readonly BackendOperation<UpdatePlayerDataRequest, UpdatePlayerDataResult> UpdatePlayerData = new()
    {
        Name = "update player data",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.UpdatePlayerDataAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/data", r),
    };

    public static readonly BackendOperation<GetPlayerCombinedInfoRequest, PlayerCombinedInfo> CombinedInfo = new()
    {
        Name = "read combined player information",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetPlayerCombinedInfoAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/combined-info", r),
    };

    public static readonly BackendOperation<UpdateDisplayNameRequest, UpdateDisplayNameResult> DisplayName = new()
    {
        Name = "set display name",
        // Setting the name one already holds succeeds again.
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.UpdateDisplayNameAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/display-name", r),
    };

    public static readonly BackendOperation<GetStoreItemsRequest, StoreItemsResult> StoreItems = new()
    {
        Name = "read store",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetStoreItemsAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, $"v1/store?catalogVersion={Escape(r.CatalogVersion)}&storeId={Escape(r.StoreId)}"),
    };

    public static readonly BackendOperation<GetPlayerStatisticsRequest, PlayerStatisticsResult> Statistics = new()
    {
        Name = "read statistics",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetPlayerStatisticsAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, r.StatisticNames is { Count: > 0 } names
            ? $"v1/player/statistics?names={Escape(string.Join(',', names))}"
            : "v1/player/statistics"),
    };

    public static readonly BackendOperation<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult> UpdateStatistics = new()
    {
        Name = "update statistics",
        // A summed statistic would count a repeated post twice.
        SafeToRepeat = false,
        Embedded = (s, t, r, ct) => s.UpdatePlayerStatisticsAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/statistics", r),
    };

    public static readonly BackendOperation<GetLeaderboardRequest, LeaderboardResult> Leaderboard = new()
    {
        Name = "read leaderboard",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetLeaderboardAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, Board(r.StatisticName, "", r.MaxResultsCount, r.Version) + Invariant($"&start={r.StartPosition}")),
    };

    public static readonly BackendOperation<GetLeaderboardAroundPlayerRequest, LeaderboardResult> AroundPlayer = new()
    {
        Name = "read leaderboard around the player",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetLeaderboardAroundPlayerAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, Board(r.StatisticName, "/around", r.MaxResultsCount, r.Version)),
    };

    public static readonly BackendOperation<GetFriendLeaderboardRequest, LeaderboardResult> FriendLeaderboard = new()
    {
        Name = "read friends' leaderboard",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetFriendLeaderboardAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, Board(r.StatisticName, "/friends", r.MaxResultsCount, r.Version)),
    };

    public static readonly BackendOperation<FriendRequest, FriendsResult> AddFriend = new()
    {
        Name = "add friend",
        // A repeat of a call that went through is refused as a conflict.
        SafeToRepeat = false,
        Embedded = (s, t, r, ct) => s.AddFriendAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/friends", r),
    };

    public static readonly BackendOperation<FriendRequest, FriendsResult> RemoveFriend = new()
    {
        Name = "remove friend",
        // A repeat of a call that went through is refused as not a friend.
        SafeToRepeat = false,
        Embedded = (s, t, r, ct) => s.RemoveFriendAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/friends/remove", r),
    };

    public static readonly BackendOperation<GetLeagueRunRequest, LeagueRunResult> LeagueRun = new()
    {
        Name = "read a league run",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetLeagueRunAsync(t, r, ct),
        Http = r => new(HttpMethod.Get, $"v1/leaderboards/{Escape(r.StatisticName)}/runs/{Escape(r.PlayerId)}"),
    };

    /// <summary>The request of calls that take none.</summary>
    public static readonly NoRequest Nothing = new();

    public static readonly BackendOperation<NoRequest, FriendsResult> Friends = new()
    {
        Name = "read friends",
        SafeToRepeat = true,
        Embedded = (s, t, _, ct) => s.GetFriendsAsync(t, ct),
        Http = _ => new(HttpMethod.Get, "v1/player/friends"),
    };

    private static string Board(string name, string suffix, int max, int? version) =>
        $"v1/leaderboards/{Escape(name)}{suffix}?max={Invariant(max)}" + (version is { } v ? $"&version={Invariant(v)}" : "");

    private static string Escape(string? text) => Uri.EscapeDataString(text ?? "");

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
