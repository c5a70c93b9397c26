/*
 * Checks, in process and then over HTTP, that a league score counts only with a recording that
 * replays to it. RecordedRuns plays two games once per test class, and tests post copies stamped
 * with their own players' ids. LeagueRunCheckTests posts genuine, altered and repeated recordings
 * straight to a GameBackend. LeagueRunServerTests starts a server with one checker and a queue of
 * one to provoke busy answers, then runs the operators' commands on the same data folder. xUnit
 * makes a new instance for each test, so each one starts with an empty database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Replay;
using Marlowen.Game.Tests.replay;
using Marlowen.Server;
using Microsoft.Extensions.Configuration;

namespace Marlowen.Game.Tests.Backend;

/// <summary>Runs played headless, recorded, once for the class; each test posts copies of them.</summary>
public sealed class RecordedRuns : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-league-runs");

    /// <summary>
    /// The runs differ in seed and in continues, so a copy of one is not taken for a repeat of the
    /// other. Tests that need two scores on the board rely on this.
    /// </summary>
    public RecordedRuns()
    {
        // Each a game of its own, as each player's is.
        Tapes = [Record("a", 21, 0), Record("b", 22, 1)];
        GameSession.Forget();
    }

    public ReplayTape[] Tapes { get; }

    private ReplayTape Record(string name, int seed, int continues) =>
        GameSession.Apart(() => ReplayTests.Record(Directory.CreateDirectory(Path.Combine(folder.FullName, name)).FullName, seed, continues, maxSeconds: 30));

    /// <summary>A copy of run <paramref name="i"/>, played as <paramref name="playerId"/>.</summary>
    public ReplayTape Copy(int i, string playerId)
    {
        // Writing the tape to bytes and reading it back gives a deep copy, so a test may edit
        // frames, marks or header without touching the tape shared by the class.
        var tape = ReplayTapeFile.Read(new MemoryStream(ReplayTapeFile.ToBytes(Tapes[i])));
        tape.PlayerId = playerId;
        return tape;
    }

    public void Dispose() => folder.Delete(recursive: true);
}

/// <summary>
/// The league takes a score only from a real recording that the game's own replay bears out: genuine runs count,
/// and every kind of forged or edited one is refused with its reason and leaves the board as it was.
/// </summary>
public sealed class LeagueRunCheckTests(RecordedRuns runs) : IClassFixture<RecordedRuns>, IAsyncLifetime
{
    private const string League = "League";
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-league-check").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test.
    /// </summary>
    private GameBackend backend = null!;

    public async Task InitializeAsync() => backend = await GameBackend.OpenAsync(new BackendOptions
    {
        SqlitePath = Path.Combine(folder, "backend.db"),
        RunChecker = new GameRunChecker(),
    });

    public async Task DisposeAsync()
    {
        // Closes the database before its folder is deleted.
        await backend.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<LoginResult> LoginAsync(string id) =>
        (await backend.Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("league-check-" + id))).Value!;

    private Task<BackendResult<UpdatePlayerStatisticsResult>> PostAsync(LoginResult who, int value, ReplayTape tape) => PostAsync(who, value, ReplayTapeFile.ToBytes(tape));

    /// <summary>
    /// The claimed value and the recording are passed separately, so a test can make them disagree
    /// or send bytes that are no recording at all.
    /// </summary>
    private Task<BackendResult<UpdatePlayerStatisticsResult>> PostAsync(LoginResult who, int value, byte[] file) =>
        backend.Service.UpdatePlayerStatisticsAsync(who.SessionToken, new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, value)], Convert.ToBase64String(file)));

    [Fact]
    public async Task AGenuineRunCountsWithItsRankAndIsKeptAsPosted()
    {
        var a = await LoginAsync("a");
        var b = await LoginAsync("b");
        var first = runs.Copy(0, a.PlayerId);
        var second = runs.Copy(1, b.PlayerId);
        // Serialized once, so the bytes posted are the very ones compared with the kept recording
        // below.
        var bytes = ReplayTapeFile.ToBytes(second);
        var postA = await PostAsync(a, first.Score, first);
        var postB = await PostAsync(b, second.Score, bytes);
        Assert.True(postA.IsSuccess && postB.IsSuccess, postA.Error?.Message ?? postB.Error?.Message);
        var (checkA, checkB) = (postA.Value!.Check!, postB.Value!.Check!);
        Assert.Equal((first.Score, first.Level), (checkA.Score, checkA.Level));
        Assert.Equal((second.Score, second.Level), (checkB.Score, checkB.Level));
        // Ranks as they stood when each was posted.
        Assert.Equal((0, second.Score > first.Score ? 0 : 1), (checkA.Position, checkB.Position));

        // Player a's session reads b's run, so this also shows that a kept recording is served to
        // players other than its owner.
        var kept = (await backend.Service.GetLeagueRunAsync(a.SessionToken, new GetLeagueRunRequest(League, b.PlayerId))).Value!;
        Assert.Equal(Convert.ToBase64String(bytes), kept.Recording);
        var board = (await backend.Service.GetLeaderboardAsync(a.SessionToken, new GetLeaderboardRequest(League))).Value!;
        Assert.All(board.Leaderboard, e => Assert.True(e.HasRun));
        var recheck = (await backend.Admin.RecheckLeagueAsync()).Value!;
        Assert.All(recheck, r => Assert.True(r.Matches, r.Outcome));
    }

    /// <summary>
    /// Pairs a forgery with a fragment of the refusal expected for it. The first text must equal a
    /// case label in the test below; "damaged frames" has none and takes the default branch, as a
    /// mistyped name would.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "claimed score +1", "but its recording says the run scored" },
        { "score in the file +1", "played again it ends with score" },
        { "input edited, claims kept", "it parts from the recording at frame" },
        { "frames cut", "played again it ends with score" },
        { "another player's file", "was played as player" },
        { "no player", "names no player" },
        { "another version", "recorded on game version 0.0.1; this server checks version" },
        { "another course", "played on another course" },
        { "random bytes", "Not a Marlowen recording" },
        { "damaged frames", "The recording is damaged" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedOrEditedRunIsRefusedWithWhyAndNeverMovesTheLeague(string forgery, string reason)
    {
        var me = await LoginAsync("forger");
        // Gives the "another player's file" case the id of a player who exists.
        var other = await LoginAsync("other");
        var tape = runs.Copy(0, me.PlayerId);
        // Taken before the switch, so a case that edits the tape's score must raise the claim
        // itself if the two are to agree.
        var claim = tape.Score;
        byte[]? file = null;
        switch (forgery)
        {
            case "claimed score +1":
                // The file stays as recorded, so a run of 500 is posted as 501 and the claim
                // contradicts its own recording.
                claim++;
                break;
            case "score in the file +1":
                // File and claim are raised together and agree with each other, which leaves only
                // the replay to show the difference.
                tape.Score++;
                claim++;
                break;
            case "input edited, claims kept":
                // Changes 90 frames starting a third of the way in: of 900 frames, 300 to 389.
                // Score and claim stay as they were, so the refusal has to come from the play
                // itself.
                for (var i = tape.Frames.Count / 3; i < (tape.Frames.Count / 3) + 90; i++)
                {
                    var f = tape.Frames[i];
                    // The sum is an int and is cast back to short, which wraps in C#'s default
                    // unchecked context: 32000 becomes -31536. The value differs from the recorded
                    // one either way.
                    f.X = (short)(f.X + 2000);
                    tape.Frames[i] = f;
                }
                break;
            case "frames cut":
                var keep = tape.Frames.Count / 2;
                tape.Frames.RemoveRange(keep, tape.Frames.Count - keep);
                // Marks past the cut go too, so the shortened tape holds together and is refused
                // for its score. Of 900 frames 450 are kept; a mark at 450 stays and one at 451
                // goes.
                tape.Marks.RemoveAll(m => m.Frame > keep);
                break;
            case "another player's file":
                tape.PlayerId = other.PlayerId;
                break;
            case "no player":
                tape.PlayerId = "";
                break;
            case "another version":
                tape.GameVersion = "0.0.1";
                break;
            case "another course":
                tape.WorldDigest = new string('0', 64);
                break;
            case "random bytes":
                file = new byte[3000];
                // A fixed seed gives the same bytes on each run of the test.
                new Random(5).NextBytes(file);
                break;
            default:
                file = ReplayTapeFile.ToBytes(tape);
                // XOR with a non-zero value changes the byte whatever it held. It lies near the
                // end, so the file is still recognized as a recording and is refused as damaged,
                // unlike the random bytes.
                file[^20] ^= 0x5A;
                break;
        }
        // Only the two byte-level cases set file; the others are serialized here after their
        // edits, so they arrive as well-formed files with false contents.
        var refused = await PostAsync(me, claim, file ?? ReplayTapeFile.ToBytes(tape));
        Assert.Equal(BackendErrorCode.RunRefused, refused.Error?.Code);
        Assert.Contains(reason, refused.Error!.Message, StringComparison.Ordinal);
        // The database is new for each case, so an empty board means the refused post left no
        // entry.
        Assert.Empty((await backend.Service.GetLeaderboardAsync(me.SessionToken, new GetLeaderboardRequest(League))).Value!.Leaderboard);
    }

    [Fact]
    public async Task AnUploadSentTwiceAndAnotherPlayersRunUnderAnEditedHeaderCountOnce()
    {
        var me = await LoginAsync("twice");
        var thief = await LoginAsync("thief");
        var tape = runs.Copy(1, me.PlayerId);
        Assert.True((await PostAsync(me, tape.Score, tape)).IsSuccess);
        var again = await PostAsync(me, tape.Score, tape);
        Assert.Contains("posted already", again.Error!.Message, StringComparison.Ordinal);
        // With a new player and time in the header the file no longer equals the one posted first.
        // The refusal therefore cannot rest on comparing whole files; the run itself has to be
        // recognized.
        tape.PlayerId = thief.PlayerId;
        tape.RecordedAt = DateTime.UtcNow;
        var stolen = await PostAsync(thief, tape.Score, tape);
        Assert.Equal(BackendErrorCode.RunRefused, stolen.Error?.Code);
        Assert.Contains("posted already", stolen.Error!.Message, StringComparison.Ordinal);
    }
}

/// <summary>The server's side: a full queue answers 503 with Retry-After, kept runs are served, and the operators' commands play them again.</summary>
public sealed class LeagueRunServerTests(RecordedRuns runs) : IClassFixture<RecordedRuns>, IAsyncLifetime, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-league-server").FullName;
    private LoopbackServer server = null!;
    /// <summary>
    /// A bare client rather than the game's, so the tests see each status code and header as sent,
    /// with no retries in between.
    /// </summary>
    private readonly HttpClient http = new();

    /// <summary>
    /// These settings are laid over the loopback server's defaults, so the data directory becomes
    /// this class's folder, which the admin commands and the store opened below share. With one
    /// checker and a queue of one, posts arriving together soon find no room.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
    {
        ["Marlowen:DataDirectory"] = folder,
        ["Marlowen:Runs:Checkers"] = "1",
        ["Marlowen:Runs:QueueLength"] = "1",
    });

    public async Task DisposeAsync()
    {
        // The server stops first, so the database is closed when its folder is deleted.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    public void Dispose() => http.Dispose();

    private async Task<(string PlayerId, string Token)> LoginAsync(string id)
    {
        using var r = await http.PostAsJsonAsync(new Uri(server.Address, "v1/auth/login-custom-id"), new { customId = "league-server-" + id, createAccount = true });
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
    }

    private async Task<HttpResponseMessage> PostAsync(string token, int value, ReplayTape tape)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, "v1/player/statistics"))
        {
            Content = JsonContent.Create(new { statistics = new[] { new { statisticName = "League", value } }, recording = Convert.ToBase64String(ReplayTapeFile.ToBytes(tape)) }),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Awaited here because returning the bare task would dispose the message while it was
        // still being sent.
        return await http.SendAsync(message);
    }

    /// <summary>
    /// Runs an operators' command inside the test process, on the database the server still has
    /// open. Output and error text come back joined, so a caller that parses the result as JSON
    /// also relies on nothing having been written as an error.
    /// </summary>
    private async Task<(int Code, string Out)> AdminAsync(params string[] args)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommands.RunAsync(args, output, error, config);
        return (code, output + error.ToString());
    }

    [Fact]
    public async Task AFullQueueAnswersBusyWithRetryAfterAndNoPostIsLostWhenClientsComeBack()
    {
        var players = new List<(string PlayerId, string Token)>();
        for (var i = 0; i < 8; i++)
        {
            players.Add(await LoginAsync("busy" + i));
        }
        // The same run for all: each copy names its own player, and only the first of them counts; the rest are told so.
        var tapes = players.Select((p, i) => runs.Copy(i % 2, p.PlayerId)).ToList();
        // All eight posts are started before any is awaited, so they compete for the one checker
        // and the one place in the queue.
        var answers = await Task.WhenAll(players.Select((p, i) => PostAsync(p.Token, tapes[i].Score, tapes[i])));
        var busy = answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.NotEmpty(busy);
        // A missing header counts as 0, which is outside the range and fails.
        Assert.All(busy, b => Assert.InRange(b.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 30));
        Assert.Equal("Busy", JsonDocument.Parse(await busy[0].Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());

        // Each told to come back does, until answered.
        for (var i = 0; i < players.Count; i++)
        {
            while (answers[i].StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                // Waits a quarter of the time asked, 1 s for 4 s, which keeps the test short.
                // Coming back too early only brings another busy answer, whose own header sets the
                // next wait.
                await Task.Delay(answers[i].Headers.RetryAfter!.Delta!.Value / 4);
                answers[i] = await PostAsync(players[i].Token, tapes[i].Score, tapes[i]);
            }
        }
        var codes = answers.Select(a => a.StatusCode).ToList();
        // Players 0, 2, 4 and 6 post the first run and 1, 3, 5 and 7 the second. One post of each
        // run counts and the other six are refused as repeats; together they make eight, so none
        // went unanswered.
        Assert.Equal(2, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(6, codes.Count(c => c == HttpStatusCode.UnprocessableEntity));
    }

    [Fact]
    public async Task KeptRunsAreServedMarkedOnTheBoardAndPlayedAgainByTheOperatorsCommands()
    {
        var (playerId, token) = await LoginAsync("kept");
        var tape = runs.Copy(0, playerId);
        using (var posted = await PostAsync(token, tape.Score, tape))
        {
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            var check = JsonDocument.Parse(await posted.Content.ReadAsStringAsync()).RootElement.GetProperty("check");
            // The position is 0 because this is the first score on an empty board.
            Assert.Equal((tape.Score, tape.Level, 0), (check.GetProperty("score").GetInt32(), check.GetProperty("level").GetInt32(), check.GetProperty("position").GetInt32()));
        }
        using var read = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Address, $"v1/leaderboards/League/runs/{playerId}"));
        read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var run = await http.SendAsync(read);
        var body = JsonDocument.Parse(await run.Content.ReadAsStringAsync()).RootElement;
        // The tape has not changed since it was posted, so serializing it again must give the same
        // bytes as the server kept.
        Assert.Equal(Convert.ToBase64String(ReplayTapeFile.ToBytes(tape)), body.GetProperty("recording").GetString());
        using var top = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Address, "v1/leaderboards/League"));
        top.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var board = await http.SendAsync(top);
        Assert.True(JsonDocument.Parse(await board.Content.ReadAsStringAsync()).RootElement.GetProperty("leaderboard")[0].GetProperty("hasRun").GetBoolean());

        var one = await AdminAsync("run-check", playerId);
        Assert.True(one.Code == 0, one.Out);
        Assert.True(JsonDocument.Parse(one.Out).RootElement.GetProperty("matches").GetBoolean());
        Assert.Equal(0, (await AdminAsync("league-recheck", "--top", "10")).Code);

        // A value on the board with no run behind it: the league no longer matches its runs.
        var (other, _) = await LoginAsync("unproven");
        // Opens the server's own database file and writes past the service, which would have
        // refused a league score without a recording. The block closes the store before the
        // commands run.
        await using (var store = new Marlowen.Backend.Storage.SqliteBackendStore(Path.Combine(folder, "marlowen.db")))
        {
            // The write has to name the statistic's version and aggregation, so both are read
            // first.
            var league = (await store.GetStatisticAsync("League", default))!;
            await store.ApplyStatisticWritesAsync(other, [new Marlowen.Backend.Storage.StatisticWrite("League", league.Version, league.Aggregation, tape.Score + 1000)], 1, default);
        }
        var all = await AdminAsync("league-recheck");
        // One entry that does not match is enough for exit code 1, and the report is still written
        // as JSON.
        Assert.Equal(1, all.Code);
        var report = JsonDocument.Parse(all.Out).RootElement;
        // Two entries are checked, the kept run and the bare value, and only the first matches.
        Assert.Equal((2, 1), (report.GetProperty("checked").GetInt32(), report.GetProperty("matching").GetInt32()));
        Assert.Contains("No run is kept", report.GetProperty("notMatching")[0].GetProperty("outcome").GetString(), StringComparison.Ordinal);
        // Checking that player alone fails as well, since there is no run to play again.
        Assert.Equal(1, (await AdminAsync("run-check", other)).Code);
    }
}
