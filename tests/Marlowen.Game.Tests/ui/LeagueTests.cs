/*
 * Runs the league panel and its BrimlowAPILeaderBored component against an HTTP server or the
 * embedded backend, both started by BackendHarness. A test signs its clients in, builds a scene
 * with one league component per client, posts runs and then opens the panel for one of them. The
 * screens read the static BrimlowAPILeaderBored.instance, so Open has to set it before it shows
 * the panel. Answers arrive while the host is stepped, and the tests wait for them by watching
 * Revision or OwnVersion grow. The recorded runs are shared by the class, so a test takes a copy
 * stamped with its own player and leaves the shared tapes unchanged.
 */
using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;
using Marlowen.Game.Tests.Backend;

namespace Marlowen.Game.Tests.ui;

/// <summary>The league panel against the real server on loopback and against the embedded backend.</summary>
public sealed class LeagueTests(LeagueBoardRuns runs) : IClassFixture<LeagueBoardRuns>, IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A main scene with the game manager, a league component per client and the league panel.</summary>
    private static (LeaderBoardUIScript Panel, BrimlowAPILeaderBored[] Leagues) Scene(BackendHarness h, params IGameBackendClient[] clients)
    {
        // Assigned inside the scene's builder, which runs when the scene is loaded below; that is
        // why the return can assert that it is not null.
        LeaderBoardUIScript? panel = null;
        var leagues = new BrimlowAPILeaderBored[clients.Length];
        h.Host.Runtime.Scenes.Register(MetaData.ConstVariable.Scenes.MainScene, scene =>
        {
            var o = scene.Create("Game");
            o.AddComponent<GameManager>();
            for (var i = 0; i < clients.Length; i++)
            {
                // League i belongs to client i, and callers rely on that order to pick the
                // component of a given player.
                leagues[i] = scene.Create("League " + i).AddComponent<BrimlowAPILeaderBored>();
                leagues[i].Client = clients[i];
            }
            panel = LeaderBoardPanel.Build(scene);
        });
        h.Host.Runtime.LoadSceneNow(MetaData.ConstVariable.Scenes.MainScene);
        h.Host.Step();
        return (panel!, leagues);
    }

    private static void Login(BackendHarness h, IGameBackendClient c, string id, string name)
    {
        // The login has to be answered first, because the name is set for the player who is signed
        // in. Call steps the harness until one of the callbacks has come.
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest(id), ok, err));
        h.Call<UpdateDisplayNameResult>((ok, err) => c.UpdateDisplayName(new UpdateDisplayNameRequest(name), ok, err));
    }

    /// <summary>Posts a run with its recording from a bare client, one the scene's league components do not own.</summary>
    private static void Post(BackendHarness h, IGameBackendClient c, ReplayTape tape) =>
        h.Call<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest([new StatisticUpdate("League", tape.Score)], Convert.ToBase64String(ReplayTapeFile.ToBytes(tape))), ok, err));

    /// <summary>
    /// Invariant digits, so the expected text does not change with the culture of the machine.
    /// </summary>
    private static string Text(int score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes <paramref name="league"/> the one the screens read, opens the panel and waits for its tables.</summary>
    private static void Open(BackendHarness h, LeaderBoardUIScript panel, BrimlowAPILeaderBored league, int answers = 4)
    {
        // Closing the panel first makes the activation below a fresh opening, even if it was
        // already open for another league.
        panel.Owner.SetActive(false);
        h.Host.Step();
        BrimlowAPILeaderBored.instance = league;
        // Read just before the panel is shown, so answers to earlier requests do not count. From a
        // revision of 7, the default waits until it is at least 11.
        var before = league.Revision;
        panel.Owner.SetActive(true);
        h.StepUntil(() => league.Revision >= before + answers);
        // The answers are in by now; these steps let the tables redraw from them.
        h.Host.Step(2);
    }

    /// <summary>
    /// Reads what a player would see: active rows only, in the table's order, as text.
    /// </summary>
    private static List<(string Rank, string Name, string Score)> Shown(TableOfContentUIScript table) =>
        [.. table.Rows.Where(r => r.Owner.ActiveSelf).Select(r => (r.IdTxt!.Text, r.PlayerNameTxt!.Text, r.ValueTxt!.Text))];

    private static void Click(BackendHarness h, UiPart part)
    {
        // Lets changes made since the last frame take effect before the part's box is read for the
        // pointer position. The step after the click lets the interface handle it.
        h.Host.Step();
        h.Host.Click(UiCoords.ToPointer(part.Box.Center));
        h.Host.Step();
    }

    [Fact]
    public async Task Two_players_post_see_each_other_at_their_ranks_and_one_adds_the_other_as_a_friend_by_name()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Http);
        var (a, b) = (h.NewClient(), h.NewClient());
        Login(h, a, "install-league-a", "Aster");
        Login(h, b, "install-league-b", "Bramble");
        var (panel, leagues) = Scene(h, a, b);
        // Bramble's run is the better one.
        var (asters, brambles) = (runs.Copy(LeagueBoardRuns.Count - 1, a.PlayerId!), runs.Copy(0, b.PlayerId!));
        // Many short runs end on equal scores. If even the best and the worst were equal, the
        // order below would follow from who posted first, so the test stops here with a clear
        // message.
        Assert.True(brambles.Score > asters.Score, $"the best and the worst run score the same, {asters.Score}");
        LeagueRuns.Post(leagues[0], asters);
        LeagueRuns.Post(leagues[1], brambles);
        // OwnVersion is negative until a league knows its player's entry, so this waits for both
        // posts to be in.
        h.StepUntil(() => leagues[0].OwnVersion >= 0 && leagues[1].OwnVersion >= 0);
        (string, string, string)[] board = [("1", "Bramble", Text(brambles.Score)), ("2", "Aster", Text(asters.Score))];

        Open(h, panel, leagues[0]);
        Assert.Equal(board, Shown(panel.TableBoard!));
        // The same board is read from both sides: Aster's own row is the second, and after the
        // next opening Bramble's is the first.
        Assert.Same(panel.TableBoard!.Rows[1], panel.TableBoard.MyPlayer);
        Assert.Equal(panel.TableBoard.Sprite, panel.TableBoard.MyPlayer!.BG!.Color);
        Assert.False(panel.TableBoard.CurrantPlayer!.Owner.ActiveSelf, "the own row is in sight, so the pinned row hides");
        Open(h, panel, leagues[1]);
        Assert.Equal(board, Shown(panel.TableBoard));
        Assert.Same(panel.TableBoard.Rows[0], panel.TableBoard.MyPlayer);

        // Aster adds Bramble by name on the friends table.
        Open(h, panel, leagues[0]);
        // The switch is one part with two halves; a click 10 units inside its right edge, at half
        // its height, chooses the friends.
        var sw = panel.FriendButton!.Box.Rect;
        h.Host.Click(UiCoords.ToPointer(new System.Numerics.Vector2(sw.Right - 10, sw.Y + (sw.Height / 2))));
        h.Host.Step();
        Assert.True(panel.ShowingFriends);
        var friends = panel.TableFriend!.GetComponent<TableOfContentUIScript>()!;
        Click(h, panel.FriendName!);
        // Typed through the keyboard into the clicked field, while the later name is set on the
        // field directly.
        h.Host.Type("Nobody Here");
        h.Host.Step();
        Click(h, panel.AddFriendButton!);
        h.StepUntil(() => panel.FriendMessage!.Text.Length > 0);
        Assert.Equal("No player is called \"Nobody Here\".", panel.FriendMessage!.Text);

        // Written in lower case on purpose: the name is matched without regard to case, the
        // message repeats it as typed, and the table shows the player's own spelling.
        panel.FriendName!.Text = "bramble";
        // Taken before the click, so that the answers to the add and to the rereads after it are
        // what the wait counts.
        var before = leagues[0].Revision;
        Click(h, panel.AddFriendButton!);
        h.StepUntil(() => leagues[0].Revision >= before + 3);
        h.Host.Step(2);
        Assert.Equal("bramble is now your friend.", panel.FriendMessage.Text);
        Assert.Equal(board, Shown(friends));
        // The friends table ranks the player among the friends, so the own row is there too, but
        // without a button to remove it.
        Assert.Same(friends.Rows[1], friends.MyPlayer);
        Assert.True(friends.Rows[0].RemoveButton!.Owner.ActiveSelf);
        Assert.False(friends.Rows[1].RemoveButton!.Owner.ActiveSelf);

        // And removes them again.
        before = leagues[0].Revision;
        Click(h, friends.Rows[0].RemoveButton!);
        h.StepUntil(() => leagues[0].Revision >= before + 3);
        h.Host.Step(2);
        Assert.Equal("Bramble was removed.", panel.FriendMessage.Text);
        // With Bramble gone, Aster moves up from rank 2 to rank 1 in this table.
        Assert.Equal([("1", "Aster", Text(asters.Score))], Shown(friends));
    }

    [Fact]
    public async Task The_pinned_row_shows_the_own_rank_while_the_own_row_is_scrolled_out_of_sight()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Http);
        var me = h.NewClient();
        Login(h, me, "install-pinned-me", "Me Myself");
        // The runs go up best first, so that equal scores (a tie goes to who reached it first) keep this order.
        // A player who never chose a name leads: left out, taking no rank.
        var nameless = h.NewClient();
        var unnamed = h.Call<BackendLogin>((ok, err) => nameless.LoginWithCustomId(new LoginWithCustomIdRequest("install-pinned-nameless"), ok, err));
        // Copy 0 is the best run, the rivals take copies 1 to 30 and the player the last, 31. Each
        // copy stems from a different run, because the league takes a run only once.
        Post(h, nameless, runs.Copy(0, unnamed.PlayerId));
        for (var i = 0; i < 30; i++)
        {
            var other = h.NewClient();
            Login(h, other, $"install-pinned-{i:D2}", $"Rival {i:D2}");
            Post(h, other, runs.Copy(i + 1, other.PlayerId!));
        }
        var (panel, leagues) = Scene(h, me);
        var mine = runs.Copy(LeagueBoardRuns.Count - 1, me.PlayerId!);
        LeagueRuns.Post(leagues[0], mine);
        h.StepUntil(() => leagues[0].OwnVersion >= 0);

        Open(h, panel, leagues[0]);
        var table = panel.TableBoard!;
        // Thirty rivals and the player; the nameless leader has no row.
        Assert.Equal(31, table.RowCount);
        Assert.Equal(("1", "Rival 00"), (table.Rows[0].IdTxt!.Text, table.Rows[0].PlayerNameTxt!.Text));
        Assert.Equal(("31", "Me Myself", Text(mine.Score)), (table.MyPlayer!.IdTxt!.Text, table.MyPlayer.PlayerNameTxt!.Text, table.MyPlayer.ValueTxt!.Text));
        Assert.True(table.CurrantPlayer!.Owner.ActiveSelf, "the own row is far below the view");
        // The pinned row agrees with the list, not with the backend's position that counts the nameless player.
        Assert.Equal(31, leagues[0].Around.Leaderboard[0].Position);
        Assert.Equal(("31", "Me Myself"), (table.CurrantPlayer.IdTxt!.Text, table.CurrantPlayer.PlayerNameTxt!.Text));

        // The pointer must be over the view for the wheel to scroll it. Sixty notches are meant to
        // be more than enough, and the next assertion checks that the end was reached.
        h.Host.MoveTo(UiCoords.ToPointer(table.View!.Box.Center));
        for (var i = 0; i < 60; i++)
        {
            h.Host.Wheel(-1);
            h.Host.Step();
        }
        Assert.Equal(table.View.MaxScroll, table.View.ScrollPosition);
        Assert.False(table.CurrantPlayer.Owner.ActiveSelf, "scrolled to the end, the own row is in sight above the pinned row");

        // Dragging back up hides the own row again.
        h.Host.DragTo(UiCoords.ToPointer(table.View.Box.Center), UiCoords.ToPointer(table.View.Box.Center + new System.Numerics.Vector2(0, 500)), 20);
        // DragTo leaves the button held, so the drag has to be ended here.
        h.Host.Release();
        h.Host.Step(2);
        // A drag of 500 units must move the list by more than 400, which leaves some slack and
        // still takes the last row out of sight.
        Assert.True(table.View.ScrollPosition < table.View.MaxScroll - 400);
        Assert.True(table.CurrantPlayer.Owner.ActiveSelf);
    }

    [Fact]
    public async Task With_the_embedded_backend_the_table_lists_the_players_own_kept_runs_best_first_each_to_watch()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
        var folder = Directory.CreateTempSubdirectory("marlowen-own-runs");
        try
        {
            // The library and the table both work from this static folder, so it is set before the
            // first opening and cleared in the finally block even when an assertion fails.
            ReplaySession.Folder = folder.FullName;
            var me = h.NewClient();
            h.Call<BackendLogin>((ok, err) => me.LoginWithCustomId(new LoginWithCustomIdRequest("install-embedded-league"), ok, err));
            var (panel, leagues) = Scene(h, me);
            // Opened once with an empty folder: no rows, and a notice in their place.
            Open(h, panel, leagues[0]);
            Assert.Empty(Shown(panel.TableBoard!));
            Assert.Contains("No run kept", panel.TableBoard!.Notice!.Text, StringComparison.Ordinal);

            // Three runs: the best kept twice (as the best and among the last) is listed once; a broken file not at all.
            foreach (var (score, seed) in new[] { (120, 1), (480, 2), (75, 3) })
            {
                // Seed and level tie each row to its run: 480 has seed 2, so it is level 3 and was
                // recorded at 10:02 UTC, two minutes after the base time. The text expected below
                // is built from those values.
                ReplayLibrary.Keep(LeagueRuns.Tape(score, me.PlayerId!, seed, level: seed + 1));
            }
            // Named like a kept run, so it is the content that keeps it off the table.
            File.WriteAllText(Path.Combine(folder.FullName, "run-20990101-000000-000.mrun"), "not a recording");
            Open(h, panel, leagues[0]);
            var table = panel.TableBoard;
            Assert.True(table.ShowsOwnRuns);
            Assert.Equal([("1", "480"), ("2", "120"), ("3", "75")], Shown(table).Select(r => (r.Rank, r.Score)));
            // Expected text comes from the method the row uses, because it depends on today's
            // date; its wording is tested with fixed dates further down.
            var when = TableOfContentUIScript.When(new DateTime(2026, 1, 5, 10, 2, 0, DateTimeKind.Utc), DateTime.Now);
            Assert.Equal($"Level 3 \u00B7 {when}", table.Rows[0].PlayerNameTxt!.Text);
            Assert.All(table.Rows.Where(r => r.Owner.ActiveSelf), r => Assert.True(r.Watchable));
            // LocalRun ties the row to the recording that its watch button plays, so the runs must
            // be in the same order as the scores shown.
            Assert.Equal([480, 120, 75], table.Rows.Where(r => r.Owner.ActiveSelf).Select(r => r.LocalRun!.Score));
            Assert.False(table.Notice!.Owner.ActiveSelf);
            Assert.False(table.CurrantPlayer!.Owner.ActiveSelf, "no pinned row over the own runs");
        }
        finally
        {
            ReplaySession.Folder = null;
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(BackendKind.Embedded)]
    [InlineData(BackendKind.Http)]
    public async Task Friends_are_listed_removed_and_refused_with_messages_for_the_player(BackendKind kind)
    {
        await using var h = await BackendHarness.StartAsync(kind);
        var (me, other) = (h.NewClient(), h.NewClient());
        Login(h, me, "install-friends-me", "Quill");
        Login(h, other, "install-friends-other", "Rook");
        var (_, leagues) = Scene(h, me);
        var league = leagues[0];
        // Waits for a change to finish and returns its message, where null means success. The
        // separate flag is needed because null is also the value before any answer.
        string? Outcome(Action<Action<string?>> change)
        {
            var (done, said) = (false, (string?)null);
            change(m => (done, said) = (true, m));
            h.StepUntil(() => done);
            return said;
        }

        // Blanks around the name and its case are ignored, and the friend is still listed as
        // "Rook".
        Assert.Null(Outcome(d => league.AddFriend("  rook ", d)));
        Assert.Equal(["Rook"], h.Call<FriendsResult>((ok, err) => me.GetFriends(ok, err)).Friends.Select(f => f.DisplayName));
        // These three are refused with a sentence for the player, and the same sentence is
        // expected from both kinds of backend.
        Assert.Equal("\"Rook\" is already your friend.", Outcome(d => league.AddFriend("Rook", d)));
        Assert.Equal("That is your own name.", Outcome(d => league.AddFriend("Quill", d)));
        Assert.Equal("Type a player's name.", Outcome(d => league.AddFriend(" ", d)));

        // Removing goes by player id, with the name serving the message, so the id is taken from
        // the refreshed list.
        var rook = league.FriendList.Single();
        Assert.Null(Outcome(d => league.RemoveFriend(rook.PlayerId, "Rook", d)));
        Assert.Empty(h.Call<FriendsResult>((ok, err) => me.GetFriends(ok, err)).Friends);
        Assert.Equal("\"Rook\" is not your friend.", Outcome(d => league.RemoveFriend(rook.PlayerId, "Rook", d)));
    }

    [Fact]
    public async Task A_new_league_week_lowers_the_profile_to_the_new_weeks_value_when_the_table_shows_it()
    {
        // A Wednesday: the week turns on the next Monday at 00:00 UTC.
        var clock = new SteppedClock(new DateTimeOffset(2025, 3, 5, 12, 0, 0, TimeSpan.Zero));
        // On a server: without one the global table lists the player's own runs instead (see the next test).
        await using var h = await BackendHarness.StartAsync(BackendKind.Http, time: clock);
        var me = h.NewClient();
        Login(h, me, "install-weekly-reset", "Weekly");
        var (panel, leagues) = Scene(h, me);
        // A fresh profile, so the best score awaited below has to come from the backend.
        GameManager.Player = new MinePlayer();
        var run = runs.Copy(0, me.PlayerId!);
        Assert.True(run.Score > 0, "the new week would lower nothing");
        LeagueRuns.Post(leagues[0], run);
        h.StepUntil(() => leagues[0].OwnVersion >= 0);
        leagues[0].getmyStatistics();
        h.StepUntil(() => GameManager.Player.BestScore == run.Score);
        // From Wednesday at 12:00 to Monday at 00:00 is four and a half days.
        Assert.Equal("Resets in 4d 12h", BrimlowAPILeaderBored.ResetText(clock.GetUtcNow()));

        // Leads to Monday 10 March at 12:00, twelve hours into the new week, whose version is 1
        // where the first was 0.
        clock.Advance(TimeSpan.FromDays(5));
        Open(h, panel, leagues[0]);
        // The reread of the own value counts among the answers, so wait for the new week's own entry itself.
        h.StepUntil(() => GameManager.Player.BestScore == 0 && leagues[0].Around.Version == 1);
        h.Host.Step(2);
        // The profile's field and the value read through Scurity must both fall to 0; an old value
        // left in either would outlive the week.
        Assert.Equal((0, "0"), (GameManager.Player.LegaResult, GameManager.Scurity.Reading("LegaResult")));
        Assert.Equal(1, leagues[0].OwnVersion);
        // Nobody has a value in the new week; the player's own entry is pinned with 0.
        Assert.Empty(Shown(panel.TableBoard!));
        var pinned = panel.TableBoard!.CurrantPlayer!;
        Assert.True(pinned.Owner.ActiveSelf);
        Assert.Equal(("1", "Weekly", "0"), (pinned.IdTxt!.Text, pinned.PlayerNameTxt!.Text, pinned.ValueTxt!.Text));
    }

    // An own run's row says the time for a run of today and the day for an older one (in the player's time zone).
    [Theory]
    [InlineData(0, 13, "13:05")]
    [InlineData(-1, 23, "4 Mar")]
    [InlineData(-300, 9, "9 May")]
    public void An_own_runs_row_says_when_it_was_played_as_shortly_as_it_can(int days, int hour, string said)
    {
        var now = new DateTime(2025, 3, 5, 18, 0, 0, DateTimeKind.Local);
        // The case of 23:05 on the day before is under 19 hours old and still shows the day, so
        // the calendar date decides and not the time elapsed. Going back 300 days gives 9 May of
        // the year before, shown without its year.
        var played = new DateTime(2025, 3, 5, hour, 5, 0, DateTimeKind.Local).AddDays(days);
        // The time is handed over in UTC, as recordings keep it, so the method has to turn it back
        // into local time.
        Assert.Equal(said, TableOfContentUIScript.When(played.ToUniversalTime(), now));
    }

    [Theory]
    [InlineData("2025-03-10T00:00:00Z", "2025-03-17T00:00:00Z", "Resets in 7d 0h")]
    [InlineData("2025-03-09T23:59:30Z", "2025-03-10T00:00:00Z", "Resets in 0h 1m")]
    [InlineData("2025-03-09T21:15:00Z", "2025-03-10T00:00:00Z", "Resets in 2h 45m")]
    public void The_reset_is_the_next_monday_at_midnight_utc(string now, string next, string text)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // The reset lies strictly after the given time: at Monday 00:00 exactly, the next one is a
        // full week away.
        Assert.Equal(DateTimeOffset.Parse(next, System.Globalization.CultureInfo.InvariantCulture), BrimlowAPILeaderBored.NextReset(at));
        // From a day upwards the text has days and hours, below that hours and minutes. Part of a
        // minute is rounded up, so 30 seconds read as 1m and not as 0m.
        Assert.Equal(text, BrimlowAPILeaderBored.ResetText(at));
    }
}
