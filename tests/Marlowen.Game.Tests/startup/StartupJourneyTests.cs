using Marlowen.Game.Tests.Backend;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Tests.Startup;

/// <summary>A new player's first start, a run and a second start, through the real scenes and input, on either backend.</summary>
public sealed class StartupJourneyTests
{
    public enum Backend
    {
        Embedded,

        /// <summary>The server's code on Kestrel inside the test process.</summary>
        ServerInProcess,

        /// <summary>The shipped marlowen-server executable as a process of its own.</summary>
        ServerExecutable,
    }

    [Theory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.ServerInProcess)]
    [InlineData(Backend.ServerExecutable)]
    public async Task AFirstStartAcceptsThePolicyPlaysARunAndRecordsItInTheProfileAndTheBackend(Backend kind)
    {
        await using var inProcess = kind == Backend.ServerInProcess ? await LoopbackServer.StartAsync() : null;
        await using var executable = kind == Backend.ServerExecutable ? await ServerExecutable.StartAsync(StartupGame.FreePort()) : null;
        using var game = new StartupGame(inProcess?.Address ?? executable?.Address);

        // Nothing happens until the policy is accepted.
        game.Host.Step(90);
        Assert.Equal("Entry", game.Scene);
        Assert.Equal(MetaData.InitEnum.ConnectionByServer, game.Startup.InitializeEnum);
        Assert.True(game.Startup.Policy!.Owner.ActiveInHierarchy);
        Assert.Equal(0f, game.Startup.InitializerLoading!.FillAmount);

        game.AcceptPolicyAndReachMain();
        Assert.Equal("1", game.Store.GetText(FilesSetting.PrivcyPolicy));
        Assert.False(game.Startup.Container!.ActiveSelf);
        var profile = GameManager.Player!;
        Assert.Equal("skin1", profile.CurrantPlayer!.ItemID);
        Assert.Equal("shield1", profile.CurrantShield!.ItemID);
        Assert.Equal(GameBackendClients.Current!.PlayerId, GameManager.Scurity.Reading(BackendPlayer.PlayId));
        Assert.Equal("1", GameManager.Scurity.Reading(FilesSetting.FirstRun));
        Assert.Equal("0", GameManager.Scurity.Reading(BackendPlayer.CountPlayGame));
        game.StepUntil(() => game.Startup.Data.SettingGame.StoreInitialize, "the store's answer");
        // The title configuration's ad service and switches reach the ad bridge and the screens.
        Assert.Equal(MetaData.AdsManager.mediation, TitleSettingsView.AdsManager);
        Assert.Equal(1, TitleSettingsView.MaxContinueByAds);
        Assert.NotNull(BrimlowAdsManager.instance);

        // The menu names the new player a guest; the run starts once that name is theirs.
        game.StepUntil(() => profile.NamePlayer.StartsWith("Guest_", StringComparison.Ordinal), "the guest name");
        game.Click("Startbutton");
        game.StepUntil(() => game.Scene == "InGame" && PlayerController.instance is not null, "the run");
        // A first run opens with the drag tutorial: a tap, once the loading overlay is gone, starts the run.
        game.Click("Tap");
        game.Host.Step(60);
        // The startup's screen stays above every scene (its dialogs serve them) yet never takes the shield's drag.
        var shield = InGameManagerScript.Instance!.Shield!;
        game.Host.Press(270, 900);
        game.Host.Step();
        Assert.False(game.Runtime.Input.PointerOverUi);
        var before = shield.Position;
        game.Host.MoveTo(370, 900);
        game.Host.Step(3);
        Assert.True(shield.Position.X > before.X + 0.5f, $"the shield should follow the drag: {before} -> {shield.Position}");
        game.Host.Release();
        game.Host.Step(60);
        var reached = InGameUIScript.instance!.Score;
        Assert.True(reached > 5, $"score {reached}");
        // The course itself ends the run (a trap placed by hand would be a run the league's check refuses).
        game.StepClosingAdsUntil(() => InGameUIScript.instance.ResultUI!.IsOpen && HouseAdOverlay.Current?.IsShowing != true, "the result screen");
        var ended = InGameUIScript.instance.Score;
        game.Host.Step(40);
        game.Click("LetMeLoseButton");
        // Giving up may first offer an item to unlock; the player declines.
        game.StepUntil(() =>
        {
            if (game.Runtime.FindAll<Engine.UI.UiButton>().Find(b => b.Owner.Name == "CancelButton" && b.IsInteractive) is { } decline)
            {
                game.Driver.Click(decline);
            }
            return game.Scene == "Main";
        }, "the way back to the menu");
        game.Host.Step(2);

        Assert.Same(profile, GameManager.Player);
        // The name card says who plays, a guest included, after a run as before it.
        Assert.Equal(profile.NamePlayer, game.Runtime.FindFirst<MainUIScript>()!.PlayerName!.Text);
        // The result screen records the run when it opens; giving up after it is the same game.
        var plays = GameManager.instance!.CountPlayGame;
        Assert.Equal(1, plays);
        // One score: the run's, as the result screen showed it, is the best kept.
        Assert.True(ended >= reached, $"ended at {ended}, below the {reached} reached before");
        Assert.Equal(ended, profile.BestScore);
        Assert.Equal(1, profile.Level);
        Assert.Equal($"{plays}", GameManager.Scurity.Reading(BackendPlayer.CountPlayGame));
        // The device's facts and the run's values are separate writes: wait for both, in whatever order they land.
        var data = game.StepUntilBackendData(d => d.GetValueOrDefault(BackendPlayer.Levels) == "1"
            && !string.IsNullOrEmpty(d.GetValueOrDefault(BackendPlayer.DeviceSystem)), "the level and the device on the backend");
        Assert.Equal($"{plays}", data[BackendPlayer.CountPlayGame]);
        Assert.False(string.IsNullOrEmpty(data[BackendPlayer.DeviceSystem]));
        // The league takes the score once the backend has played the run again; asked every half second of frames.
        var asked = 0;
        game.StepUntil(() => ++asked % 30 == 0 && game.BackendLeague() == profile.BestScore, "the best score in the league");

        // A second start skips the notice and finds the same player with the run counted.
        game.Restart();
        game.Host.Step();
        Assert.False(game.Startup.Policy!.Owner.ActiveInHierarchy);
        game.StepUntil(() => game.Scene == "Main", "the main scene on the second start");
        game.Host.Step(2);
        Assert.Equal(plays, GameManager.instance!.CountPlayGame);
        Assert.Equal(1, GameManager.Player!.Level);
        Assert.Equal(profile.BestScore, GameManager.Player.BestScore);
        Assert.Equal(profile.NamePlayer, game.Runtime.FindFirst<MainUIScript>()!.PlayerName!.Text);
    }
}
