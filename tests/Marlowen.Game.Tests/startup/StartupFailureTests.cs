/*
 * Plays whole starts of the game through StartupGame, which steps frames until a condition holds,
 * and checks the dialogs, scenes and stored profile each start leaves. Accepting the policy
 * releases the startup, so handlers, versions and addresses a test needs are set before that.
 * Failures come from an unused loopback port, a changed version text or a database file damaged
 * between two launches on the same folder. Tests that replace a process-wide launcher or
 * environment variable put it back in a finally block.
 */
using System.Diagnostics;
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Platform;
using Marlowen.Engine.Serialization;
using Marlowen.Game.Tests.Backend;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Tests.Startup;

/// <summary>The startup's steps and what the player sees when the server is away, the version is old or the local data is broken.</summary>
public sealed class StartupFailureTests
{
    [Fact]
    public void ANormalStartRunsTheStepsInOrderAndLoadsMainOnce()
    {
        using var game = new StartupGame();
        var seen = new List<(MetaData.InitEnum Step, float Fill)>();
        // The fill is read inside the event, so each pair holds the bar as it stood when that step
        // began.
        game.Startup.StepStarted += step => seen.Add((step, game.Startup.InitializerLoading!.FillAmount));
        var mainLoads = 0;
        game.Runtime.SceneLoaded += scene => mainLoads += scene.Name == "Main" ? 1 : 0;
        var statusWhileLoggingIn = new HashSet<string>();

        game.AcceptPolicyOnly();
        // StepUntil evaluates its condition before each frame, so this lambda also samples the
        // status text once per frame while the login runs.
        game.StepUntil(() =>
        {
            if (BrimlowAPIServer.instance!.IsLoggingIn)
            {
                statusWhileLoggingIn.Add(game.Startup.ConnectionStatusTxt!.Text);
            }
            return game.Scene == "Main";
        }, "the main scene");
        // Frames continue after Main is reached so that a second load would still be counted.
        game.Host.StepSeconds(2);

        // Ready is announced twice, at 0.4 and again with the bar full. Rounding to three places
        // absorbs float error from the gradual filling.
        Assert.Equal(
            [
                (MetaData.InitEnum.ConnectionByServer, 0f),
                (MetaData.InitEnum.DataPlayerFromDivice, 0.1f),
                (MetaData.InitEnum.DataFileSaves, 0.3f),
                (MetaData.InitEnum.Ready, 0.4f),
                (MetaData.InitEnum.Ready, 1f),
            ],
            seen.Select(s => (s.Step, MathF.Round(s.Fill, 3))));
        // Equality with a single entry demands both that a login frame was sampled and that no
        // sampled frame showed another text.
        Assert.Equal(["DataPlayerFromDivice"], statusWhileLoggingIn);
        Assert.Equal(1, mainLoads);
        Assert.True(game.Startup.LoadScenesOnce);
        Assert.Equal(GameVersion.Text, game.Startup.VersionTxt!.Text);
        Assert.False(game.Startup.companeylogo!.Owner.ActiveSelf);
        Assert.True(game.Startup.gamelogo!.Owner.ActiveSelf);
    }

    [Fact]
    public async Task WithTheServerAwayTheReconnectDialogShowsAndARetryThatSucceedsResumesTheStartup()
    {
        // The port is reserved before anything listens on it, and the server started later takes
        // the same one, so the client's address becomes reachable without a new launch.
        var port = StartupGame.FreePort();
        using var game = new StartupGame(new Uri($"http://127.0.0.1:{port}/"));
        game.AcceptPolicyOnly();
        game.StepUntil(() => game.ShownMessage is not null, "the reconnect dialog");
        Assert.Equal(BrimlowAPIServer.ReconnectText, game.ShownMessage!.TextMessge!.Text);
        Assert.Equal("Reconnect", game.ShownMessage.TextOkButon!.Text);
        Assert.Equal("Cancel", game.ShownMessage.TextCancleButton!.Text);

        // A retry while the server is still away fails the same way.
        game.Click("ButtonOk");
        // Click steps two frames after the press, by which time the dialog must have closed. The
        // new failure comes later, after QuickHttp's two attempts with their 50 ms delay.
        Assert.Null(game.ShownMessage);
        game.StepUntil(() => game.ShownMessage is not null, "the reconnect dialog again");
        // The login runs beside the bar's first step, so its failures may come before that step has ended.
        game.StepUntil(() => game.Startup.InitializeEnum == MetaData.InitEnum.DataFileSaves && !game.Startup.IsFilling, "the login step");
        Assert.NotNull(game.ShownMessage);
        // InitializeEnum already names DataFileSaves, but the bar rests at 0.1 and the text still
        // names the step before. In a normal start DataFileSaves begins only at 0.3.
        Assert.Equal(0.1f, game.Startup.InitializerLoading!.FillAmount, 3);
        Assert.Equal("DataPlayerFromDivice", game.Startup.ConnectionStatusTxt!.Text);
        Assert.Null(GameManager.Player);

        await using var server = await LoopbackServer.StartAsync(port: port);
        // The dialog from the second failure is still open, so this press is the retry that finds
        // the server.
        game.Click("ButtonOk");
        game.StepUntil(() => game.Scene == "Main", "the main scene after reconnecting");
        Assert.NotNull(GameManager.Player);
    }

    [Fact]
    public void CancellingTheReconnectDialogLeavesTheGameOnTheStartupScreen()
    {
        using var game = new StartupGame(new Uri($"http://127.0.0.1:{StartupGame.FreePort()}/"));
        game.AcceptPolicyOnly();
        game.StepUntil(() => game.ShownMessage is not null, "the reconnect dialog");
        game.Click("ButtonCancle");
        // Stepping on after the cancel gives a reopened dialog or a late scene change the chance
        // to appear before the checks.
        game.Host.StepSeconds(3);
        Assert.Null(game.ShownMessage);
        Assert.Equal("Entry", game.Scene);
        Assert.Equal(MetaData.InitEnum.DataFileSaves, game.Startup.InitializeEnum);
    }

    [Fact]
    public void AVersionNoLongerAcceptedShowsTheUpdateDialogAndTheStartupWaits()
    {
        var opened = new List<string>();
        var launcher = WebLink.Launcher;
        // Records the address instead of opening a browser: the last entry of ArgumentList, or the
        // Arguments string when that list is empty.
        WebLink.Launcher = start => opened.Add(start.ArgumentList.LastOrDefault() ?? start.Arguments);
        try
        {
            using var game = new StartupGame();
            // Set after the constructor, whose launch resets the statics, and before the policy is
            // accepted, which lets the login begin.
            GameVersion.Text = "0.9.0";
            game.AcceptPolicyOnly();
            game.StepUntil(() => game.ShownMessage is not null, "the update dialog");
            // Kept in a local because ShownMessage turns null once the dialog closes, and its
            // cancel button is checked after that.
            var dialog = game.ShownMessage!;
            Assert.Equal(BrimlowAPIServer.UpdateText, dialog.TextMessge!.Text);
            Assert.Equal("Update", dialog.TextOkButon!.Text);
            Assert.False(dialog.ButtonCancle!.Owner.ActiveSelf);

            game.Click("ButtonOk");
            Assert.Equal(["https://marlowen.example/rate"], opened);
            Assert.NotNull(game.ShownMessage);
            game.Host.StepSeconds(2);
            Assert.Equal("Entry", game.Scene);
            Assert.Null(GameManager.Player);

            // The back key cancels; the next use of the dialog has both buttons again.
            game.Driver.Back();
            game.Host.Step(2);
            Assert.Null(game.ShownMessage);
            Assert.True(dialog.ButtonCancle.Owner.ActiveSelf);
        }
        finally
        {
            WebLink.Launcher = launcher;
        }
    }

    public static TheoryData<string> BrokenDatabases => ["garbage", "truncated", "empty"];

    [Theory]
    [MemberData(nameof(BrokenDatabases))]
    public void ABrokenLocalBackendIsKeptAsideAndTheNewAccountGetsTheWholeProfileWithTheScreenSayingSo(string damage)
    {
        using var game = new StartupGame();
        game.AcceptPolicyAndReachMain();
        // The menu names a new player as a guest first; the chosen name must come after that.
        game.StepUntil(() => GameManager.Player!.NamePlayer.StartsWith("Guest_", StringComparison.Ordinal), "the guest name");
        BrimlowAPIServer.instance!.SetUserNamePlayer("Robin");
        game.StepUntil(() => GameManager.Player!.NamePlayer == "Robin", "the chosen name");
        GameManager.Player!.UpdateBestScore(77);
        GameManager.Player.UpdateLevel(3);
        EconomyScript.Instance!.GivePlayerItem("skin5", true);
        GameManager.Scurity.DisableChicking(MetaData.ConstVariable.FilesSetting.SoundFile);
        // Read before the restart, since afterwards the instance belongs to the new start and
        // reports the new account.
        var oldAccount = BrimlowAPIServer.instance.Playerid!.PlayerId;
        var database = Path.Combine(game.Folder, GameBackendClients.DatabaseFileName);

        // Capturing begins before the restart so that an error logged during the launch itself is
        // caught.
        using var log = new LogCapture();
        byte[] left = [];
        // Restart runs this after disposing the client and flushing the preference store, and
        // before the next client is made. The profile on the device therefore survives and only
        // the database is damaged.
        game.Restart(() =>
        {
            // What a kill or a full disk leaves: the journals gone with the data they held.
            var whole = File.ReadAllBytes(database);
            // File.Delete does nothing for a missing file, so the loop works whether or not the
            // journals were left behind.
            foreach (var journal in new[] { "-wal", "-shm" })
            {
                File.Delete(database + journal);
            }
            // The truncated case keeps 100 bytes, the length of a SQLite header, so the file
            // starts correctly but holds no whole page. The "empty" label falls to the default
            // arm.
            left = damage switch
            {
                "garbage" => "this is not a database, it is a shopping list"u8.ToArray(),
                "truncated" => whole[..100],
                _ => [],
            };
            File.WriteAllBytes(database, left);
        });
        game.StepUntil(() => EmbeddedBackendClient.StorageNotice is not null, "the notice");
        game.StepUntil(() => game.Scene == "Main", "the main scene on a fresh backend");
        game.Host.Step(2);

        // The notice stays on the main screen until the player has read it.
        game.StepUntil(() => game.ShownMessage is not null, "the notice on the main screen");
        Assert.Contains("could not be read", game.ShownMessage!.TextMessge!.Text, StringComparison.Ordinal);
        game.Click("ButtonOk");
        Assert.Null(game.ShownMessage);

        var aside = Assert.Single(Directory.GetFiles(game.Folder, "backend.db.broken-*"));
        // The file set aside must match the damaged bytes exactly, zero length included.
        Assert.Equal(left, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Text.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        // A different id shows the account is new, so the values checked next can't have come from
        // the old one.
        Assert.NotEqual(oldAccount, BrimlowAPIServer.instance!.Playerid!.PlayerId);

        var profile = GameManager.Player!;
        Assert.Equal(("Robin", 77, 3), (profile.NamePlayer, profile.BestScore, profile.Level));
        Assert.Equal("Robin", GameManager.Scurity.Reading(BackendPlayer.PlayerName));
        Assert.Equal("Robin", game.Runtime.FindFirst<MainUIScript>()!.PlayerName!.Text);
        Assert.True(profile.IsOwned("skin5"));
        Assert.False(GameManager.Scurity.ChickingWithTrueValue(MetaData.ConstVariable.FilesSetting.SoundFile));

        // The fresh account holds them too, so the next start agrees. The best stays on this device: the league takes
        // a best only with its run, and none was recorded as this account.
        game.StepUntil(() => game.BackendData().GetValueOrDefault(BackendPlayer.Levels) == "3"
            && game.BackendData().GetValueOrDefault(BackendPlayer.ShortItems) is { Length: > 0 } owned
            && JsonRecords.FromJson<BrimlowCore.PlayerItem>(owned).listOfItem.Contains(MetaData.TypeItem.skin5),
            "the profile on the new account");
        var info = game.Call<PlayerCombinedInfo>((ok, fail) => game.Client.GetPlayerCombinedInfo(
            new GetPlayerCombinedInfoRequest(GetPlayerProfile: true, ProfileConstraints: new ProfileConstraints(ShowDisplayName: true)), ok, fail));
        Assert.Equal("Robin", info.PlayerProfile?.DisplayName);
        // Null means no League statistic exists, although the profile on the device still has its
        // best of 77.
        Assert.Null(game.BackendLeague());
    }

    [Fact]
    public void TheEmbeddedBackendNeverAsksTheNetwork()
    {
        // A probe address nobody answers: were the startup to wait on it, it would not reach "Main" in time.
        var probe = Environment.GetEnvironmentVariable(ConnectionProbe.AddressVariable);
        Environment.SetEnvironmentVariable(ConnectionProbe.AddressVariable, $"http://127.0.0.1:{StartupGame.FreePort()}/");
        try
        {
            using var game = new StartupGame();
            // The limit of 20 seconds is tighter than StepUntil's own 60-second guard, so a start
            // that merely arrives late fails too.
            var watch = Stopwatch.StartNew();
            game.AcceptPolicyAndReachMain();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
            Assert.IsType<EmbeddedBackendClient>(game.Client);
        }
        finally
        {
            // If the variable was unset before, probe is null and this call removes it again.
            Environment.SetEnvironmentVariable(ConnectionProbe.AddressVariable, probe);
        }
    }
}
