/*
 * Tests what players and operators see of the backend: accounts, sessions, player data, display
 * names, statistics, leaderboards, friends, title configuration and the item store. The class is
 * abstract, so the tests run through subclasses that supply a store. A typical test logs in,
 * passes the session token to Service, makes operator changes through Admin, and wraps results in
 * Ok or Refused. Time is moved by advancing Clock, which expiry, weekly resets and the order of
 * ties depend on. RankedPlayersAsync builds the board that most ranking tests share.
 */
using System.Text.Json;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Tests;

/// <summary>The service's behaviour; runs once per store (SQLite and PostgreSQL).</summary>
public abstract partial class ServiceBehaviourTests : ServiceTestBase
{
    private const string League = "League";

    // ---- accounts and sessions ----

    [StoreFact]
    public async Task Login_creates_the_account_once_and_then_finds_it()
    {
        var first = await LoginAsync("install-0001");
        var second = await LoginAsync("install-0001");
        var other = await LoginAsync("install-0002");

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // A second login opens a session of its own, and the checks below show that it does not
        // end the first.
        Assert.NotEqual(first.SessionToken, second.SessionToken);
        Assert.Equal(first.PlayerId, Ok(await Service.AuthenticateAsync(first.SessionToken)));
        Assert.Equal(first.PlayerId, Ok(await Service.AuthenticateAsync(second.SessionToken)));
        // With CreateAccount false an unknown id is an error, whereas the logins above created the
        // account silently.
        Refused(BackendErrorCode.AccountNotFound, await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("install-0003", CreateAccount: false)));
    }

    /// <summary>
    /// "short" has five characters, one below the minimum; the space, tab and NUL cases are long
    /// enough and fail for the character they contain.
    /// </summary>
    [StoreTheory]
    [InlineData("short")]
    [InlineData("has space")]
    [InlineData("tab\there")]
    [InlineData("nul\0char")]
    [InlineData("")]
    public async Task Login_refuses_malformed_custom_ids(string customId) =>
        Refused(BackendErrorCode.InvalidCustomId, await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(customId)));

    [StoreFact]
    public async Task Custom_id_limits_are_6_to_128_characters()
    {
        Ok(await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("abcdef")));
        Ok(await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(new string('x', 128))));
        // The limit is inclusive: 128 characters pass and 129 do not. The lower bound of six is
        // met by "abcdef".
        Refused(BackendErrorCode.InvalidCustomId, await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(new string('x', 129))));
    }

    [StoreFact]
    public async Task Sessions_expire_and_unknown_tokens_are_refused()
    {
        var login = await LoginAsync("install-expiry");
        var read = new GetPlayerDataRequest();
        Ok(await Service.GetPlayerDataAsync(login.SessionToken, read));
        Refused(BackendErrorCode.NotAuthenticated, await Service.GetPlayerDataAsync("not-a-token", read));
        // An empty token gets the same answer as an unknown one, not an error of its own.
        Refused(BackendErrorCode.NotAuthenticated, await Service.GetPlayerDataAsync("", read));

        // Stops one second short of the end. The read that succeeds here does not prolong the
        // session, since it is refused one second later, at exactly its full lifetime.
        Clock.Advance(SessionLifetime - TimeSpan.FromSeconds(1));
        Ok(await Service.GetPlayerDataAsync(login.SessionToken, read));
        Clock.Advance(TimeSpan.FromSeconds(1));
        Refused(BackendErrorCode.NotAuthenticated, await Service.GetPlayerDataAsync(login.SessionToken, read));
        // Expiry ends the session, not the account: logging in again gives a token that works.
        Ok(await Service.GetPlayerDataAsync((await LoginAsync("install-expiry")).SessionToken, read));
    }

    [StoreFact]
    public async Task A_player_keeps_only_the_newest_sessions_and_expired_ones_are_swept_in_batches()
    {
        var tokens = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            tokens.Add((await LoginAsync("install-many-logins")).SessionToken);
            Ok(await Service.AuthenticateAsync(tokens[^1])); // cached, so the cap must reach the cache too
            // One second between logins gives the sessions distinct ages, so it is clear which two
            // are the oldest.
            Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // A session of another player, which must survive because the cap is counted per player.
        var bystander = (await LoginAsync("install-bystander")).SessionToken;
        // The default cap is ten: the two oldest ended.
        Refused(BackendErrorCode.NotAuthenticated, await Service.AuthenticateAsync(tokens[0]));
        Refused(BackendErrorCode.NotAuthenticated, await Service.AuthenticateAsync(tokens[1]));
        foreach (var token in tokens.Skip(2).Append(bystander))
        {
            Ok(await Service.AuthenticateAsync(token));
        }

        // Advancing by a full lifetime expires everything opened so far. The login that follows
        // must outlive the sweep.
        Clock.Advance(SessionLifetime);
        var fresh = (await LoginAsync("install-fresh")).SessionToken;
        // Twelve logins less the two ended by the cap leave ten sessions, and the bystander makes
        // eleven. The result is the total over batches of four (4, 4 and 3), not the size of the
        // last batch.
        Assert.Equal(11, await Admin.DeleteExpiredSessionsAsync(batch: 4));
        Assert.Equal(0, await Admin.DeleteExpiredSessionsAsync());
        Ok(await Service.AuthenticateAsync(fresh));
    }

    [StoreFact]
    public async Task Logins_in_one_clock_tick_past_the_cap_never_end_the_session_just_opened()
    {
        // The clock stands still: every session has the same age, and the newest must still be the one that stays.
        for (var i = 0; i < 14; i++)
        {
            // From the eleventh login on, some session has to go. The token is used right after
            // its login, so dropping the new one by mistake fails at once.
            var token = (await LoginAsync("install-same-tick")).SessionToken;
            Ok(await Service.AuthenticateAsync(token));
        }
    }

    // ---- player data ----

    [StoreFact]
    public async Task Data_is_stored_verbatim_and_read_back_per_player()
    {
        var a = await LoginAsync("install-data-a");
        var b = await LoginAsync("install-data-b");
        // Mixes an empty value, SQL text, line breaks, control characters and text outside ASCII;
        // none of them may be trimmed, escaped or normalised.
        var values = new Dictionary<string, string>
        {
            ["Levels"] = "12",
            ["CountPlayGame"] = "",
            ["ShortItems"] = "[2,38,5]",
            ["Sql"] = "'; DROP TABLE players; --",
            ["Controls"] = "line\r\nnext\u0001\u007f",
            ["Unicode"] = "Ünïcödé ✓ 😀",
        };
        Assert.Equal(6, Ok(await Service.UpdatePlayerDataAsync(a.SessionToken, new UpdatePlayerDataRequest(values))).UpdatedKeys);
        // An update merges by key: it replaces the value and permission of Levels and leaves the
        // other five as they were, still public.
        Ok(await Service.UpdatePlayerDataAsync(a.SessionToken, new UpdatePlayerDataRequest(new Dictionary<string, string> { ["Levels"] = "13" }, DataPermission.Private)));

        var all = Ok(await Service.GetPlayerDataAsync(a.SessionToken, new GetPlayerDataRequest())).Data;
        Assert.Equal(6, all.Count);
        Assert.Equal("13", all["Levels"].Value);
        Assert.Equal(DataPermission.Private, all["Levels"].Permission);
        Assert.Equal("", all["CountPlayGame"].Value);
        foreach (var key in new[] { "ShortItems", "Sql", "Controls", "Unicode" })
        {
            Assert.Equal(values[key], all[key].Value);
            Assert.Equal(DataPermission.Public, all[key].Permission);
        }
        var some = Ok(await Service.GetPlayerDataAsync(a.SessionToken, new GetPlayerDataRequest(["Levels", "Missing"]))).Data;
        // A requested key that does not exist is left out of the answer and is not an error.
        Assert.Equal(["Levels"], some.Keys);
        Assert.Empty(Ok(await Service.GetPlayerDataAsync(b.SessionToken, new GetPlayerDataRequest())).Data);
    }

    /// <summary>
    /// Rows carry a name that BadUpdate turns into a dictionary. Names that BadUpdate does not list
    /// fall through to its last arm, the lone surrogate, so a new row needs an arm of its own
    /// there.
    /// </summary>
    public static TheoryData<string, BackendErrorCode> BadUpdates => new()
    {
        { "eleven-keys", BackendErrorCode.TooManyEntries },
        { "no-keys", BackendErrorCode.InvalidRequest },
        { "key-with-space", BackendErrorCode.InvalidKey },
        { "key-65-chars", BackendErrorCode.InvalidKey },
        { "key-sql", BackendErrorCode.InvalidKey },
        { "value-10001-bytes", BackendErrorCode.InvalidValue },
        { "value-multibyte-over", BackendErrorCode.InvalidValue },
        { "value-nul", BackendErrorCode.InvalidValue },
        { "value-lone-surrogate", BackendErrorCode.InvalidValue },
    };

    /// <summary>
    /// Builds updates that break one rule, often by the smallest step: eleven keys against ten, 65
    /// characters against 64, 10,001 bytes against 10,000. Values are measured in UTF-8 bytes:
    /// 5,001 times é is 10,002 bytes, although it is far fewer characters. A lone surrogate has no
    /// valid UTF-8 form.
    /// </summary>
    private static Dictionary<string, string> BadUpdate(string name) => name switch
    {
        "eleven-keys" => Enumerable.Range(0, 11).ToDictionary(i => "k" + i, i => "v"),
        "no-keys" => [],
        "key-with-space" => new() { ["ok"] = "1", ["bad key"] = "1" },
        "key-65-chars" => new() { [new string('k', 65)] = "1" },
        "key-sql" => new() { ["a';--"] = "1" },
        "value-10001-bytes" => new() { ["ok"] = "1", ["big"] = new string('v', 10_001) },
        "value-multibyte-over" => new() { ["big"] = new string('é', 5_001) },
        "value-nul" => new() { ["nul"] = "a\0b" },
        _ => new() { ["half"] = "\ud800" },
    };

    [StoreTheory]
    [MemberData(nameof(BadUpdates))]
    public async Task Bad_data_updates_are_refused_and_store_nothing(string name, BackendErrorCode code)
    {
        var login = await LoginAsync("install-limits");
        Refused(code, await Service.UpdatePlayerDataAsync(login.SessionToken, new UpdatePlayerDataRequest(BadUpdate(name))));
        // Some of the cases pair a valid entry with the bad one, so an empty result shows that an
        // update is refused as a whole.
        Assert.Empty(Ok(await Service.GetPlayerDataAsync(login.SessionToken, new GetPlayerDataRequest())).Data);
    }

    [StoreFact]
    public async Task Data_limits_admit_exactly_ten_keys_and_ten_thousand_bytes()
    {
        var login = await LoginAsync("install-limits-ok");
        // Nine short keys and the long one below make ten. They also use a hyphen in the key,
        // which is allowed.
        var data = Enumerable.Range(0, 9).ToDictionary(i => "k-" + i, i => "v_" + i);
        // Meets both limits exactly: a key of 64 characters, and 5,000 two-byte letters for 10,000
        // bytes.
        data[new string('K', 64)] = new string('é', 5_000);
        Ok(await Service.UpdatePlayerDataAsync(login.SessionToken, new UpdatePlayerDataRequest(data)));
        Assert.Equal(data[new string('K', 64)], Ok(await Service.GetPlayerDataAsync(login.SessionToken, new GetPlayerDataRequest())).Data[new string('K', 64)].Value);
    }

    // ---- combined information ----

    [StoreFact]
    public async Task Combined_info_returns_the_parts_asked_for()
    {
        var login = await LoginAsync("install-combined", country: "tr");
        Ok(await Service.UpdateDisplayNameAsync(login.SessionToken, new UpdateDisplayNameRequest("Combined")));
        Ok(await Service.UpdatePlayerDataAsync(login.SessionToken, new UpdatePlayerDataRequest(new Dictionary<string, string> { ["Levels"] = "3" })));
        Ok(await Admin.SetPlayerReadOnlyDataAsync(login.PlayerId, new UpdatePlayerDataRequest(new Dictionary<string, string> { ["Granted"] = "yes" })));
        // Together with the steps above, this gives the name, data, read-only data and statistics
        // parts something to return. Read-only data is written through Admin.
        Ok(await PostLeagueAsync(login, 42));

        var all = Ok(await Service.GetPlayerCombinedInfoAsync(login.SessionToken, new GetPlayerCombinedInfoRequest(
            login.PlayerId, GetUserAccountInfo: true, GetPlayerProfile: true, new ProfileConstraints(), GetPlayerStatistics: true, GetTitleData: true,
            GetUserData: true, GetUserReadOnlyData: true, GetUserInventory: true, GetCharacterInventories: true, GetUserVirtualCurrency: true)));
        Assert.Equal(login.PlayerId, all.PlayerId);
        Assert.Equal(login.PlayerId, all.AccountInfo!.PlayerId);
        Assert.Equal("Combined", all.PlayerProfile!.DisplayName);
        // The country was given as "tr" at login and comes back in upper case.
        Assert.Equal("TR", Assert.Single(all.PlayerProfile.Locations!).CountryCode);
        Assert.Equal(42, Assert.Single(all.PlayerStatistics!).Value);
        Assert.Equal("mediation", all.TitleData!["adsManager"]);
        Assert.Equal("3", all.UserData!["Levels"].Value);
        Assert.Equal("yes", all.UserReadOnlyData!["Granted"].Value);
        // Inventories and currency that were asked for come back as empty collections, not as
        // null, which stands for a part not requested.
        Assert.Empty(all.UserInventory!);
        Assert.Empty(all.CharacterInventories!);
        Assert.Empty(all.UserVirtualCurrency!);

        // A request without flags succeeds and leaves these parts null.
        var none = Ok(await Service.GetPlayerCombinedInfoAsync(login.SessionToken, new GetPlayerCombinedInfoRequest()));
        Assert.Null(none.TitleData);
        Assert.Null(none.UserData);
        Assert.Null(none.PlayerProfile);

        var stranger = await LoginAsync("install-combined-2");
        // This player logged in without a country, so the profile exists but its locations are
        // null.
        Assert.Null(Ok(await Service.GetPlayerCombinedInfoAsync(stranger.SessionToken, new GetPlayerCombinedInfoRequest(GetPlayerProfile: true))).PlayerProfile!.Locations);
        // Naming another player's id together with user data is refused outright instead of
        // returning a reduced answer.
        Refused(BackendErrorCode.NotAllowed, await Service.GetPlayerCombinedInfoAsync(stranger.SessionToken, new GetPlayerCombinedInfoRequest(login.PlayerId, GetUserData: true)));
    }

    // ---- display names ----

    [StoreFact]
    public async Task Display_names_are_unique_without_regard_to_case()
    {
        var a = await LoginAsync("install-name-a");
        var b = await LoginAsync("install-name-b");
        Assert.Equal("Marlo", Ok(await Service.UpdateDisplayNameAsync(a.SessionToken, new UpdateDisplayNameRequest("Marlo"))).DisplayName);
        // Differs from the taken name only in case, which is still a conflict for another player.
        Refused(BackendErrorCode.NameNotAvailable, await Service.UpdateDisplayNameAsync(b.SessionToken, new UpdateDisplayNameRequest("mARLO")));
        // The owner may change the case of their own name: the uniqueness check must not count the
        // player's own row as a conflict.
        Assert.Equal("MARLO", Ok(await Service.UpdateDisplayNameAsync(a.SessionToken, new UpdateDisplayNameRequest("MARLO"))).DisplayName);
        Ok(await Service.UpdateDisplayNameAsync(a.SessionToken, new UpdateDisplayNameRequest("Other")));
        // Renaming freed the old name, so the second player can now take it in their own spelling.
        Assert.Equal("marlo", Ok(await Service.UpdateDisplayNameAsync(b.SessionToken, new UpdateDisplayNameRequest("marlo"))).DisplayName);
    }

    /// <summary>
    /// Two characters are too few and 26 too many; the rest fail for a leading space, a line break
    /// and being empty.
    /// </summary>
    [StoreTheory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData(" padded")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    public async Task Invalid_display_names_are_refused(string name)
    {
        var login = await LoginAsync("install-badname");
        Refused(BackendErrorCode.InvalidDisplayName, await Service.UpdateDisplayNameAsync(login.SessionToken, new UpdateDisplayNameRequest(name)));
    }

    [StoreFact]
    public async Task Hostile_but_valid_display_names_are_kept_verbatim()
    {
        var login = await LoginAsync("install-hostile");
        const string name = "Robert'); DROP--";
        Assert.Equal(name, Ok(await Service.UpdateDisplayNameAsync(login.SessionToken, new UpdateDisplayNameRequest(name))).DisplayName);
        // Read back through the profile as well, so the stored name is checked and not just the
        // reply to the update.
        Assert.Equal(name, Ok(await Service.GetPlayerCombinedInfoAsync(login.SessionToken, new GetPlayerCombinedInfoRequest(GetPlayerProfile: true))).PlayerProfile!.DisplayName);
    }

    // ---- statistics ----

    [StoreTheory]
    [InlineData(StatisticAggregation.Last, 8)]
    [InlineData(StatisticAggregation.Max, 8)]
    [InlineData(StatisticAggregation.Min, -3)]
    [InlineData(StatisticAggregation.Sum, 10)]
    public async Task Posted_values_combine_by_aggregation(StatisticAggregation aggregation, long expected)
    {
        // The posts are 5, -3 and 8 in that order: the last and the largest are both 8, the
        // smallest is -3, and the sum is 10.
        Ok(await Admin.DefineStatisticAsync(new DefineStatisticRequest("Agg", aggregation, true, StatisticResetInterval.Never)));
        var login = await LoginAsync("install-agg");
        foreach (var v in new[] { 5, -3, 8 })
        {
            Ok(await Service.UpdatePlayerStatisticsAsync(login.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate("Agg", v)])));
        }
        var stats = Ok(await Service.GetPlayerStatisticsAsync(login.SessionToken, new GetPlayerStatisticsRequest(["Agg"]))).Statistics;
        // The expected version is 0, the first, since the statistic was just defined and never
        // reset.
        Assert.Equal(new StatisticValue("Agg", expected, 0), Assert.Single(stats));
    }

    [StoreFact]
    public async Task Concurrent_posts_are_each_kept_once_and_survive_reopening()
    {
        Ok(await Admin.DefineStatisticAsync(new DefineStatisticRequest("Tally", StatisticAggregation.Sum, true, StatisticResetInterval.Never)));
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => LoginAsync($"install-tally-{i}")));
        // Many callers at once: on SQLite they share the writer's batches; a lost or doubled post shows in the sums.
        var posts = logins.SelectMany((l, i) => Enumerable.Range(1, 20).Select(v => (l.SessionToken, Value: v + i)));
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, ct) =>
            Ok(await Service.UpdatePlayerStatisticsAsync(p.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate("Tally", p.Value)]), ct)));

        // A second backend over the same database has none of the first one's memory, so the sums
        // it reports come from stored rows.
        await using var reopened = await GameBackend.OpenAsync(OpenSameDatabase(), new BackendOptions(), Clock);
        var board = Ok(await reopened.Service.GetLeaderboardAsync(logins[0].SessionToken, new GetLeaderboardRequest("Tally", 0, 100))).Leaderboard;
        Assert.Equal(12, board.Count);
        foreach (var (login, i) in logins.Select((l, i) => (l, i)))
        {
            // The numbers 1 to 20 add up to 210, and i is added twenty times: player 3 must reach
            // 270.
            Assert.Equal(210 + (20 * i), board.Single(e => e.PlayerId == login.PlayerId).StatValue);
        }
    }

    [StoreFact]
    public async Task Statistic_posts_are_checked()
    {
        // The false argument forbids writes by clients, so a player's own post to this statistic
        // is not allowed.
        Ok(await Admin.DefineStatisticAsync(new DefineStatisticRequest("ServerOnly", StatisticAggregation.Sum, false, StatisticResetInterval.Never)));
        var login = await LoginAsync("install-stat-checks");
        Refused(BackendErrorCode.NotAllowed, await Service.UpdatePlayerStatisticsAsync(login.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate("ServerOnly", 1)])));
        Refused(BackendErrorCode.StatisticNotFound, await Service.UpdatePlayerStatisticsAsync(login.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate("Nope", 1)])));
        Refused(BackendErrorCode.InvalidRequest, await Service.UpdatePlayerStatisticsAsync(login.SessionToken, new UpdatePlayerStatisticsRequest([])));
        // Naming one statistic twice in a request is refused, rather than combining the values or
        // keeping one.
        Refused(BackendErrorCode.InvalidRequest, await Service.UpdatePlayerStatisticsAsync(login.SessionToken,
            new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, 1), new StatisticUpdate(League, 2)])));
        // The refused request with two League values must not have stored either of them.
        Assert.Empty(Ok(await Service.GetPlayerStatisticsAsync(login.SessionToken, new GetPlayerStatisticsRequest())).Statistics);
    }

    [StoreFact]
    public async Task A_reset_starts_a_new_version_and_keeps_the_old_one_readable()
    {
        var a = await PlayerAsync("ResetA");
        Ok(await PostLeagueAsync(a, 120));

        // Versions count from 0, so the first reset leads to version 1.
        Assert.Equal(1, Ok(await Admin.ResetStatisticAsync(new ResetStatisticRequest(League))).CurrentVersion);
        // Player statistics are read for the current version, where nobody has posted yet.
        Assert.Empty(Ok(await Service.GetPlayerStatisticsAsync(a.SessionToken, new GetPlayerStatisticsRequest())).Statistics);
        Ok(await PostLeagueAsync(a, 30));

        var current = Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League, 0, 50)));
        Assert.Equal(1, current.Version);
        // 30 stands although the player had 120 before: the maximum starts afresh in the new
        // version.
        Assert.Equal(30, Assert.Single(current.Leaderboard).StatValue);
        var old = Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League, 0, 50, Version: 0)));
        Assert.Equal(120, Assert.Single(old.Leaderboard).StatValue);
        // Version 2 does not exist yet. Asking for it is an error, unlike an existing version
        // without entries.
        Refused(BackendErrorCode.StatisticVersionNotFound, await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League, 0, 50, Version: 2)));
        var versions = Ok(await Admin.GetStatisticVersionsAsync(League));
        Assert.Equal([0, 1], versions.Select(v => v.Version));
        // Closing a version gives it an end time, while the current one has none.
        Assert.NotNull(versions[0].Ended);
        Assert.Null(versions[1].Ended);
    }

    [StoreFact]
    public async Task The_weekly_league_resets_on_monday_midnight_utc()
    {
        var a = await LoginAsync("install-weekly");
        Ok(await PostLeagueAsync(a, 99));
        var league = Ok(await Admin.ListStatisticsAsync()).Single(s => s.Name == League);
        Assert.Equal((StatisticAggregation.Max, true, StatisticResetInterval.Week), (league.Aggregation, league.ClientCanWrite, league.ResetInterval));
        // The reset falls on the next Monday at 00:00 UTC, here 9 March 2026.
        Assert.Equal(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero), league.NextReset);

        Clock.Advance(new DateTimeOffset(2026, 3, 8, 23, 59, 59, TimeSpan.Zero) - Start); // Sunday night: same week
        // Logs in again, so that the reads after a jump of several days do not depend on the
        // lifetime of the first session.
        a = await LoginAsync("install-weekly");
        Assert.Equal(99, Assert.Single(Ok(await Service.GetPlayerStatisticsAsync(a.SessionToken, new GetPlayerStatisticsRequest())).Statistics).Value);
        // One more second lands exactly on midnight, which already belongs to the new week.
        Clock.Advance(TimeSpan.FromSeconds(1));
        // No post or operator call has happened since midnight: the reset must show on a plain
        // read.
        Assert.Empty(Ok(await Service.GetPlayerStatisticsAsync(a.SessionToken, new GetPlayerStatisticsRequest())).Statistics);
        league = Ok(await Admin.ListStatisticsAsync()).Single(s => s.Name == League);
        Assert.Equal(1, league.CurrentVersion);
        // The following reset is exactly seven days after the one just passed.
        Assert.Equal(new DateTimeOffset(2026, 3, 16, 0, 0, 0, TimeSpan.Zero), league.NextReset);
        var old = Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League, Version: 0)));
        Assert.Equal(99, Assert.Single(old.Leaderboard).StatValue);
    }

    // ---- leaderboards ----

    /// <summary>Six players; B and C tie at 50 and B got there first.</summary>
    private async Task<Dictionary<string, LoginResult>> RankedPlayersAsync()
    {
        var players = new Dictionary<string, LoginResult>();
        // The posting order matters: Bravo reaches 50 before Charlie, and Foxtrot posts last but
        // ranks second, so position follows value first and time second.
        foreach (var (name, value) in new[] { ("Alpha", 90), ("Bravo", 50), ("Charlie", 50), ("Delta", 30), ("Echo", 10), ("Foxtrot", 70) })
        {
            players[name] = await PlayerAsync(name);
            Ok(await PostLeagueAsync(players[name], value));
            // Gives the posts distinct times, without which the tie at 50 would not be settled by
            // who came first.
            Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Charlie posts a lower score later: a max statistic keeps 50 and Charlie's time of reaching it.
        Ok(await PostLeagueAsync(players["Charlie"], 20));
        return players;
    }

    /// <summary>
    /// Reduces a board to name, value and position, so a test can compare it with a list of
    /// literals in order.
    /// </summary>
    private static IEnumerable<(string?, long, int)> Rows(LeaderboardResult board) =>
        board.Leaderboard.Select(e => (e.DisplayName, e.StatValue, e.Position));

    [StoreFact]
    public async Task Top_entries_count_positions_from_zero_and_order_ties_by_who_came_first()
    {
        var p = await RankedPlayersAsync();
        var token = p["Echo"].SessionToken;
        var top = Ok(await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(League, 0, 50)));
        Assert.Equal([("Alpha", 90L, 0), ("Foxtrot", 70L, 1), ("Bravo", 50L, 2), ("Charlie", 50L, 3), ("Delta", 30L, 4), ("Echo", 10L, 5)], Rows(top));
        Assert.Equal(p["Alpha"].PlayerId, top.Leaderboard[0].PlayerId);

        // Starts at position 2 and takes two entries; positions stay those of the whole board and
        // do not restart with the page.
        var page = Ok(await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(League, 2, 2)));
        Assert.Equal([("Bravo", 50L, 2), ("Charlie", 50L, 3)], Rows(page));
        // Starting past the last entry gives an empty page, not an error.
        Assert.Empty(Ok(await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(League, 10, 5))).Leaderboard);

        // A page holds at most 100 entries, so 101 is refused rather than cut down, and so is a
        // negative start.
        Refused(BackendErrorCode.InvalidRequest, await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(League, 0, 101)));
        Refused(BackendErrorCode.InvalidRequest, await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(League, -1, 10)));
        Refused(BackendErrorCode.StatisticNotFound, await Service.GetLeaderboardAsync(token, new GetLeaderboardRequest("Nope", 0, 10)));
    }

    [StoreFact]
    public async Task Around_the_player_centres_on_the_player_and_fills_from_the_other_side_at_the_edges()
    {
        var p = await RankedPlayersAsync();
        var around = (string who, int max) => Service.GetLeaderboardAroundPlayerAsync(p[who].SessionToken, new GetLeaderboardAroundPlayerRequest(League, max));

        Assert.Equal([("Charlie", 50L, 3)], Rows(Ok(await around("Charlie", 1))));
        // Three entries place one neighbour on each side of the player.
        Assert.Equal([("Bravo", 50L, 2), ("Charlie", 50L, 3), ("Delta", 30L, 4)], Rows(Ok(await around("Charlie", 3))));
        // Nobody stands above the leader, so the window takes both other entries from below and
        // keeps its size.
        Assert.Equal([("Alpha", 90L, 0), ("Foxtrot", 70L, 1), ("Bravo", 50L, 2)], Rows(Ok(await around("Alpha", 3))));
        // The same at the bottom: the last player gets two entries from above.
        Assert.Equal([("Charlie", 50L, 3), ("Delta", 30L, 4), ("Echo", 10L, 5)], Rows(Ok(await around("Echo", 3))));
        // A window larger than the board returns all six players.
        Assert.Equal(6, Ok(await around("Delta", 100)).Leaderboard.Count);

        var newcomer = await PlayerAsync("Golf");
        var mine = Ok(await Service.GetLeaderboardAroundPlayerAsync(newcomer.SessionToken, new GetLeaderboardAroundPlayerRequest(League, 2)));
        // A player without a score is shown with 0 right after the last ranked one: six are
        // ranked, so the position is 6. The newcomer counts towards the two entries.
        Assert.Equal([("Echo", 10L, 5), ("Golf", 0L, 6)], Rows(mine));
    }

    [StoreFact]
    public async Task Around_the_player_follows_posts_made_after_the_board_was_read()
    {
        var p = await RankedPlayersAsync();
        var around = async (string who) => Rows(Ok(await Service.GetLeaderboardAroundPlayerAsync(p[who].SessionToken, new GetLeaderboardAroundPlayerRequest(League, 1)))).Single();
        // These first reads let any cached ranks load, so the later assertions also show that
        // posts reach them.
        Assert.Equal(("Echo", 10L, 5), await around("Echo"));
        Assert.Equal(("Delta", 30L, 4), await around("Delta"));

        // Echo climbs past Delta and ties Bravo and Charlie, who were there first.
        Ok(await PostLeagueAsync(p["Echo"], 50));
        // Four players are ahead: Alpha with 90, Foxtrot with 70, and Bravo and Charlie, who
        // reached 50 earlier. Delta, overtaken, drops from 4 to 5.
        Assert.Equal(("Echo", 50L, 4), await around("Echo"));
        Assert.Equal(("Delta", 30L, 5), await around("Delta"));
        var golf = await PlayerAsync("Golf");
        Ok(await PostLeagueAsync(golf, 1000));
        // Golf enters at the top, which moves Delta down one place although Delta posted nothing.
        Assert.Equal(("Delta", 30L, 6), await around("Delta"));

        Ok(await Admin.ResetStatisticAsync(new ResetStatisticRequest(League)));
        // On the empty board after a reset, a player without a score stands at position 0 with
        // value 0.
        Assert.Equal(("Delta", 0L, 0), await around("Delta"));
        Ok(await PostLeagueAsync(p["Delta"], 5));
        Assert.Equal(("Delta", 5L, 0), await around("Delta"));
        // With Delta the only one ranked, Alpha, who has not posted in this version, follows at
        // position 1.
        Assert.Equal(("Alpha", 0L, 1), await around("Alpha"));
    }

    [StoreFact]
    public async Task Ranks_take_in_values_that_another_server_wrote()
    {
        var p = await RankedPlayersAsync();
        // A second backend with ranks of its own shares the database and the clock. Its refresh
        // interval of one second is what the step of the clock below matches.
        await using var reader = await GameBackend.OpenAsync(OpenSameDatabase(),
            new BackendOptions { CacheRanks = CacheRanks, RankRefreshInterval = TimeSpan.FromSeconds(1) }, Clock);
        var around = async (string who) => Rows(Ok(await reader.Service.GetLeaderboardAroundPlayerAsync(p[who].SessionToken, new GetLeaderboardAroundPlayerRequest(League, 1)))).Single();
        // Makes the reader load the board before the other server writes, so the later answers
        // cannot come from a first load.
        Assert.Equal(("Echo", 10L, 5), await around("Echo"));

        var golf = await PlayerAsync("Golf");
        // This and the next post go through the first backend, so the reader can learn of them
        // only from the database.
        Ok(await PostLeagueAsync(golf, 1000));
        Ok(await PostLeagueAsync(p["Echo"], 60));
        Clock.Advance(TimeSpan.FromSeconds(1));
        // Golf with 1000, Alpha with 90 and Foxtrot with 70 are ahead of 60, so Echo is at 3.
        // Bravo and Charlie follow, which puts Delta at 6.
        Assert.Equal(("Echo", 60L, 3), await around("Echo"));
        Assert.Equal(("Delta", 30L, 6), await around("Delta"));
    }

    [StoreFact]
    public async Task Friends_board_ranks_the_player_and_friends_added_by_name_or_id()
    {
        var p = await RankedPlayersAsync();
        var me = p["Delta"].SessionToken;
        // Friends are found by display name without regard to case, as the uniqueness of names
        // requires.
        Ok(await Service.AddFriendAsync(me, new FriendRequest(FriendDisplayName: "charlie")));
        Ok(await Service.AddFriendAsync(me, new FriendRequest(FriendPlayerId: p["Echo"].PlayerId)));
        Ok(await Service.AddFriendAsync(me, new FriendRequest(FriendDisplayName: "Alpha")));
        // Adding the same friend twice and adding oneself give the same conflict code.
        Refused(BackendErrorCode.FriendConflict, await Service.AddFriendAsync(me, new FriendRequest(FriendDisplayName: "ALPHA")));
        Refused(BackendErrorCode.FriendConflict, await Service.AddFriendAsync(me, new FriendRequest(FriendPlayerId: p["Delta"].PlayerId)));
        Refused(BackendErrorCode.PlayerNotFound, await Service.AddFriendAsync(me, new FriendRequest(FriendDisplayName: "Nobody")));
        // A request that names nobody is invalid, which differs from a name that matches no
        // player.
        Refused(BackendErrorCode.InvalidRequest, await Service.AddFriendAsync(me, new FriendRequest()));

        var board = Ok(await Service.GetFriendLeaderboardAsync(me, new GetFriendLeaderboardRequest(League, 10)));
        // Positions count within the circle of friends: Charlie is at 3 on the full board but at 1
        // here.
        Assert.Equal([("Alpha", 90L, 0), ("Charlie", 50L, 1), ("Delta", 30L, 2), ("Echo", 10L, 3)], Rows(board));
        // The limit takes the top of the friends board and is not centred on the player, so Delta
        // is missing from their own answer.
        Assert.Equal([("Alpha", 90L, 0), ("Charlie", 50L, 1)], Rows(Ok(await Service.GetFriendLeaderboardAsync(me, new GetFriendLeaderboardRequest(League, 2)))));

        Ok(await Service.RemoveFriendAsync(me, new FriendRequest(FriendDisplayName: "Alpha")));
        Refused(BackendErrorCode.FriendNotFound, await Service.RemoveFriendAsync(me, new FriendRequest(FriendDisplayName: "Alpha")));
        // Sorted before comparing, so the test does not rely on the order in which friends are
        // returned.
        Assert.Equal(["Charlie", "Echo"], Ok(await Service.GetFriendsAsync(me)).Friends.Select(f => f.DisplayName).Order(StringComparer.Ordinal));
        // Friendship goes one way: Echo's board holds Echo only.
        Assert.Equal([("Echo", 10L, 0)], Rows(Ok(await Service.GetFriendLeaderboardAsync(p["Echo"].SessionToken, new GetFriendLeaderboardRequest(League, 10)))));
    }

    // ---- title configuration and store ----

    [StoreFact]
    public async Task A_new_database_carries_the_games_title_configuration()
    {
        var login = await LoginAsync("install-title");
        var title = Ok(await Service.GetTitleDataAsync(login.SessionToken, new GetTitleDataRequest())).Data;
        // These keys must exist in a freshly created database, before an operator has written
        // anything; the key is the failure message, so a missing one is named.
        foreach (var key in new[] { "VoteButton", "DiscordLink", "Version", "MaxCounterContainueByAds", "MiniAnalytics", "IsTester", "EnableUnlock", "adsHelper", "adsManager", "Category", "Store" })
        {
            Assert.True(title.ContainsKey(key), key);
        }
        Assert.StartsWith("https://", title["VoteButton"], StringComparison.Ordinal);
        Assert.StartsWith("https://", title["DiscordLink"], StringComparison.Ordinal);
        // The value is a list of versions joined by underscores, so it is split before looking for
        // an exact entry.
        Assert.Contains("1.0.0", title["Version"].Split('_'));
        Assert.Equal(("1", "1", "0", "1", "mediation"), (title["MaxCounterContainueByAds"], title["MiniAnalytics"], title["IsTester"], title["EnableUnlock"], title["adsManager"]));
        // Title values are plain strings; this one holds JSON, which has to parse and carry the
        // named properties.
        using var ads = JsonDocument.Parse(title["adsHelper"]);
        Assert.False(ads.RootElement.GetProperty("isRandom").GetBoolean());
        var names = ads.RootElement.GetProperty("listAds").EnumerateArray().Select(a => a.GetProperty("adName").GetString()).ToList();
        Assert.Contains("countInterstatial", names);
        Assert.Contains("countReward", names);

        // Asking for one key returns just that key, not the whole configuration.
        Assert.Equal(["Version"], Ok(await Service.GetTitleDataAsync(login.SessionToken, new GetTitleDataRequest(["Version"]))).Data.Keys);
    }

    [StoreFact]
    public async Task The_seeded_store_prices_every_catalog_item()
    {
        var login = await LoginAsync("install-store");
        var title = Ok(await Service.GetTitleDataAsync(login.SessionToken, new GetTitleDataRequest())).Data;
        // The catalogue and store names are taken from the title data, so this also proves that
        // those two entries point to a store that exists.
        var store = Ok(await Service.GetStoreItemsAsync(login.SessionToken, new GetStoreItemsRequest(title["Category"], title["Store"])));
        // Expects 36 skins and then 42 shields, 78 items in numeric order; the comparison fails on
        // a missing item, an extra one or a different order.
        var expected = Enumerable.Range(1, 36).Select(i => "skin" + i).Concat(Enumerable.Range(1, 42).Select(i => "shield" + i));
        Assert.Equal(expected, store.Store.Select(i => i.ItemId));
        Assert.All(store.Store, i => Assert.NotEmpty(i.VirtualCurrencyPrices));
        Assert.Contains(store.Store, i => i.VirtualCurrencyPrices[0] is { Code: "AD", Amount: > 0 });
        Refused(BackendErrorCode.StoreNotFound, await Service.GetStoreItemsAsync(login.SessionToken, new GetStoreItemsRequest("Category", "Other")));
        // A malformed catalogue name is refused as an invalid key, while the well-formed but
        // unknown store above is reported as not found.
        Refused(BackendErrorCode.InvalidKey, await Service.GetStoreItemsAsync(login.SessionToken, new GetStoreItemsRequest("Cat'--", "Store")));
    }

    [StoreFact]
    public async Task Operators_write_title_configuration_and_stores_that_players_read()
    {
        var login = await LoginAsync("install-ops");
        // Null removes a key, while an empty string is stored as a value; the next assertions keep
        // the two apart.
        Ok(await Admin.SetTitleDataAsync(new SetTitleDataRequest(new Dictionary<string, string?> { ["Version"] = "1.0.0_1.0.1", ["IsTester"] = null, ["New"] = "" })));
        var title = Ok(await Service.GetTitleDataAsync(login.SessionToken, new GetTitleDataRequest())).Data;
        Assert.Equal("1.0.0_1.0.1", title["Version"]);
        Assert.False(title.ContainsKey("IsTester"));
        Assert.Equal("", title["New"]);

        Ok(await Admin.SetStoreAsync(new SetStoreRequest("Category", "Store", [new StoreItem("SKIN5", [new VirtualCurrencyPrice("AD", 3), new VirtualCurrencyPrice("PT", 0)])])));
        // Writing a store replaces its whole content: the single new item stands where the 78
        // seeded ones were.
        var item = Assert.Single(Ok(await Service.GetStoreItemsAsync(login.SessionToken, new GetStoreItemsRequest("Category", "Store"))).Store);
        Assert.Equal("SKIN5", item.ItemId);
        // A price of zero is accepted and kept, and both prices come back in the order given.
        Assert.Equal([new VirtualCurrencyPrice("AD", 3), new VirtualCurrencyPrice("PT", 0)], item.VirtualCurrencyPrices);
        // A space in the currency code makes the store invalid, although the item id is fine.
        Refused(BackendErrorCode.InvalidRequest, await Admin.SetStoreAsync(new SetStoreRequest("Category", "Store", [new StoreItem("skin1", [new VirtualCurrencyPrice("A D", 1)])])));
        Refused(BackendErrorCode.InvalidKey, await Admin.SetTitleDataAsync(new SetTitleDataRequest(new Dictionary<string, string?> { ["bad key"] = "x" })));
    }

    [StoreFact]
    public async Task Reopening_a_database_keeps_what_operators_changed()
    {
        // Changes a value that a new database is seeded with, so seeding a second time would show
        // as the old version.
        Ok(await Admin.SetTitleDataAsync(new SetTitleDataRequest(new Dictionary<string, string?> { ["Version"] = "2.0.0" })));
        var player = await LoginAsync("install-reopen");
        // A second opening over the same database (as a second server would) migrates and seeds nothing again.
        var again = await GameBackend.OpenAsync(Backend.Store, new BackendOptions(), Clock);
        Assert.Equal("2.0.0", Ok(await again.Admin.GetTitleDataAsync()).Data["Version"]);
        Assert.Equal(player.PlayerId, Ok(await again.Admin.GetPlayerAsync(player.PlayerId)).Account.PlayerId);
        // This login could create an account, so getting the same id back shows that the existing
        // one was found through the second backend.
        Assert.Equal(player.PlayerId, Ok(await again.Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("install-reopen"))).PlayerId);
    }
}
