using Marlowen.Backend.Contracts;
using Marlowen.Engine.Replay;

namespace Marlowen.Game.Tests.Backend;

/// <summary>The game's calls, end to end, against the embedded backend and against a real server on loopback.</summary>
public sealed class BackendClientTests(RecordedRuns runs) : IClassFixture<RecordedRuns>
{
    /// <summary>A league post as the game makes it: the run's score with the run's recording.</summary>
    private static UpdatePlayerStatisticsRequest LeaguePost(ReplayTape tape) =>
        new([new StatisticUpdate("League", tape.Score)], Convert.ToBase64String(ReplayTapeFile.ToBytes(tape)));

    private static readonly GetPlayerCombinedInfoRequest EverythingOf = new(
        GetUserAccountInfo: true, GetPlayerProfile: true, ProfileConstraints: new ProfileConstraints(), GetPlayerStatistics: true,
        GetTitleData: true, GetUserData: true, GetUserReadOnlyData: true, GetUserInventory: true, GetCharacterInventories: true,
        GetUserVirtualCurrency: true);

    private static BackendLogin Login(BackendHarness h, IGameBackendClient c, string id) =>
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest(id), ok, err));

    [Theory]
    [InlineData(BackendKind.Embedded)]
    [InlineData(BackendKind.Http)]
    public async Task Every_call_of_the_game_round_trips_with_callbacks_on_the_main_thread(BackendKind kind)
    {
        await using var h = await BackendHarness.StartAsync(kind);
        var me = h.NewClient();
        var friend = h.NewClient();
        Assert.False(me.IsLoggedIn);

        var login = Login(h, me, "install-round-trip-1");
        Assert.True(login.NewlyCreated);
        Assert.True(me.IsLoggedIn);
        Assert.Equal(login.PlayerId, me.PlayerId);
        Assert.False(Login(h, me, "install-round-trip-1").NewlyCreated);

        h.Call<UpdatePlayerDataResult>((ok, err) => me.UpdatePlayerData(new UpdatePlayerDataRequest(
            new Dictionary<string, string> { ["Levels"] = "7", ["ShortItems"] = "[1,2]", ["CountPlayGame"] = "" }), ok, err));
        Assert.Equal("Pilot Seven", h.Call<UpdateDisplayNameResult>((ok, err) => me.UpdateDisplayName(new UpdateDisplayNameRequest("Pilot Seven"), ok, err)).DisplayName);

        var info = h.Call<PlayerCombinedInfo>((ok, err) => me.GetPlayerCombinedInfo(EverythingOf with { PlayerId = login.PlayerId }, ok, err));
        Assert.Equal(login.PlayerId, info.PlayerId);
        Assert.Equal(login.PlayerId, info.AccountInfo!.PlayerId);
        Assert.Equal("Pilot Seven", info.PlayerProfile!.DisplayName);
        Assert.Equal("7", info.UserData!["Levels"].Value);
        Assert.Equal("", info.UserData["CountPlayGame"].Value);
        Assert.Equal(DataPermission.Public, info.UserData["ShortItems"].Permission);
        Assert.Contains("Version", info.TitleData!.Keys);

        var store = h.Call<StoreItemsResult>((ok, err) => me.GetStoreItems(new GetStoreItemsRequest("Category", "Store"), ok, err));
        Assert.Contains(store.Store, i => i.ItemId == "skin2" && i.VirtualCurrencyPrices[0] == new VirtualCurrencyPrice("AD", 2));

        Assert.Empty(h.Call<PlayerStatisticsResult>((ok, err) => me.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, err)).Statistics);
        var mine = runs.Copy(0, login.PlayerId);
        var checkedRun = h.Call<UpdatePlayerStatisticsResult>((ok, err) => me.UpdatePlayerStatistics(LeaguePost(mine), ok, err)).Check;
        Assert.Equal((mine.Score, mine.Level), (checkedRun?.Score, checkedRun?.Level));
        var own = Assert.Single(h.Call<PlayerStatisticsResult>((ok, err) => me.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, err)).Statistics);
        Assert.Equal(("League", (long)mine.Score), (own.StatisticName, own.Value));

        var friendLogin = Login(h, friend, "install-round-trip-2");
        h.Call<UpdateDisplayNameResult>((ok, err) => friend.UpdateDisplayName(new UpdateDisplayNameRequest("Wingmate"), ok, err));
        var theirs = runs.Copy(1, friendLogin.PlayerId);
        h.Call<UpdatePlayerStatisticsResult>((ok, err) => friend.UpdatePlayerStatistics(LeaguePost(theirs), ok, err));
        h.Call<FriendsResult>((ok, err) => me.AddFriend(new FriendRequest(FriendDisplayName: "Wingmate"), ok, err));

        // Ranked by score; a tie goes to who reached it first.
        (string Name, long Score)[] ranked = theirs.Score > mine.Score
            ? [("Wingmate", theirs.Score), ("Pilot Seven", mine.Score)]
            : [("Pilot Seven", mine.Score), ("Wingmate", theirs.Score)];
        var top = h.Call<LeaderboardResult>((ok, err) => me.GetLeaderboard(new GetLeaderboardRequest("League", 0, 50), ok, err));
        Assert.Equal(ranked.Select((r, i) => (r.Name, r.Score, i, true)), top.Leaderboard.Select(e => (e.DisplayName ?? "", e.StatValue, e.Position, e.HasRun)));
        var myPosition = Array.FindIndex(ranked, r => r.Name == "Pilot Seven");
        var around = h.Call<LeaderboardResult>((ok, err) => me.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest("League", 1), ok, err));
        Assert.Equal([(login.PlayerId, (long)mine.Score, myPosition)], around.Leaderboard.Select(e => (e.PlayerId, e.StatValue, e.Position)));
        var friends = h.Call<LeaderboardResult>((ok, err) => me.GetFriendLeaderboard(new GetFriendLeaderboardRequest("League", 10), ok, err));
        Assert.Equal(ranked.Select(r => r.Name), friends.Leaderboard.Select(e => e.DisplayName ?? ""));
        var kept = h.Call<LeagueRunResult>((ok, err) => me.GetLeagueRun(new GetLeagueRunRequest("League", friendLogin.PlayerId), ok, err));
        Assert.Equal(ReplayTapeFile.ToBytes(theirs), Convert.FromBase64String(kept.Recording));

        Assert.Equal(17, h.CallbackThreads.Count);
    }

    public static TheoryData<BackendKind, string> RefusedCalls => new()
    {
        { BackendKind.Embedded, "short name" },
        { BackendKind.Http, "short name" },
        { BackendKind.Embedded, "taken name" },
        { BackendKind.Http, "taken name" },
        { BackendKind.Embedded, "unknown statistic" },
        { BackendKind.Http, "unknown statistic" },
        { BackendKind.Embedded, "unknown store" },
        { BackendKind.Http, "unknown store" },
        { BackendKind.Embedded, "eleven keys" },
        { BackendKind.Http, "eleven keys" },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public async Task Refused_input_comes_back_as_an_error_with_its_code_and_a_message(BackendKind kind, string what)
    {
        await using var h = await BackendHarness.StartAsync(kind);
        var other = h.NewClient();
        Login(h, other, "install-refused-2");
        h.Call<UpdateDisplayNameResult>((ok, err) => other.UpdateDisplayName(new UpdateDisplayNameRequest("Taken"), ok, err));
        var c = h.NewClient();
        Login(h, c, "install-refused-1");

        var (code, error) = what switch
        {
            "short name" => ("InvalidDisplayName", h.Fails<UpdateDisplayNameResult>((ok, err) => c.UpdateDisplayName(new UpdateDisplayNameRequest("ab"), ok, err))),
            "taken name" => ("NameNotAvailable", h.Fails<UpdateDisplayNameResult>((ok, err) => c.UpdateDisplayName(new UpdateDisplayNameRequest("TAKEN"), ok, err))),
            "unknown statistic" => ("StatisticNotFound", h.Fails<UpdatePlayerStatisticsResult>((ok, err) =>
                c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest([new StatisticUpdate("Legue", 1)]), ok, err))),
            "unknown store" => ("StoreNotFound", h.Fails<StoreItemsResult>((ok, err) => c.GetStoreItems(new GetStoreItemsRequest("Category", "Shop"), ok, err))),
            _ => ("TooManyEntries", h.Fails<UpdatePlayerDataResult>((ok, err) => c.UpdatePlayerData(new UpdatePlayerDataRequest(
                Enumerable.Range(0, 11).ToDictionary(i => $"k{i}", i => "v")), ok, err))),
        };
        Assert.Equal(code, error.Code);
        // The refusal lost nothing: the player's name is still free to set.
        Assert.Equal("Pilot", h.Call<UpdateDisplayNameResult>((ok, err) => c.UpdateDisplayName(new UpdateDisplayNameRequest("Pilot"), ok, err)).DisplayName);
    }

    [Theory]
    [InlineData(BackendKind.Embedded)]
    [InlineData(BackendKind.Http)]
    public async Task Calls_before_login_or_a_login_without_title_fail_without_reaching_the_backend_state(BackendKind kind)
    {
        await using var h = await BackendHarness.StartAsync(kind);
        var c = h.NewClient();
        Assert.Equal(BackendClientError.NotLoggedIn,
            h.Fails<LeaderboardResult>((ok, err) => c.GetLeaderboard(new GetLeaderboardRequest("League", 0, 50), ok, err)).Code);

        var untitled = kind == BackendKind.Http
            ? new HttpBackendClient(h.Server!.Address, h.Callbacks)
            : (IGameBackendClient)new EmbeddedBackendClient(Path.Combine(h.DataDir, "other.db"), h.Callbacks);
        using (untitled)
        {
            Assert.Null(untitled.TitleId);
            Assert.Equal(BackendClientError.NoTitleId,
                h.Fails<BackendLogin>((ok, err) => untitled.LoginWithCustomId(new LoginWithCustomIdRequest("install-untitled"), ok, err)).Code);
            Assert.False(untitled.IsLoggedIn);
            Assert.Throws<ArgumentException>(() => untitled.SetTitleId("not a title!"));
        }
    }

    [Theory]
    [InlineData(BackendKind.Embedded)]
    [InlineData(BackendKind.Http)]
    public async Task An_expired_session_is_renewed_by_logging_in_again(BackendKind kind)
    {
        var clock = new SteppedClock(new DateTimeOffset(2025, 3, 3, 12, 0, 0, TimeSpan.Zero));
        await using var h = await BackendHarness.StartAsync(kind, new Dictionary<string, string?> { ["Marlowen:SessionLifetime"] = "01:00:00" }, clock);
        var c = h.NewClient();
        var login = Login(h, c, "install-expiring");
        var run = runs.Copy(0, login.PlayerId);
        h.Call<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(LeaguePost(run), ok, err));

        // Past the embedded backend's and the server's session lifetime, within the league's week.
        clock.Advance(TimeSpan.FromHours(25));
        var read = h.Call<PlayerStatisticsResult>((ok, err) => c.GetPlayerStatistics(new GetPlayerStatisticsRequest(["League"]), ok, err));
        Assert.Equal(run.Score, Assert.Single(read.Statistics).Value);
        Assert.Equal(login.PlayerId, c.PlayerId);
    }
}
