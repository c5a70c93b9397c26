/*
 * Runs the game's session against a real backend, either the embedded database in the game's
 * folder or a loopback server, and compares what the backend holds with what the game keeps
 * locally. Calls are answered while the game is stepped, so the tests wait with StepUntil for a
 * value to arrive before they assert or send the next write. Restart starts the same data folder
 * again, which shows which values come back.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Game.Tests.Backend;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Tests.Startup;

/// <summary>The session's later calls: display names, the withdrawal wipe, the analytics values, and who a player is on a server.</summary>
public sealed class SessionBackendTests
{
    [Fact]
    public void ATakenDisplayNameIsRetriedWithAThreeCharacterSuffix()
    {
        using var game = new StartupGame();
        game.AcceptPolicyAndReachMain();
        // A second client on the same database file and title plays another device and takes the
        // name first. Its answers come through the game's own callback queue, so game.Call can
        // wait for them.
        using (var other = new EmbeddedBackendClient(Path.Combine(game.Folder, GameBackendClients.DatabaseFileName), BackendCallbackQueue.For(game.Runtime)))
        {
            other.SetTitleId(MetaData.ConstVariable.Backend.TitleId);
            game.Call<BackendLogin>((ok, fail) => other.LoginWithCustomId(new LoginWithCustomIdRequest("another-device-0001"), ok, fail));
            game.Call<UpdateDisplayNameResult>((ok, fail) => other.UpdateDisplayName(new UpdateDisplayNameRequest("Robin"), ok, fail));
        }

        BrimlowAPIServer.instance!.SetUserNamePlayer("Robin");
        // The menu has named the new player as a guest meanwhile.
        game.StepUntil(() => GameManager.Player!.NamePlayer.StartsWith("Robin", StringComparison.Ordinal), "the display name");
        // The suffix is three lowercase hex digits, and the pattern is anchored so that neither
        // the bare name nor a longer suffix passes.
        Assert.Matches("^Robin[0-9a-f]{3}$", GameManager.Player!.NamePlayer);
        // The local store must hold the name the backend accepted, not the one that was asked for.
        Assert.Equal(GameManager.Player.NamePlayer, GameManager.Scurity.Reading(BackendPlayer.PlayerName));

        // The next start takes the name from the backend's profile.
        game.Restart();
        game.StepUntil(() => game.Scene == "Main", "the main scene");
        game.Host.Step(2);
        Assert.Matches("^Robin[0-9a-f]{3}$", GameManager.Player!.NamePlayer);
    }

    [Fact]
    public void TheWithdrawalEmptiesTheBackendCopyAndTheNextLoginStillLoadsTheLocalCounters()
    {
        using var game = new StartupGame();
        game.AcceptPolicyAndReachMain();
        // The menu sends the game's own totals as it opens: that write lands first, or it could overwrite the one below.
        game.StepUntil(() => game.BackendData().ContainsKey(Analytics.CountMission), "the menu's totals");
        var session = BrimlowAPIServer.instance!;
        // Three kinds of data are set up: a level that the wipe must clear, a continue counter
        // that must outlive it locally, and an analytics total that it must leave alone.
        GameManager.Player!.UpdateLevel(4);
        GameManager.instance!.IncreaseContinue();
        session.UpdateAnalyticsData(new Dictionary<string, string> { [Analytics.CountMission] = "2" });
        // The level has to arrive before the wipe is sent, or the wait for the cleared level would
        // not show that the wipe removed it.
        game.StepUntil(() => game.BackendData().GetValueOrDefault(BackendPlayer.Levels) == "4", "the level on the backend");

        session.UpdateMissionEmptyData();
        game.StepUntil(() => game.BackendData().GetValueOrDefault(BackendPlayer.Levels) == "", "the wipe");
        var data = game.BackendData();
        Assert.Equal(("", ""), (data[BackendPlayer.CountPlayGame], data[BackendPlayer.ShortItems]));
        // The withdrawal clears the player's progress only: the analytics total keeps the 2
        // written above.
        Assert.Equal("2", data[Analytics.CountMission]);

        game.Restart();
        game.StepUntil(() => game.Scene == "Main", "the main scene");
        game.Host.Step(2);
        // The one increase made before the restart is still counted, and the cleared item list on
        // the backend has not left the player without a shield.
        Assert.Equal(1, GameManager.instance!.CounterContinue);
        Assert.NotNull(GameManager.Player!.CurrantShield);
    }

    [Fact]
    public async Task TwoFreshDataFoldersOnOneMachineLogInToOneServerAsTwoPlayers()
    {
        await using var server = await LoopbackServer.StartAsync();
        var players = new List<(string Installation, string Account, string Name)>();
        // Each pass makes a game with its own new folder and disposes it before the next one
        // starts, because the game's instances are static. What is compared after the loop is
        // therefore copied into the list.
        for (var folder = 0; folder < 2; folder++)
        {
            using var game = new StartupGame(server.Address);
            game.AcceptPolicyAndReachMain();
            game.StepUntil(() => GameManager.Player?.NamePlayer is { Length: > 0 }, "the guest name");
            players.Add((ScurityCore.Installation.sID, BrimlowAPIServer.instance!.Playerid!.PlayerId, GameManager.Player!.NamePlayer));

            // A later start of the same folder is the same player.
            game.Restart();
            game.StepUntil(() => game.Scene == "Main", "the main scene again");
            Assert.Equal(players[^1].Account, BrimlowAPIServer.instance!.Playerid!.PlayerId);
            // NewlyCreated is false only if the login found the existing account, so the restart
            // did not register the folder again.
            Assert.False(BrimlowAPIServer.instance.Playerid.NewlyCreated);
        }
        Assert.NotEqual(players[0].Installation, players[1].Installation);
        Assert.NotEqual(players[0].Account, players[1].Account);
        Assert.NotEqual(players[0].Name, players[1].Name);
    }
}
