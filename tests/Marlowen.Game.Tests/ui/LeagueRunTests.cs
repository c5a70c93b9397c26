/*
 * Tests how BrimlowAPILeaderBored posts runs to a backend, and how the league panel downloads and
 * plays them. ScriptedLeague stands in for the server: it notes the posts and downloads it
 * receives and queues its answers on a BackendCallbackQueue, so a test must step the host before
 * it can see a result. LeagueRunPostTests drives a bare league component with a stepped clock,
 * which makes the retry waits exact, and recreates it on the same folder to imitate a quit.
 * LeagueWatchTests works through a whole menu, clicking rows and stepping until the replay runs.
 * Both classes clear the static ReplaySession.Folder in Dispose, because it outlives a test.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;
using Marlowen.Game.Tests.Backend;

namespace Marlowen.Game.Tests.ui;

/// <summary>
/// A backend as the league sees it, answering from the test's tables on the main thread a frame later: what rows keep
/// a run, what a post meets (taken, busy, refused) and what a run's download brings.
/// </summary>
internal sealed class ScriptedLeague(BackendCallbackQueue callbacks, string playerId) : IGameBackendClient
{
    public string? TitleId => "MRLW1";

    /// <summary>
    /// Follows IsLoggedIn and is null while signed out, whereas the board queries below filter on
    /// the constructor's playerId in either state.
    /// </summary>
    public string? PlayerId => IsLoggedIn ? playerId : null;

    /// <summary>
    /// Starts signed in; a test clears it before posting to hold a run back, and sets it again to
    /// let the run go.
    /// </summary>
    public bool IsLoggedIn { get; set; } = true;

    /// <summary>
    /// The rows are copied when the queued answer runs, not when the request is made, so a row
    /// added in between is still in the answer. Order and positions go out as the test wrote them,
    /// without sorting.
    /// </summary>
    public List<LeaderboardEntry> Board { get; } = [];

    /// <summary>The recording each player's kept run downloads as (base64); a player not here has none kept.</summary>
    public Dictionary<string, string> Runs { get; } = [];

    /// <summary>What the next posts meet, in order; a post past the list is taken.</summary>
    public Queue<BackendClientError> PostAnswers { get; } = new();

    /// <summary>
    /// Holds every attempt, failed ones included: one busy answer and its retry make two entries.
    /// </summary>
    public List<UpdatePlayerStatisticsRequest> Posts { get; } = [];

    /// <summary>
    /// A player id is added before the lookup, so a download that fails is counted as well.
    /// </summary>
    public List<string> Downloads { get; } = [];

    /// <summary>
    /// Answers go through the queue and not straight back to the caller, so code that relies on an
    /// immediate answer fails here as it would with a real backend.
    /// </summary>
    private void Later(Action answer) => callbacks.Post(answer);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onResult, Action<BackendClientError>? onError)
    {
        Posts.Add(request);
        // One scripted error is used up per post. With the queue empty the post falls through to
        // the success below.
        if (PostAnswers.TryDequeue(out var error))
        {
            Later(() => onError?.Invoke(error));
            return;
        }
        // Just the first statistic is read, and its value is echoed in both the statistic and the
        // check. A post of 640 is answered with LeagueRunCheck(640, 3, 6); the 3 and 6 are
        // constants, so a test can compare the whole record.
        var value = request.Statistics[0].Value;
        Later(() => onResult(new UpdatePlayerStatisticsResult([new StatisticValue("League", value, 0)], new LeagueRunCheck(value, 3, 6))));
    }

    public void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        Later(() => onResult(new LeaderboardResult("League", 0, [.. Board])));

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        Later(() => onResult(new LeaderboardResult("League", 0, [.. Board.Where(e => e.PlayerId == playerId)])));

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<LeaderboardResult> onResult, Action<BackendClientError>? onError) =>
        Later(() => onResult(new LeaderboardResult("League", 0, [.. Board])));

    /// <summary>
    /// Everyone on the board except the player counts as a friend, so friends need no table of
    /// their own.
    /// </summary>
    public void GetFriends(Action<FriendsResult> onResult, Action<BackendClientError>? onError) =>
        Later(() => onResult(new FriendsResult([.. Board.Where(e => e.PlayerId != playerId).Select(e => new FriendInfo(e.PlayerId, e.DisplayName))])));

    public void GetLeagueRun(GetLeagueRunRequest request, Action<LeagueRunResult> onResult, Action<BackendClientError>? onError)
    {
        Downloads.Add(request.PlayerId);
        // A download needs both a board row and an entry in Runs. The row's HasRun flag is not
        // consulted, so a test can show a row that offers a run whose download then fails.
        var entry = Board.FirstOrDefault(e => e.PlayerId == request.PlayerId);
        if (entry is not null && Runs.TryGetValue(request.PlayerId, out var recording))
        {
            Later(() => onResult(new LeagueRunResult(entry.PlayerId, entry.DisplayName, entry.StatValue, 0, recording)));
            return;
        }
        Later(() => onError?.Invoke(new BackendClientError(nameof(BackendErrorCode.PlayerNotFound), $"no run of {request.PlayerId} is kept")));
    }

    /// <summary>
    /// Answers with an empty list, which means the backend holds no value for the player.
    /// </summary>
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<PlayerStatisticsResult> onResult, Action<BackendClientError>? onError) =>
        Later(() => onResult(new PlayerStatisticsResult([])));

    /// <summary>
    /// Ignored, since TitleId is a constant here.
    /// </summary>
    public void SetTitleId(string titleId)
    {
    }

    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<BackendLogin> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void UpdatePlayerData(UpdatePlayerDataRequest request, Action<UpdatePlayerDataResult> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest request, Action<PlayerCombinedInfo> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void GetStoreItems(GetStoreItemsRequest request, Action<StoreItemsResult> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void AddFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError) => Unused(onError);

    public void RemoveFriend(FriendRequest request, Action<FriendsResult> onResult, Action<BackendClientError>? onError) => Unused(onError);

    /// <summary>
    /// Fails through the error callback instead of throwing, so a caller that happens to make one
    /// of these requests still gets an answer and the test goes on.
    /// </summary>
    private void Unused(Action<BackendClientError>? onError) =>
        Later(() => onError?.Invoke(new BackendClientError(BackendClientError.ServerError, "not part of this test's backend")));

    public void Dispose()
    {
    }
}

/// <summary>The league's posts of runs: what they carry, and what becomes of them when the backend is busy or refuses them.</summary>
public sealed class LeagueRunPostTests : IDisposable
{
    private const string Me = "A1B2C3D4E5F60718";
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-league-posts");
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Moves only when a test advances it, so waits can be compared to the second without any
    /// sleeping.
    /// </summary>
    private readonly SteppedClock clock = new(new DateTimeOffset(2026, 1, 7, 9, 0, 0, TimeSpan.Zero));
    private readonly ScriptedLeague backend;
    private BrimlowAPILeaderBored league;

    public LeagueRunPostTests()
    {
        // The statics are reset before anything is built on them. The league comes last, once the
        // data folder, the backend and the active scene it is created in are all in place.
        GameFixture.ResetStatics();
        ReplaySession.Folder = folder.FullName;
        backend = new ScriptedLeague(BackendCallbackQueue.For(host.Runtime), Me);
        host.Runtime.Scenes.Register("Main", _ => { });
        host.Runtime.LoadSceneNow("Main");
        league = NewLeague();
    }

    public void Dispose()
    {
        // Cleared first, so that the static does not go on naming a directory that has been
        // deleted.
        ReplaySession.Folder = null;
        folder.Delete(recursive: true);
    }

    /// <summary>The league of a game (re)started on the same data folder.</summary>
    private BrimlowAPILeaderBored NewLeague()
    {
        var made = host.Runtime.ActiveScene.Create("League").AddComponent<BrimlowAPILeaderBored>();
        // Client and clock are set before the step below, so the component's first frame already
        // runs against the scripted backend and the stepped clock.
        made.Client = backend;
        made.Clock = clock;
        host.Step();
        return made;
    }

    private string PendingFile => Path.Combine(folder.FullName, BrimlowAPILeaderBored.PendingFile);

    /// <summary>
    /// Null seconds leave RetryAfter unset, and the league then falls back on its own waits, which
    /// begin at 5 seconds.
    /// </summary>
    private static BackendClientError Busy(int? seconds) =>
        new(nameof(BackendErrorCode.Busy), "every run checker is busy") { RetryAfter = seconds is { } s ? TimeSpan.FromSeconds(s) : null };

    private void Wait(TimeSpan time)
    {
        // The clock moves first, so the frames that follow see the new time. Two steps leave room
        // for a post that has come due and for its queued answer.
        clock.Advance(time);
        host.Step(2);
    }

    [Fact]
    public void APostCarriesItsRunsRecordingAndTheCheckIsKept()
    {
        var bytes = LeagueRuns.Recording(640, Me);
        league.PostRun(640, bytes);
        host.Step(2);
        var post = Assert.Single(backend.Posts);
        Assert.Equal([new StatisticUpdate("League", 640)], post.Statistics);
        Assert.Equal(bytes, Convert.FromBase64String(post.Recording!));
        Assert.Equal(new LeagueRunCheck(640, 3, 6), league.LastCheck);
        // A run that was taken must be gone from memory and from disk; a file left behind would be
        // posted again at the next start.
        Assert.False(league.HasPendingRun);
        Assert.False(File.Exists(PendingFile));
    }

    // Busy (with the wait it asks for, or without) and a network failure keep the run, in the data folder too, and
    // post it again once the wait is over; a quit in between loses nothing.
    [Theory]
    [InlineData(nameof(BackendErrorCode.Busy), 40, 40)]
    [InlineData(nameof(BackendErrorCode.Busy), null, 5)]
    [InlineData(BackendClientError.NetworkError, null, 5)]
    public void ABusyOrUnreachableBackendGetsTheSameRunAgainLaterEvenAfterAQuit(string code, int? retryAfter, int waits)
    {
        // Just one failure is queued, so the second post is taken and its check can be asserted at
        // the end.
        backend.PostAnswers.Enqueue(code == nameof(BackendErrorCode.Busy) ? Busy(retryAfter) : new BackendClientError(code, "refused"));
        var bytes = LeagueRuns.Recording(900, Me);
        league.PostRun(900, bytes);
        host.Step(2);
        Assert.Single(backend.Posts);
        Assert.True(league.HasPendingRun);
        Assert.Equal(bytes, File.ReadAllBytes(PendingFile));

        // Stops one second short of the wait: with 40 the clock is at 39 seconds and nothing more
        // has gone out. The two seconds after the restart bring it to 41, past the wait; with 5
        // the two points are 4 and 6.
        Wait(TimeSpan.FromSeconds(waits - 1));
        Assert.Single(backend.Posts);

        // The game quits and starts again: the run waits in the folder, and goes once its wait is over.
        host.Runtime.Destroy(league.Owner);
        // The new component shares the folder, the clock and the backend with the old one but none
        // of its fields, so HasPendingRun has to come from the pending file.
        league = NewLeague();
        Assert.True(league.HasPendingRun);
        Wait(TimeSpan.FromSeconds(2));
        Assert.Equal(2, backend.Posts.Count);
        Assert.Equal((backend.Posts[0].Recording, 900), (backend.Posts[1].Recording, backend.Posts[1].Statistics.Single().Value));
        Assert.Equal(new LeagueRunCheck(900, 3, 6), league.LastCheck);
        Assert.False(File.Exists(PendingFile));
    }

    [Fact]
    public void EachFailureInARowWaitsLongerUpToTheLongestWait()
    {
        // Twelve refusals outnumber the nine posts made below, so no post is taken and the row of
        // failures is not broken.
        for (var i = 0; i < 12; i++)
        {
            backend.PostAnswers.Enqueue(Busy(null));
        }
        league.PostRun(300, LeagueRuns.Recording(300, Me));
        host.Step(2);
        var waits = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            // The wait is read before the clock moves exactly to RetryAt, which shows that a post
            // goes at that instant and not a moment after. The waits double from 5 to 160 seconds;
            // the next would be 320 and is cut to 300.
            waits.Add((league.RetryAt - clock.GetUtcNow()).TotalSeconds);
            Wait(league.RetryAt - clock.GetUtcNow());
        }
        Assert.Equal([5, 10, 20, 40, 80, 160, 300, 300], waits);
        // The first post and one for each of the eight waits.
        Assert.Equal(9, backend.Posts.Count);
    }

    // A refusal is logged with its reason and the run dropped: never posted again, however long the game runs.
    [Theory]
    [InlineData(nameof(BackendErrorCode.RunRefused), "the replay ends with score 410, the run claims 900")]
    [InlineData(nameof(BackendErrorCode.InvalidRequest), "the recording is not base64")]
    public void ARefusedRunIsNotPostedAgain(string code, string why)
    {
        // Capturing starts before the post, or the line that logs the refusal would be missed.
        using var log = new LogCapture();
        backend.PostAnswers.Enqueue(new BackendClientError(code, why));
        league.PostRun(900, LeagueRuns.Recording(900, Me));
        host.Step(2);
        // An hour is far more than the longest retry wait of 300 seconds, so a run still queued
        // would have gone out by now.
        Wait(TimeSpan.FromHours(1));
        // Only a refusal of the run itself is kept in LastRefusal; an invalid request is logged
        // too but leaves it null.
        Assert.Equal(code == nameof(BackendErrorCode.RunRefused) ? why : null, league.LastRefusal);
        host.Runtime.Destroy(league.Owner);
        // Starting again on the same folder shows that the run was dropped from disk as well as
        // from memory.
        league = NewLeague();
        Wait(TimeSpan.FromHours(1));
        Assert.Single(backend.Posts);
        Assert.False(league.HasPendingRun);
        Assert.False(File.Exists(PendingFile));
        Assert.Contains(log.Lines, l => l.Text.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void ARunWaitsForTheLoginAndARunOfAnotherPlayerOrVersionIsNeverSent()
    {
        backend.IsLoggedIn = false;
        league.PostRun(500, LeagueRuns.Recording(500, Me));
        Wait(TimeSpan.FromMinutes(1));
        Assert.Empty(backend.Posts);
        // Signing in is enough: the waiting run goes within the next two steps, with no new call
        // to PostRun.
        backend.IsLoggedIn = true;
        host.Step(2);
        Assert.Single(backend.Posts);

        // Each tape is wrong in one way only: the first has this build's version but another
        // player, the second has the right player but an old version. Either rule failing would
        // therefore show as an extra post.
        var other = LeagueRuns.Tape(700, "0F0F0F0F0F0F0F0F");
        var old = LeagueRuns.Tape(800, Me);
        old.GameVersion = "0.9.1";
        foreach (var tape in new[] { other, old })
        {
            league.PostRun(tape.Score, ReplayTapeFile.ToBytes(tape));
            host.Step(2);
        }
        // Still the post of 500 from above. The two others were dropped and not kept for later, as
        // the next line checks.
        Assert.Single(backend.Posts);
        Assert.False(league.HasPendingRun);
    }

    [Fact]
    public void ALowerRunDoesNotTakeThePlaceOfABetterOneStillWaiting()
    {
        // Keeps the 900 waiting for 30 seconds, so that the 400 arrives while it is still pending;
        // 31 seconds later the wait is over.
        backend.PostAnswers.Enqueue(Busy(30));
        league.PostRun(900, LeagueRuns.Recording(900, Me, seed: 1));
        host.Step(2);
        league.PostRun(400, LeagueRuns.Recording(400, Me, seed: 2));
        Wait(TimeSpan.FromSeconds(31));
        // The retry carries 900 again, and 400 goes neither in its place nor after it.
        Assert.Equal([900, 900], backend.Posts.Select(p => p.Statistics[0].Value));
    }

    /// <summary>
    /// Pairs a kind of best run with the words expected in the log; null means that the run is
    /// usable and must be posted.
    /// </summary>
    public static TheoryData<string, string?> BestRuns => new()
    {
        { "usable", null },
        { "missing", "no recording of it is kept" },
        { "unreadable", "its recording cannot be read" },
        { "another player", "its run was played as another player" },
        { "nobody signed in", "its run was played signed in as nobody" },
        { "another version", "its run is from game version 0.9.1" },
    };

    // A login that sends up a best the backend lacks sends it with the best run the library keeps; without a usable
    // run the best stays on this device.
    [Theory]
    [MemberData(nameof(BestRuns))]
    public void ALocalBestGoesUpOnlyWithAUsableBestRun(string kind, string? why)
    {
        // Only the two player cases change whose run it is. The other kinds use the signed-in
        // player, so that nothing but their own defect can hold them back.
        var tape = LeagueRuns.Tape(1200, kind switch { "another player" => "0F0F0F0F0F0F0F0F", "nobody signed in" => "", _ => Me });
        if (kind == "another version")
        {
            tape.GameVersion = "0.9.1";
        }
        var best = Path.Combine(folder.FullName, ReplayLibrary.BestFile);
        // The missing case writes no file at all, while the unreadable one writes text that is not
        // a recording. The rest save a well-formed tape under the library's name for the best run.
        if (kind == "unreadable")
        {
            File.WriteAllText(best, "not a recording");
        }
        else if (kind != "missing")
        {
            ReplayTapeFile.Save(tape, best);
        }
        using var log = new LogCapture();
        // The return value already tells whether a usable run was found, before the backend has
        // answered.
        Assert.Equal(why is null, league.PostBestRun(1200));
        host.Step(2);
        if (why is null)
        {
            var post = Assert.Single(backend.Posts);
            // The bytes of the file itself are sent, so they can be compared with the post one for
            // one.
            Assert.Equal(File.ReadAllBytes(best), Convert.FromBase64String(post.Recording!));
            Assert.Equal(1200, post.Statistics[0].Value);
        }
        else
        {
            Assert.Empty(backend.Posts);
            Assert.Contains(log.Lines, l => l.Text.Contains("stays on this device", StringComparison.Ordinal) && l.Text.Contains(why, StringComparison.Ordinal));
        }
    }
}

/// <summary>Watching a league row's run from the menu's league panel.</summary>
public sealed class LeagueWatchTests : IDisposable
{
    private const string Me = "A1B2C3D4E5F60718";
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-league-watch");

    public void Dispose()
    {
        // Replay state is static, so a replay that is still on when a test ends would carry over
        // into the next one.
        ReplaySession.Reset();
        ReplaySession.Folder = null;
        folder.Delete(recursive: true);
    }

    private static (MenuFixture Menu, ScriptedLeague Backend) Menu(params LeaderboardEntry[] board)
    {
        var f = new MenuFixture();
        // Watching a run loads the InGame scene, so its content and the assets must be registered
        // before a row is clicked.
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        var backend = new ScriptedLeague(BackendCallbackQueue.For(f.Runtime), Me);
        backend.Board.AddRange(board);
        // The component goes on the game manager's object and gets its client before the step. The
        // fixture is handed to the caller, who has to dispose it.
        f.Game.Manager.Owner.AddComponent<BrimlowAPILeaderBored>().Client = backend;
        f.Host.Step();
        return (f, backend);
    }

    private static TableOfContentUIScript OpenLeague(MenuFixture f)
    {
        f.Click(f.Main.LeaderButton!);
        // Gives the panel time to open, send its queries and fill its rows from the queued
        // answers.
        f.Host.Step(3);
        return f.Main.LeaderUI!.GetComponent<LeaderBoardUIScript>()!.TableBoard!;
    }

    private static LeaderBoardUIScript Panel(MenuFixture f) => f.Main.LeaderUI!.GetComponent<LeaderBoardUIScript>()!;

    /// <summary>
    /// Inactive rows are left out, so a row the table has hidden cannot match. Single throws when
    /// the name is absent or shown twice.
    /// </summary>
    private static ItemLeaderScript Row(TableOfContentUIScript table, string name) =>
        table.Rows.Single(r => r.Owner.ActiveSelf && r.PlayerNameTxt!.Text == name);

    [Fact]
    public void OnlyRowsWhoseRunIsKeptOfferItAndItPlaysWithTheNameAndSkinThenBackReturnsToTheLeague()
    {
        // Recorded before the menu exists and apart from its session. The skin is changed on the
        // finished tape, so the material checked later shows that the viewer takes the skin from
        // the recording.
        var tape = GameSession.Apart(() => replay.ReplayTests.Record(folder.FullName, seed: 8, maxSeconds: 20));
        tape.Skin = "skin3";
        // Cedar's row says that it has a run although Runs holds none: the offer to watch depends
        // on HasRun, not on trying the download.
        var (f, backend) = Menu(
            new LeaderboardEntry("B0B0B0B0B0B0B0B0", "Bramble", tape.Score, 0, HasRun: true),
            new LeaderboardEntry(Me, "Aster", 20, 1),
            new LeaderboardEntry("C0C0C0C0C0C0C0C0", "Cedar", 10, 2, HasRun: true));
        backend.Runs["B0B0B0B0B0B0B0B0"] = Convert.ToBase64String(ReplayTapeFile.ToBytes(tape));
        using (f)
        {
            var table = OpenLeague(f);
            Assert.Equal([("Bramble", true), ("Aster", false), ("Cedar", true)],
                table.Rows.Where(r => r.Owner.ActiveSelf).Select(r => (r.PlayerNameTxt!.Text, r.Watchable)));

            f.Click(Row(table, "Bramble").WatchButton!);
            // Covers the download, the scene change and the start of the replay; 300 steps are a
            // limit, not an expected length.
            Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "InGame" && ReplaySession.IsPlaying, 300), "the run plays");
            Assert.Equal(["B0B0B0B0B0B0B0B0"], backend.Downloads);
            f.Host.Step(3);
            var viewer = f.Runtime.FindFirst<ReplayViewerUI>()!;
            Assert.Equal($"Bramble's run, score {tape.Score}", viewer.WhoText);
            Assert.Equal("skin3", PlayerController.instance!.MaterialPlayer!.Material!.Name);
            Assert.True(f.Host.StepUntil(() => ReplaySession.Result is not null, 20_000), "the replay did not end");
            // The replay plays the game again from the tape, so reaching the same score and level
            // shows that it followed the recorded run.
            Assert.Equal((tape.Score, tape.Level), ReplaySession.Result);
            // Watching records nothing, and posts nothing.
            Assert.Equal(0, GameManager.Player!.BestScore);
            Assert.Empty(backend.Posts);

            f.Ui.Back();
            Assert.True(f.Host.StepUntil(() => MainUIScript.instance is not null && f.Runtime.ActiveScene.Name == "Main", 300));
            f.Host.Step(2);
            // Back must lead to the league panel the player came from, not to the plain main menu.
            Assert.Equal(["LeaderUI"], f.ShowingPanels());
            Assert.False(ReplaySession.IsPlaying);
        }
    }

    // A download that fails says so on the panel, and the league stays where it was.
    [Theory]
    [InlineData(null, "That run is not kept any more.")]
    [InlineData("not base64 at all!", "That run could not be read.")]
    [InlineData("bm90IGEgcmVjb3JkaW5n", "That run could not be read.")]
    public void ARunThatCannotBeDownloadedOrReadIsToldAndNothingElseHappens(string? recording, string said)
    {
        var (f, backend) = Menu(new LeaderboardEntry("C0C0C0C0C0C0C0C0", "Cedar", 10, 0, HasRun: true));
        // With null the row still offers a run but the backend keeps none, which gives the first
        // message. The other two strings are handed over as the download and share the message for
        // a run that cannot be read.
        if (recording is not null)
        {
            backend.Runs["C0C0C0C0C0C0C0C0"] = recording;
        }
        using (f)
        {
            var table = OpenLeague(f);
            f.Click(Row(table, "Cedar").WatchButton!);
            f.Host.Step(3);
            Assert.Equal(said, Panel(f).StatusText);
            Assert.Equal("Main", f.Runtime.ActiveScene.Name);
            Assert.False(ReplaySession.IsPlaying);
            Assert.Equal(["LeaderUI"], f.ShowingPanels());
        }
    }

    [Fact]
    public void WithoutAServerTheOwnKeptRunsAreListedAndOnePlaysUnderThePlayersName()
    {
        var tape = GameSession.Apart(() => replay.ReplayTests.Record(folder.FullName, seed: 3, maxSeconds: 12));
        using var f = new MenuFixture();
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        ReplaySession.Folder = folder.FullName;
        GameManager.Player!.NamePlayer = "Aster";
        // The database lies in the game's folder, apart from the recordings. Being declared after
        // the fixture, the client is disposed before it.
        using var local = new EmbeddedBackendClient(Path.Combine(f.Game.Folder, GameBackendClients.DatabaseFileName), BackendCallbackQueue.For(f.Runtime));
        f.Game.Manager.Owner.AddComponent<BrimlowAPILeaderBored>().Client = local;
        f.Host.Step();
        var table = OpenLeague(f);
        Assert.True(table.ShowsOwnRuns);
        // The recording made above is the one run in the folder, so exactly one row may show.
        var row = Assert.Single(table.Rows, r => r.Owner.ActiveSelf);
        Assert.Equal(tape.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), row.ValueTxt!.Text);
        Assert.StartsWith($"Level {tape.Level} ", row.PlayerNameTxt!.Text, StringComparison.Ordinal);

        f.Click(row.WatchButton!);
        Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "InGame" && ReplaySession.IsPlaying, 300), "the run plays");
        f.Host.Step(3);
        // The name comes from the local player set above, as no login takes place in this test.
        Assert.Equal($"Aster's run, score {tape.Score}", f.Runtime.FindFirst<ReplayViewerUI>()!.WhoText);
        Assert.True(f.Host.StepUntil(() => ReplaySession.Result is not null, 20_000), "the replay did not end");
        f.Ui.Back();
        Assert.True(f.Host.StepUntil(() => MainUIScript.instance is not null && f.Runtime.ActiveScene.Name == "Main", 300));
        f.Host.Step(2);
        Assert.Equal(["LeaderUI"], f.ShowingPanels());
    }

    [Fact]
    public void ARunFromAnotherVersionIsNotPlayedAndThePanelSaysWhy()
    {
        var tape = LeagueRuns.Tape(50, "C0C0C0C0C0C0C0C0");
        // The tape is readable and its score matches the row, so the version is the one thing that
        // can stop it from playing.
        tape.GameVersion = "0.9.1";
        var (f, backend) = Menu(new LeaderboardEntry("C0C0C0C0C0C0C0C0", "Cedar", 50, 0, HasRun: true));
        backend.Runs["C0C0C0C0C0C0C0C0"] = Convert.ToBase64String(ReplayTapeFile.ToBytes(tape));
        using (f)
        {
            f.Click(Row(OpenLeague(f), "Cedar").WatchButton!);
            f.Host.Step(3);
            Assert.Equal("That run is from another version of the game.", Panel(f).StatusText);
            Assert.Equal("Main", f.Runtime.ActiveScene.Name);
        }
    }
}
