/*
 * Exercises the proof behind a league score: a post carries a recording, the checker reads and
 * replays it, and the value counts only when claim, recording and replay agree. FakeRunChecker
 * takes the game's place, and its Recording method writes both the claims and the result of the
 * replay, so a test can make them disagree. PostRunAsync sends any value with any recording, while
 * PostLeagueAsync builds one that fits. Runs is the checker the backend uses; tests hold its
 * replays or change its version. Values without a run are written straight to the store, past the
 * check.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Runs;

namespace Marlowen.Backend.Tests;

/// <summary>League scores count only from runs the backend played again; runs once per store.</summary>
public abstract partial class ServiceBehaviourTests
{
    /// <summary>
    /// Small limits that the tests below count on: 5000 bytes exceed 4096, a replay of three
    /// seconds exceeds the base of one, and two checkers with two queue places leave no room for a
    /// fifth post.
    /// </summary>
    protected override RunCheckOptions RunOptions => new() { Checkers = 2, QueueLength = 2, TimeLimitBase = TimeSpan.FromSeconds(1), MaxRecordingBytes = 4096 };

    /// <summary>
    /// The value and the recording are passed on as they are, so they may contradict each other or
    /// the recording may be missing.
    /// </summary>
    private Task<BackendResult<UpdatePlayerStatisticsResult>> PostRunAsync(LoginResult who, int value, string? recording) =>
        Service.UpdatePlayerStatisticsAsync(who.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, value)], recording));

    /// <summary>A refused post's recording, made for the posting player, and a part of the reason it must give.</summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "none", "has none" },
        { "not base64", "not base64" },
        { "too large", "larger than this server takes (4096 bytes" },
        { "damaged", "Not a Marlowen recording" },
        { "another version", "recorded on game version 0.9.0; this server checks version 1.0.0" },
        { "no player", "names no player" },
        { "another player", "played as player 0123456789ABCDEF, not as" },
        { "claims more than its recording", "claims 101, but its recording says the run scored 100" },
        { "parts on replay", "played again it ends with score 100, level 3 (it parts from the recording at frame 77)" },
        { "ends otherwise", "played again it ends with score 90, level 2." },
        { "too slow", "longer than its limit of 1 s" },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_league_post_is_refused_with_its_reason_and_moves_nothing(string kind, string reason)
    {
        var p = await PlayerAsync("Claimant");
        // "parts on replay" ends with the claimed score and level, and is refused only for the
        // third number, the frame 77 where it parts. The last arm serves "too slow": a recorded
        // length of 0 seconds leaves just the base limit of 1 s, and the replay sleeps for 3. A
        // new kind without an arm of its own would land there too.
        var recording = kind switch
        {
            "none" => null,
            "not base64" => "not*base64!",
            "too large" => Convert.ToBase64String(new byte[5000]),
            "damaged" => Convert.ToBase64String("MRLWREC garbage"u8.ToArray()),
            "another version" => FakeRunChecker.Recording(p.PlayerId, 100, version: "0.9.0"),
            "no player" => FakeRunChecker.Recording("", 100),
            "another player" => FakeRunChecker.Recording("0123456789ABCDEF", 100),
            "claims more than its recording" => FakeRunChecker.Recording(p.PlayerId, 100),
            "parts on replay" => FakeRunChecker.Recording(p.PlayerId, 100, replay: "100,3,77"),
            "ends otherwise" => FakeRunChecker.Recording(p.PlayerId, 100, replay: "90,2"),
            _ => FakeRunChecker.Recording(p.PlayerId, 100, seconds: 0, sleepMs: 3000),
        };
        // Only this kind claims something other than the 100 in its recording; the others must
        // fail for their own reason.
        var claimed = kind == "claims more than its recording" ? 101 : 100;
        var refused = await PostRunAsync(p, claimed, recording);
        Refused(BackendErrorCode.RunRefused, refused);
        // The comparison minds case: the checker's "not a Marlowen recording" must reach the
        // player with a capital N.
        Assert.Contains(reason, refused.Error!.Message, StringComparison.Ordinal);
        // Neither a board row nor a kept run may remain from a refused post.
        Assert.Empty(Ok(await Service.GetLeaderboardAsync(p.SessionToken, new GetLeaderboardRequest(League))).Leaderboard);
        Refused(BackendErrorCode.PlayerNotFound, await Service.GetLeagueRunAsync(p.SessionToken, new GetLeagueRunRequest(League, p.PlayerId)));
    }

    [StoreFact]
    public async Task A_run_counts_once_even_under_another_header()
    {
        var a = await PlayerAsync("First");
        var b = await PlayerAsync("Second");
        // The content is fixed here because Recording otherwise makes a new one each time, and two
        // runs would never be the same.
        var run = FakeRunChecker.Recording(a.PlayerId, 200, content: "the-same-run");
        Ok(await PostRunAsync(a, 200, run));
        var again = await PostRunAsync(a, 200, run);
        Refused(BackendErrorCode.RunRefused, again);
        Assert.Contains("posted already", again.Error!.Message, StringComparison.Ordinal);
        // Another player's file with its header edited to name the poster: what was played is the same.
        var edited = FakeRunChecker.Recording(b.PlayerId, 200, level: 4, content: "the-same-run", replay: "200,4");
        // Player, level and replay all agree in this file, so nothing but the content already
        // posted can refuse it.
        Refused(BackendErrorCode.RunRefused, await PostRunAsync(b, 200, edited));
        Assert.Equal([("First", 200L, 0)], Rows(Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League)))));
    }

    [StoreFact]
    public async Task An_accepted_run_is_ranked_kept_and_replaced_only_by_a_better_one()
    {
        var a = await PlayerAsync("Ace");
        var b = await PlayerAsync("Bee");
        Ok(await PostLeagueAsync(b, 500));
        var first = Ok(await PostRunAsync(a, 300, FakeRunChecker.Recording(a.PlayerId, 300, level: 5)));
        // Positions count from 0: with 300 points Ace stands behind Bee's 500, at 1. The 700 that
        // follows takes position 0.
        Assert.Equal(new LeagueRunCheck(300, 5, 1), first.Check);
        Assert.Equal(300, first.Statistics.Single().Value);
        var kept = FakeRunChecker.Recording(a.PlayerId, 700, level: 8);
        Assert.Equal(new LeagueRunCheck(700, 8, 0), Ok(await PostRunAsync(a, 700, kept)).Check);
        // A lesser run is checked and taken, and leaves the better one kept and on the board.
        Assert.Equal(new LeagueRunCheck(650, 3, 0), Ok(await PostRunAsync(a, 650, FakeRunChecker.Recording(a.PlayerId, 650))).Check);

        var run = Ok(await Service.GetLeagueRunAsync(b.SessionToken, new GetLeagueRunRequest(League, a.PlayerId)));
        // Another player may fetch the run, and gets the very text that was posted with the 700,
        // not that of the later 650.
        Assert.Equal((a.PlayerId, "Ace", 700L, 0, kept), (run.PlayerId, run.DisplayName, run.StatValue, run.Version, run.Recording));
        Assert.Equal([("Ace", 700L, 0), ("Bee", 500L, 1)], Rows(Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League)))));
    }

    [StoreFact]
    public async Task Rows_say_whether_their_run_is_kept_on_every_board()
    {
        var a = await PlayerAsync("Kept");
        var b = await PlayerAsync("Later");
        // The friendship puts both players on the friend leaderboard, so all three boards can be
        // held to the same rows.
        Ok(await Service.AddFriendAsync(a.SessionToken, new FriendRequest(FriendPlayerId: b.PlayerId)));
        // A value from before runs were kept: on the board without one.
        var league = (await Backend.Store.GetStatisticAsync(League, default))!;
        // Written to the store directly, since the service would refuse a league value without a
        // recording.
        await Backend.Store.ApplyStatisticWritesAsync(b.PlayerId, [new Storage.StatisticWrite(League, league.Version, league.Aggregation, 900)], 1, default);
        Ok(await PostLeagueAsync(a, 100));

        static IEnumerable<(string?, bool)> Runs(LeaderboardResult r) => r.Leaderboard.Select(e => (e.DisplayName, e.HasRun));
        // Asks for the top, the surroundings of a player and the friends in turn; each must give
        // the same names and flags in the same order.
        async Task BoardsSay(params (string?, bool)[] expected)
        {
            Assert.Equal(expected, Runs(Ok(await Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League)))));
            Assert.Equal(expected, Runs(Ok(await Service.GetLeaderboardAroundPlayerAsync(a.SessionToken, new GetLeaderboardAroundPlayerRequest(League, 2)))));
            Assert.Equal(expected, Runs(Ok(await Service.GetFriendLeaderboardAsync(a.SessionToken, new GetFriendLeaderboardRequest(League, 10)))));
        }
        await BoardsSay(("Later", false), ("Kept", true));
        // A lesser run leaves the board as it was but is the first kept for its player: the top page is made again.
        Ok(await PostLeagueAsync(b, 500));
        // The 500 does not beat Later's 900, so the order stays and only the flag changes.
        await BoardsSay(("Later", true), ("Kept", true));
    }

    [StoreFact]
    public async Task A_new_version_keeps_its_own_runs_and_prunes_the_past_ones()
    {
        var a = await PlayerAsync("Weekly");
        Ok(await PostLeagueAsync(a, 400));
        // The reset starts version 1 of the statistic; the run of 400 belongs to version 0.
        Ok(await Admin.ResetStatisticAsync(new ResetStatisticRequest(League)));
        // The service looks only at the current version and finds nothing, while the store still
        // holds the old run.
        Refused(BackendErrorCode.PlayerNotFound, await Service.GetLeagueRunAsync(a.SessionToken, new GetLeagueRunRequest(League, a.PlayerId)));
        Assert.NotNull(await Backend.Store.GetLeagueRunAsync(League, 0, a.PlayerId, default));

        // 50 is less than the 400 before, yet it is kept, because runs compete only within their
        // version. This post is also what removes the run of version 0.
        Ok(await PostLeagueAsync(a, 50));
        // The pattern always matches; it only names the result so that two of its values can be
        // compared.
        Assert.Equal((50L, 1), Ok(await Service.GetLeagueRunAsync(a.SessionToken, new GetLeagueRunRequest(League, a.PlayerId))) is var r ? (r.StatValue, r.Version) : default);
        Assert.Null(await Backend.Store.GetLeagueRunAsync(League, 0, a.PlayerId, default));
    }

    [StoreFact]
    public async Task Checks_run_on_the_set_checkers_and_a_full_queue_answers_busy()
    {
        var players = new List<LoginResult>();
        for (var i = 0; i < 5; i++)
        {
            players.Add(await PlayerAsync("Queued" + i));
        }
        // From here each replay waits inside the checker until Hold is set, which keeps both
        // checkers occupied.
        Runs.Hold.Reset();
        // Two checkers and two places in the queue.
        var posts = players.Take(4).Select(p => PostLeagueAsync(p, 10)).ToList();
        // Pending counts the runs being replayed and those waiting, hence 4. Without this wait the
        // fifth post could arrive before the queue is full and be accepted.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref Runs.Replays) == 2 && Service.Runs!.Pending == 4, TimeSpan.FromSeconds(20)), "both checkers took a run and two wait");
        var busy = await PostLeagueAsync(players[4], 10);
        Refused(BackendErrorCode.Busy, busy);
        // A missing hint is read as 0 and fails, so a busy answer must say when to try again,
        // within 1 to 30 seconds.
        Assert.InRange(busy.Error!.RetryAfterSeconds ?? 0, 1, 30);
        Runs.Hold.Set();
        // The four held posts must all succeed: being queued delays a run but does not lose it.
        Assert.All(await Task.WhenAll(posts), r => Assert.True(r.IsSuccess, r.Error?.Message));
        // Read after all four replays have ended: two ran side by side, and never a third.
        Assert.Equal(2, Runs.MostAtOnce);
        // Room again: the busy player's post goes through now.
        Ok(await PostLeagueAsync(players[4], 10));
    }

    [StoreFact]
    public async Task Other_statistics_need_no_recording_and_a_backend_without_a_checker_takes_no_league_score()
    {
        Ok(await Admin.DefineStatisticAsync(new DefineStatisticRequest("Coins", StatisticAggregation.Sum, ClientCanWrite: true, StatisticResetInterval.Never)));
        var p = await PlayerAsync("Plain");
        Ok(await Service.UpdatePlayerStatisticsAsync(p.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate("Coins", 5)])));

        // A second backend over the same database knows the player's session but is given no
        // checker.
        await using var bare = await GameBackend.OpenAsync(OpenSameDatabase(), new BackendOptions(), Clock);
        // The recording fits the claim, so the refusal comes from the missing checker alone.
        var refused = await bare.Service.UpdatePlayerStatisticsAsync(p.SessionToken,
            new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, 10)], FakeRunChecker.Recording(p.PlayerId, 10)));
        Refused(BackendErrorCode.RunRefused, refused);
        Assert.Contains("cannot play runs", refused.Error!.Message, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task An_operator_recheck_finds_the_runs_a_new_version_no_longer_plays_and_values_without_a_run()
    {
        var a = await PlayerAsync("Checked");
        var b = await PlayerAsync("Unproven");
        Ok(await PostLeagueAsync(a, 300));
        var league = (await Backend.Store.GetStatisticAsync(League, default))!;
        // Gives Unproven the top place without a run, which the recheck must report.
        await Backend.Store.ApplyStatisticWritesAsync(b.PlayerId, [new Storage.StatisticWrite(League, league.Version, league.Aggregation, 900)], 1, default);

        var one = Ok(await Admin.RecheckRunAsync(a.PlayerId));
        Assert.True(one.Matches, one.Outcome);
        // Checked stands at 1, behind the 900 written above, and its replay gives the same 300 as
        // the board.
        Assert.Equal((1, 300L, 300L), (one.Position, one.BoardValue, one.RunScore));
        var all = Ok(await Admin.RecheckLeagueAsync(top: 10));
        // Results come in board order, and a value without a run counts as not matching rather
        // than being left out.
        Assert.Equal([("Unproven", false), ("Checked", true)], all.Select(r => (r.DisplayName, r.Matches)));
        Assert.Contains("No run is kept", all[0].Outcome, StringComparison.Ordinal);

        // Acts as a server moved to a newer game: the kept run still says 1.0.0, so it is turned
        // down on reading, before any replay.
        Runs.ChecksVersion = "2.0.0";
        var stale = Ok(await Admin.RecheckRunAsync(a.PlayerId));
        Assert.False(stale.Matches);
        Assert.Contains("recorded on game version 1.0.0; this server checks version 2.0.0", stale.Outcome, StringComparison.Ordinal);
    }
}
