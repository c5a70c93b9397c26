/*
 * Exercises the operators' console: accounts and sign-in locks, the audit log, player search and
 * deletion, push counts, event totals and the list of servers. Most tests create state through
 * Service or Admin and read it back through Console; the deletion test goes the other way and
 * looks for leftovers through the players' own calls. Ok expects success and hands on the value,
 * Refused expects the given error code. Locks, sessions and days run out by advancing Clock, not
 * by waiting.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Tests;

public abstract partial class ServiceBehaviourTests
{
    // ---- the operators' console ----

    private GameBackendConsole Console => Backend.Console;

    [StoreFact]
    public async Task Operators_are_locked_after_repeated_failures_until_the_lock_runs_out_and_lose_their_sessions_when_removed()
    {
        Ok(await Console.AddOperatorAsync("ops.ada", "hash-1"));
        // The taken name must not overwrite the account: the hash read back below is still the
        // first one.
        Refused(BackendErrorCode.NameNotAvailable, await Console.AddOperatorAsync("ops.ada", "hash-2"));
        // A space makes the name invalid, while the dot in ops.ada is accepted.
        Refused(BackendErrorCode.InvalidKey, await Console.AddOperatorAsync("ada lovelace", "hash"));
        Assert.Equal("hash-1", (await Console.GetOperatorAsync("ops.ada"))!.PasswordHash);

        for (var i = 0; i < 3; i++)
        {
            // Checked before each failure, so the operator is seen unlocked after none, one and
            // two failures; only the third locks. The operator is fetched anew each time because
            // IsLocked judges the record it is given.
            Assert.False(Console.IsLocked((await Console.GetOperatorAsync("ops.ada"))!));
            await Console.RecordSignInFailureAsync("ops.ada", lockAfter: 3, TimeSpan.FromMinutes(15));
        }
        Assert.True(Console.IsLocked((await Console.GetOperatorAsync("ops.ada"))!));
        // Sixteen minutes outlast the lock of fifteen. The failures are cleared only afterwards,
        // so the unlocking is due to time alone.
        Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.False(Console.IsLocked((await Console.GetOperatorAsync("ops.ada"))!));
        await Console.ClearSignInFailuresAsync("ops.ada");
        Assert.Equal(0, (await Console.GetOperatorAsync("ops.ada"))!.FailedSignIns);

        byte[] token = [1, 2, 3, 4];
        await Console.CreateSessionAsync(token, "ops.ada", "form-token", TimeSpan.FromHours(1));
        Assert.Equal("form-token", (await Console.FindSessionAsync(token))!.FormToken);
        // Two hours outlast the session's one, so the token finds nothing although the operator
        // still exists.
        Clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(await Console.FindSessionAsync(token));
        // The reversed bytes make a second token whose session has not expired, so its loss below
        // can only come from removing the operator.
        await Console.CreateSessionAsync(token.Reverse().ToArray(), "ops.ada", "again", TimeSpan.FromHours(1));
        Ok(await Console.RemoveOperatorAsync("ops.ada"));
        Assert.Null(await Console.FindSessionAsync(token.Reverse().ToArray()));
        // An unknown operator gives the same code as an unknown player.
        Refused(BackendErrorCode.PlayerNotFound, await Console.RemoveOperatorAsync("ops.ada"));
    }

    [StoreFact]
    public async Task The_audit_log_lists_the_newest_change_first()
    {
        await Console.AuditAsync("ada", "title-set", "Version", "1.0.1");
        // Gives the two entries different times, which both the order and the time bound below
        // depend on.
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Console.AuditAsync("bob", "player-delete", "0123456789ABCDEF", new string('x', 5000));
        var log = await Console.ListAuditAsync(null, 10);
        Assert.Equal(["player-delete", "title-set"], log.Select(e => e.Action));
        Assert.Equal(Start + TimeSpan.FromSeconds(1), log[0].At);
        // The 5000 characters must come back cut: at most one character beyond the limit is
        // allowed.
        Assert.True(log[0].Detail.Length <= GameBackendConsole.MaxAuditDetailLength + 1);
        // The bound is exclusive: asking with the newest entry's time leaves that entry out, so a
        // reader can page back without repeats.
        Assert.Equal("title-set", Assert.Single(await Console.ListAuditAsync(log[0].At, 10)).Action);
    }

    /// <summary>
    /// Bruno contains "run" but does not start with it, so it must stay out of the results for
    /// "RUN". The first case shows that case is ignored for accented letters too.
    /// </summary>
    [StoreTheory]
    [InlineData("émi", new[] { "Émile" })]
    [InlineData("RUN", new[] { "Runa", "runner" })]
    [InlineData("runn", new[] { "runner" })]
    [InlineData("x", new string[0])]
    public async Task Players_are_found_by_the_start_of_their_display_name_without_regard_to_case(string query, string[] expected)
    {
        foreach (var name in new[] { "runner", "Runa", "Émile", "Bruno" })
        {
            await PlayerAsync(name);
        }
        // Sorted here, so the search's own order is not tested. Ordinal order puts capitals first,
        // hence Runa before runner.
        Assert.Equal(expected, (await Console.SearchPlayersAsync(query, 10)).Select(p => p.DisplayName).Order(StringComparer.Ordinal));
    }

    [StoreFact]
    public async Task A_player_is_found_by_its_id_in_either_case()
    {
        var p = await PlayerAsync("Identified");
        // The same search takes a whole id as well as the start of a name.
        Assert.Equal(p.PlayerId, Assert.Single(await Console.SearchPlayersAsync(p.PlayerId.ToLowerInvariant(), 10)).PlayerId);
    }

    [StoreFact]
    public async Task A_deleted_player_loses_its_sessions_data_board_places_and_friendships()
    {
        var gone = await PlayerAsync("Leaving");
        var stays = await PlayerAsync("Staying");
        // The leaving player leads the board, so the other must move up once it is gone.
        Ok(await PostLeagueAsync(gone, 900));
        Ok(await PostLeagueAsync(stays, 100));
        Ok(await Service.AddFriendAsync(stays.SessionToken, new FriendRequest(gone.PlayerId)));
        // These are the only events recorded, so the summary must be empty after the deletion.
        Ok(await Service.RecordEventsAsync(gone.SessionToken, new RecordEventsRequest([new GameEvent("Death", "L1_X0_Y10")])));
        // Ranks loaded before the deletion must drop the player as well.
        Assert.Equal(2, Ok(await Service.GetLeaderboardAsync(stays.SessionToken, new GetLeaderboardRequest("League"))).Leaderboard.Count);

        Ok(await Console.DeletePlayerAsync(gone.PlayerId));

        // The old session token stops working as well, so the player gets an authentication error
        // rather than empty data.
        Refused(BackendErrorCode.NotAuthenticated, await Service.GetPlayerDataAsync(gone.SessionToken, new GetPlayerDataRequest()));
        Refused(BackendErrorCode.PlayerNotFound, await Admin.GetPlayerAsync(gone.PlayerId));
        Assert.Equal([stays.PlayerId], Ok(await Service.GetLeaderboardAsync(stays.SessionToken, new GetLeaderboardRequest("League"))).Leaderboard.Select(e => e.PlayerId));
        Assert.Empty(Ok(await Service.GetFriendsAsync(stays.SessionToken)).Friends);
        Assert.Empty(await Console.SearchPlayersAsync("Leaving", 10));
        Assert.Empty(Ok(await Admin.GetEventSummaryAsync()).Events);
        Refused(BackendErrorCode.PlayerNotFound, await Console.DeletePlayerAsync(gone.PlayerId));
        Assert.Single(Ok(await Service.GetLeaderboardAroundPlayerAsync(stays.SessionToken, new GetLeaderboardAroundPlayerRequest("League", 5))).Leaderboard);
    }

    [StoreFact]
    public async Task A_notification_for_one_player_reaches_only_it_and_the_console_counts_who_fetched_it()
    {
        var one = await LoginAsync("device-push-one");
        var other = await LoginAsync("device-push-other");
        Ok(await Service.RegisterPushAsync(one.SessionToken, new RegisterPushRequest(Guid.NewGuid().ToString(), true)));
        Ok(await Service.RegisterPushAsync(other.SessionToken, new RegisterPushRequest(Guid.NewGuid().ToString(), true)));

        var toOne = Ok(await Admin.SendPushAsync(new SendPushRequest("For you", "a gift", one.PlayerId)));
        var toAll = Ok(await Admin.SendPushAsync(new SendPushRequest("For all", "news")));
        // One recipient for the addressed message, two for the other, as both devices have
        // registered.
        Assert.Equal((1, 2), (toOne.Recipients, toAll.Recipients));
        Refused(BackendErrorCode.PlayerNotFound, await Admin.SendPushAsync(new SendPushRequest("Nobody", "x", "0000000000000000")));

        // Players get messages oldest first; the console list below is newest first.
        Assert.Equal(["For you", "For all"], Ok(await Service.GetPushMessagesAsync(one.SessionToken, new GetPushMessagesRequest(0))).Messages.Select(m => m.Title));
        Assert.Equal(["For all"], Ok(await Service.GetPushMessagesAsync(other.SessionToken, new GetPushMessagesRequest(0))).Messages.Select(m => m.Title));
        // Fetching again counts once.
        Ok(await Service.GetPushMessagesAsync(other.SessionToken, new GetPushMessagesRequest(0)));

        var sent = await Console.ListPushMessagesAsync(10);
        // A message to everyone has no player id. Its delivered count stays at two after three
        // fetches.
        Assert.Equal([("For all", (string?)null, 2, 2), ("For you", one.PlayerId, 1, 1)], sent.Select(m => (m.Title, m.PlayerId, m.Recipients, m.Delivered)));
    }

    [StoreFact]
    public async Task Events_are_totalled_per_day_and_entry()
    {
        var a = await LoginAsync("device-days-a");
        Ok(await Service.RecordEventsAsync(a.SessionToken, new RecordEventsRequest([new GameEvent("Death", "L1_X0_Y10"), new GameEvent("Death", "L1_X0_Y10"), new GameEvent("KnockOff", "L1_X5_Y20")])));
        Clock.Advance(TimeSpan.FromDays(1));
        a = await LoginAsync("device-days-a");
        // The third argument is how often the event happened; without it the event counts once, as
        // Open shows.
        Ok(await Service.RecordEventsAsync(a.SessionToken, new RecordEventsRequest([new GameEvent("Death", "L2_X0_Y10", 3), new GameEvent("Open")])));
        var day1 = DateOnly.FromDateTime(Start.UtcDateTime);

        // Both ends of the range are included. The two equal deaths of the first day add up to one
        // row of 2.
        var byKey = await Console.GetEventDaysAsync(["Death"], day1, day1.AddDays(1), byKey: true);
        Assert.Equal([new EventDayTotal(day1, "Death", "L1_X0_Y10", 2), new EventDayTotal(day1.AddDays(1), "Death", "L2_X0_Y10", 3)], byKey);
        // Null asks for all event names, and without byKey the rows carry a null key.
        var perDay = await Console.GetEventDaysAsync(null, day1.AddDays(1), day1.AddDays(1), byKey: false);
        Assert.Equal([new EventDayTotal(day1.AddDays(1), "Death", null, 3), new EventDayTotal(day1.AddDays(1), "Open", null, 1)], perDay);
    }

    [StoreFact]
    public async Task Servers_report_themselves_and_the_console_lists_those_seen_lately()
    {
        await Console.ReportNodeAsync("node-a", "host-a:1", Start, "[]");
        Clock.Advance(TimeSpan.FromMinutes(5));
        await Console.ReportNodeAsync("node-b", "host-b:2", Start, """[{"m":1}]""");
        // Both servers gave the same Start, so the clock at each report decides: node-a was seen
        // five minutes ago, outside one minute but inside ten.
        Assert.Equal(["node-b"], (await Console.ListNodesAsync(TimeSpan.FromMinutes(1))).Select(n => n.NodeId));
        Assert.Equal(["node-b", "node-a"], (await Console.ListNodesAsync(TimeSpan.FromMinutes(10))).Select(n => n.NodeId));
        // A lower bound, so that later migrations do not break the test.
        Assert.True((await Console.CountAsync()).SchemaVersion >= 8);
    }
}
