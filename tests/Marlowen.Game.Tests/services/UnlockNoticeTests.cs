/*
 * Drives the game through its own buttons from the first start to the notice that offers a new
 * skin or shield for watched videos. LoseARun reaches the notice, WatchOneVideo pays one step of
 * the offer, and the tests then leave through Select or Cancel and look at what is equipped.
 * Notice and the item on offer are read from the current InGameUIScript instance, so they can be
 * used only while the run's scene is loaded.
 */
using Marlowen.Engine.UI;
using Marlowen.Game.Tests.Startup;

namespace Marlowen.Game.Tests.services;

/// <summary>The unlock notice after a lost run, in the shipped game: offers paid by videos, then Select or Cancel.</summary>
public sealed class UnlockNoticeTests : IDisposable
{
    /// <summary>
    /// The waits in this class are built on these times: 0.4 s covers the load of 0.3 s, 1.1 s
    /// covers the video of 1 s, and 0.6 s covers the interstitial's close delay of 0.5 s. Change
    /// them together.
    /// </summary>
    private readonly StartupGame game = new(configure: () =>
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.3f, RewardedSeconds = 1, InterstitialCloseDelay = 0.5f });

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts and disposes its
    /// own game.
    /// </summary>
    public void Dispose() => game.Dispose();

    private UnluckUIScript Notice => InGameUIScript.instance!.unLuckUI!;

    private bool Shown(string button) => game.Runtime.FindAll<UiButton>().Exists(b => b.Owner.Name == button && b.IsInteractive);

    /// <summary>From the first start to the unlock notice of a lost first run.</summary>
    private void LoseARun()
    {
        game.AcceptPolicyAndReachMain();
        game.Click("Startbutton");
        game.StepUntil(() => game.Scene == "InGame" && PlayerController.instance is not null, "the run");
        // The loading overlay covers the run for its first two seconds.
        game.StepUntil(() => GameManager.instance!.LoadingObject?.ActiveSelf != true, "the loading overlay to go");
        PlayerController.instance!.Owner.SetActive(false);
        PlayerController.instance.Die();
        game.Host.Step();
        // An interstitial may or may not follow the death. If it does, it has to be closed before
        // the result's buttons are used.
        if (HouseAdOverlay.Current is { IsShowing: true })
        {
            game.Host.StepSeconds(0.6f);
            game.Click("CloseButton");
        }
        game.StepUntil(() => InGameUIScript.instance!.ResultUI!.IsOpen, "the result");
        game.Click("LetMeLoseButton");
        game.StepUntil(() => Notice.IsOpen, "the unlock notice");
    }

    /// <summary>
    /// Needs the notice open with at least one video left to watch. The notice hides while the
    /// video plays and comes back with the next offer, or with the unlocked message after the last
    /// one.
    /// </summary>
    private void WatchOneVideo()
    {
        // The next video loads once the last one is closed.
        game.Host.StepSeconds(0.4f);
        game.Click("OkButton");
        Assert.False(Notice.IsOpen);
        Assert.True(HouseAdOverlay.Current!.IsShowing);
        game.Host.StepSeconds(1.1f);
        game.Click("CloseButton");
        game.StepUntil(() => Notice.IsOpen, "the next offer");
    }

    [Fact]
    public void EachWatchedVideoLowersTheOfferUntilTheSkinIsUnlockedAndSelectEquipsIt()
    {
        LoseARun();
        var item = InGameUIScript.instance!.virtualItem;
        var id = item.ItemID!;
        var kind = item.Item == MetaData.VirtualItem.Skin ? "skin" : "shield";
        var needed = GameManager.Player!.GetRemainingBlueprint(id);
        // The count depends on the item offered. At least 1 is needed, or the loop below would
        // check nothing.
        Assert.InRange(needed, 1, 10);
        Assert.False(Notice.SelectButton!.Owner.ActiveSelf);
        // With 3 blueprints missing, the labels read x 3, x 2 and x 1, each checked before its
        // video is watched. The third video then completes the item.
        for (var n = needed; n >= 1; n--)
        {
            Assert.Equal($"Watch {n} Video \nto unlock new {kind}", Notice.Message);
            Assert.Equal($"x {n}", Notice.OkLabel!.Text);
            WatchOneVideo();
        }
        Assert.Equal(kind == "skin" ? "Skin has been unlocked" : "Shield has been unlocked", Notice.Message);
        Assert.False(Notice.OkButton!.Owner.ActiveSelf);
        Assert.True(Shown("SelectButton") && Shown("CancelButton"));
        Assert.True(GameManager.Player.IsOwned(id));
        game.Click("SelectButton");
        game.StepUntil(() => game.Scene == "Main", "the menu");
        Assert.Equal(id, kind == "skin" ? GameManager.Player.CurrantPlayer!.ItemID : GameManager.Player.CurrantShield!.ItemID);
    }

    [Fact]
    public void AVideoClosedEarlyGrantsNoBlueprintAndCancelLeavesWithoutEquipping()
    {
        LoseARun();
        game.Click("OkButton");
        // 0.3 s is well short of the 1 s video, so this close comes before the reward is earned.
        game.Host.StepSeconds(0.3f);
        game.Click("CloseButton");
        game.Host.Step(3);
        // Nothing earned: the notice stays hidden over the result screen and no blueprint was given.
        Assert.False(Notice.IsOpen);
        Assert.True(InGameUIScript.instance!.ResultUI!.IsOpen);
        var id = InGameUIScript.instance.virtualItem.ItemID!;
        var needed = GameManager.Player!.GetRemainingBlueprint(id);
        // The count is read after the early close and compared with the label of the offer: a
        // granted blueprint would have made it one lower.
        Assert.Equal($"x {needed}", Notice.OkLabel!.Text);

        game.Click("LetMeLoseButton");
        game.StepUntil(() => Notice.IsOpen, "the notice again");
        Assert.Equal(needed, GameManager.Player.GetRemainingBlueprint(id));
        Assert.Equal($"x {needed}", Notice.OkLabel.Text);
        game.Click("CancelButton");
        game.StepUntil(() => game.Scene == "Main", "the menu");
        Assert.Equal("skin1", GameManager.Player.CurrantPlayer!.ItemID);
    }
}
